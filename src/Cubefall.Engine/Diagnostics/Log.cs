/*
 * Passes each message to the console and then to the registered sinks on the calling thread, all
 * under one lock, so messages from different threads never interleave.
 */
namespace Cubefall.Engine.Diagnostics;

/// <summary>
/// Declared from least to most severe, because Write compares levels by number against
/// ConsoleLevel.
/// </summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Process-wide log with pluggable sinks; the console sink is on by default.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();

    public static bool ConsoleEnabled { get; set; } = true;
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine(level switch
                {
                    LogLevel.Warning => "warning: " + message,
                    LogLevel.Error => "error: " + message,
                    _ => message,
                });
            }
            // Sinks get every level, whatever the console settings. They run inside the lock, so a
            // slow one holds up other logging threads, and adding or removing sinks from within
            // one makes this loop throw.
            foreach (var s in Sinks) s(level, message);
        }
    }
}
