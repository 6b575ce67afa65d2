/*
 * Hooks a sink into the static Log on construction and unhooks it on Dispose, so each capture must
 * be disposed.
 */
using Cubefall.Engine.Diagnostics;

namespace Cubefall.Testing;

/// <summary>Collects log lines for the duration of a test and keeps them off the console.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool _console;
    /// <summary>
    /// Held so that Dispose can pass RemoveSink the same delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;

    public LogCapture()
    {
        // Read before the switch-off, so Dispose restores the earlier setting.
        _console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        _sink = (level, message) => Lines.Add((level, message));
        Log.AddSink(_sink);
    }

    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    /// <summary>
    /// Builds a new list on each call, in logged order, empty if none match.
    /// </summary>
    public List<string> Of(LogLevel level)
    {
        var list = new List<string>();
        foreach (var (l, m) in Lines)
            if (l == level) list.Add(m);
        return list;
    }

    public List<string> Warnings => Of(LogLevel.Warning);

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Log.ConsoleEnabled = _console;
    }
}
