using Cubefall.Engine.Diagnostics;

namespace Cubefall.Game.Tests.Effects;

/// <summary>Collects log lines while alive and keeps them off the console.</summary>
public sealed class LogLines : IDisposable
{
    private readonly LogCapture _capture = new();

    public List<(LogLevel Level, string Message)> All => _capture.Lines;

    public List<string> Warnings => _capture.Warnings;

    public void Dispose() => _capture.Dispose();
}
