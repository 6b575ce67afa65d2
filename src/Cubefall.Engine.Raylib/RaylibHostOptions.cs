using Cubefall.Engine.Input;

namespace Cubefall.Engine.Raylib;

/// <summary>How <see cref="RaylibHost"/> runs a world in a window.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Cubefall";
    /// <summary>Stop after this many frames; null runs until the window closes or the world quits.</summary>
    public int? MaxFrames { get; set; }
    /// <summary>Steps every frame by this much instead of the measured frame time, so a window run repeats exactly.</summary>
    public float? FixedFrameDelta { get; set; }
    /// <summary>When set, the last frame is saved here as PNG.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Frames (counted from 1) to save as PNG while the run goes on, each to its path.</summary>
    public IReadOnlyDictionary<int, string>? CaptureAt { get; set; }
    /// <summary>Multisample the window itself. Off: the 3D view multisamples offscreen as <see cref="Quality"/> says.</summary>
    public bool Msaa { get; set; }
    /// <summary>Overrides the stored or renderer-picked <see cref="Rendering.RenderQuality"/> for this run.</summary>
    public Rendering.RenderQuality? Quality { get; set; }
    /// <summary>Run frames back to back, ignoring the world's target frame rate (benchmarks).</summary>
    public bool Uncapped { get; set; }
    /// <summary>Show the F3 profiler overlay from the first frame.</summary>
    public bool ShowProfiler { get; set; }
    /// <summary>Wait for the GPU at the end of each drawing phase so the profiler books GPU time where it was queued.</summary>
    public bool SyncGpuPhases { get; set; }
    /// <summary>Runs after every frame (the frame is on screen).</summary>
    public Action? AfterFrame { get; set; }
    /// <summary>Wraps the window input, e.g. in a scripted source that replays events over it.</summary>
    public Func<IInputSource, IInputSource>? WrapInput { get; set; }
    /// <summary>Opens the sound card for the world's audio (a silent device stays when there is none).</summary>
    public bool Audio { get; set; } = true;
    /// <summary>
    /// Lets the world's <see cref="Hosting.DisplayState"/> drive the window: the opening size and place (fitted to the
    /// monitor), full screen, vertical sync and frame cap, with the windowed size and place reported back.
    /// </summary>
    public bool ManageWindow { get; set; }
    /// <summary>Smallest window the player can resize to (with <see cref="ManageWindow"/>).</summary>
    public int MinWidth { get; set; } = 800;
    public int MinHeight { get; set; } = 600;
    /// <summary>Called once with the scene renderer after the window opens, e.g. to add passes.</summary>
    public Action<RaylibSceneRenderer>? ConfigureRenderer { get; set; }
}
