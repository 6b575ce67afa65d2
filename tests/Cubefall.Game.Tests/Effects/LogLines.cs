using Cubefall.Engine.Hosting;

namespace Cubefall.Game.Tests.Effects;

/// <summary>Collects log lines while alive and keeps them off the console.</summary>
public sealed class LogLines : IDisposable
{
    private readonly bool _console;
    private readonly Action<LogLevel, string> _sink;

    public LogLines()
    {
        _console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        _sink = (level, message) => All.Add((level, message));
        Log.AddSink(_sink);
    }

    public List<(LogLevel Level, string Message)> All { get; } = new();

    public List<string> Warnings => All.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Log.ConsoleEnabled = _console;
    }
}
