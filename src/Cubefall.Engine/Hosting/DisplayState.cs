namespace Cubefall.Engine.Hosting;

/// <summary>
/// The window as the game wants it and as the host last saw it. The game writes the requests; a window host
/// applies changes at the start of its next frame and writes the reports. A host without a window ignores it.
/// </summary>
public sealed class DisplayState
{
    /// <summary>Borderless full screen on the window's monitor instead of a window.</summary>
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; }
    /// <summary>Frames per second the host holds to; 0 runs uncapped; null leaves it to <see cref="Timing.TimeState.TargetFrameRate"/>.</summary>
    public int? FrameCap { get; set; }

    /// <summary>The windowed size and place to open with (0 = not known: the host picks one that fits the monitor).</summary>
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }
    public int WindowX { get; set; } = int.MinValue;
    public int WindowY { get; set; } = int.MinValue;

    /// <summary>Reported: the size of the monitor the window is on (0 before a window host ran).</summary>
    public int MonitorWidth { get; set; }
    public int MonitorHeight { get; set; }

    /// <summary>
    /// The size a window opens with: the wanted size, never larger than the monitor, keeping at least
    /// <paramref name="minWidth"/> × <paramref name="minHeight"/> where the monitor allows it.
    /// </summary>
    public static (int Width, int Height) FitToMonitor(int wantW, int wantH, int monitorW, int monitorH, int minWidth, int minHeight)
    {
        if (monitorW <= 0 || monitorH <= 0) return (Math.Max(1, wantW), Math.Max(1, wantH));
        int w = Math.Clamp(wantW, Math.Min(minWidth, monitorW), monitorW);
        int h = Math.Clamp(wantH, Math.Min(minHeight, monitorH), monitorH);
        return (w, h);
    }

    /// <summary>A window position that keeps a <paramref name="w"/> × <paramref name="h"/> window on the monitor; centred when unknown.</summary>
    public static (int X, int Y) PlaceOnMonitor(int x, int y, int w, int h, int monitorW, int monitorH)
    {
        if (x == int.MinValue || y == int.MinValue) return (Math.Max(0, (monitorW - w) / 2), Math.Max(0, (monitorH - h) / 2));
        return (Math.Clamp(x, 0, Math.Max(0, monitorW - w)), Math.Clamp(y, 0, Math.Max(0, monitorH - h)));
    }
}
