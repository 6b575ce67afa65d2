using System.Diagnostics;
using Cubefall.Engine.Audio;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Input;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// Runs a world in a raylib window: window input, one <see cref="World.Frame"/> per displayed frame
/// with the real frame time, the 3D view, then the UI.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "The renderers exist only inside Run, which disposes them before it returns.")]
public sealed class RaylibHost
{
    public const float FirstFrameDelta = 1f / 60f;
    public const float MaxFrameDelta = 0.1f;
    public const int DefaultFrameRate = 60;

    private World? _world;
    private RaylibHostOptions? _options;
    private RaylibSceneRenderer? _scene;
    private RaylibUiRenderer? _ui;

    /// <summary>The UI renderer while <see cref="Run"/> is running (null otherwise), for benchmarks that switch its options.</summary>
    public RaylibUiRenderer? UiRenderer => _ui;
    private RaylibParticlePass? _particles;
    private Action? _render;
    private Action? _finishGpu;
    private readonly RaylibFrameOverlay _overlay = new();
    private readonly RaylibColorGrade _grade = new();
    private long _frameInterval;
    private long _slotStart;
    private bool _lastFrame;
    private bool _captured;
    private int _appliedFrameRate = int.MinValue;
    private bool? _appliedLocked;
    private bool? _appliedVisible;

    /// <summary>GL_RENDERER of the window's context ("llvmpipe (LLVM ...)" on Mesa's software rasteriser).</summary>
    public string RendererName { get; private set; } = "";

    /// <summary>The scene renderer of the current run (null outside <see cref="Run"/>).</summary>
    public RaylibSceneRenderer? SceneRenderer => _scene;

    /// <summary>The F3 overlay (toggled by F3; shown from the start with <see cref="RaylibHostOptions.ShowProfiler"/>).</summary>
    public RaylibFrameOverlay Overlay => _overlay;

    /// <summary>The particle pass of the current run (null outside <see cref="Run"/>).</summary>
    public RaylibParticlePass? ParticlePass => _particles;

    /// <summary>
    /// Opens the window (or uses the one already open, leaving it open), runs frames until the window
    /// closes, the world quits or <see cref="RaylibHostOptions.MaxFrames"/> is reached, then shuts the
    /// world down and releases GPU resources. Returns the number of frames run.
    /// </summary>
    /// <exception cref="DisplayUnavailableException">no window can be opened here</exception>
    public int Run(World world, RaylibHostOptions options)
    {
        bool ownsWindow = !RaylibWindow.IsOpen;
        if (ownsWindow) RaylibWindow.Open(options.Width, options.Height, options.Title, options.Msaa);
        if (ownsWindow && options.ManageWindow) PlaceWindow(world.Display, options);

        _world = world;
        _options = options;
        _captured = false;
        _captureFrame = 0;
        _appliedFrameRate = int.MinValue;
        _appliedLocked = null;
        _appliedVisible = null;
        _appliedFullscreen = null;
        _appliedVSync = null;
        int frames = 0;
        var audio = AudioSystem.Of(world);
        var silentDevice = audio.Device;
        IAudioDevice? device = null;
        try
        {
            world.MakeCurrent();
            using var windowInput = new RaylibInputSource();
            IInputSource input = windowInput;
            world.InputSource = options.WrapInput?.Invoke(input) ?? input;
            RendererName = GlComputeNative.Api.GetStringS(Silk.NET.OpenGL.StringName.Renderer) ?? "";
            world.Quality = options.Quality?.Normalized() ?? RenderQuality.Load(world.Settings, RenderQuality.DefaultFor(RendererName));
            _scene = new RaylibSceneRenderer();
            options.ConfigureRenderer?.Invoke(_scene);
            _scene.AddPass(new RaylibNavigationPass());
            // Last, so particles blend over everything opaque the other passes drew.
            _particles = new RaylibParticlePass();
            _scene.AddPass(_particles);
            if (options.Audio)
            {
                device = RaylibAudioDevice.Open();
                audio.Device = device;
            }
            _ui = new RaylibUiRenderer(AssetLocator.Root);
            _render ??= RenderFrame;
            _finishGpu ??= FinishGpu;
            world.Profiler.GpuFinish = _finishGpu;
            world.Profiler.SyncGpu = options.SyncGpuPhases;
            _overlay.Visible = options.ShowProfiler;
            // raylib's own cap waits inside the buffer swap; ours waits outside it, so the wait is its own phase.
            RL.SetTargetFPS(0);
            _slotStart = Stopwatch.GetTimestamp();

            while ((options.MaxFrames is not { } max || frames < max) && !world.QuitRequested)
            {
                if (options.ManageWindow) ApplyDisplay(world.Display);
                ApplyFrameRate(options.Uncapped ? 0 : world.Display.FrameCap ?? world.Time.TargetFrameRate);
                float dt = options.FixedFrameDelta ?? (frames == 0 ? FirstFrameDelta : Math.Clamp(RL.GetFrameTime(), 0f, MaxFrameDelta));
                world.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
                world.ScreenHeight = Math.Max(1, RL.GetScreenHeight());
                _lastFrame = options.MaxFrames is { } m && frames + 1 >= m;
                world.Frame(dt, _render);
                frames++;
                ApplyCursor(world.Input);
                if (RL.WindowShouldClose() || world.Input.QuitRequested) world.Quit();
                options.AfterFrame?.Invoke();
                WaitForSlot(world.Profiler);
            }

            // The world may have been told to quit after its last frame was shown: draw it once more to save it.
            if (options.ScreenshotPath is not null && !_captured && frames > 0)
            {
                RL.BeginDrawing();
                _scene.Render(world);
                _grade.Apply(world);
                _ui.Draw(world);
                _captured = RaylibScreenCapture.SavePng(options.ScreenshotPath);
                RL.EndDrawing();
            }

            world.Shutdown();
        }
        finally
        {
            _ui?.Dispose();
            _grade.Dispose();
            _particles?.Dispose();
            _scene?.Dispose();
            _ui = null;
            _particles = null;
            _scene = null;
            if (device is not null)
            {
                audio.Device = silentDevice;
                device.Dispose();
            }
            if (_appliedLocked == true) RL.EnableCursor();
            if (_appliedVisible == false) RL.ShowCursor();
            world.InputSource = null;
            _world = null;
            _options = null;
            if (ownsWindow) RaylibWindow.Close();
        }
        return frames;
    }

    private int _captureFrame;

    // A picture asked for by the game: the scene as drawn and graded, without the UI.
    private static void ServeCapture(World world)
    {
        if (world.Render.CaptureRequest is not { } path) return;
        world.Render.CaptureRequest = null;
        world.Render.ReportCapture(path, RaylibScreenCapture.SavePng(path));
    }

    private void RenderFrame()
    {
        var world = _world!;
        var options = _options!;
        RL.BeginDrawing();
        _scene!.Render(world);
        _grade.Apply(world);
        ServeCapture(world);
        _ui!.Draw(world);
        if (world.Input.GetKeyDown(Input.Key.F3)) _overlay.Visible = !_overlay.Visible;
        _overlay.Draw(world.Profiler);
        if (options.ScreenshotPath is { } path && (_lastFrame || world.QuitRequested || RL.WindowShouldClose()))
            _captured = RaylibScreenCapture.SavePng(path);
        if (options.CaptureAt is { } capture)
        {
            _captureFrame++;
            if (capture.TryGetValue(_captureFrame, out var framePath)) RaylibScreenCapture.SavePng(framePath);
        }
        world.Profiler.Enter(FramePhase.Present);
        RL.EndDrawing();
        world.Profiler.Exit();
    }

    private static void FinishGpu()
    {
        Rlgl.DrawRenderBatchActive();
        GlComputeNative.Api.Finish();
    }

    /// <summary>Opens at the remembered size and place, never larger than the monitor and never off it.</summary>
    private static void PlaceWindow(DisplayState display, RaylibHostOptions options)
    {
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        display.MonitorWidth = mw;
        display.MonitorHeight = mh;
        int wantW = display.WindowWidth > 0 ? display.WindowWidth : options.Width;
        int wantH = display.WindowHeight > 0 ? display.WindowHeight : options.Height;
        var (w, h) = DisplayState.FitToMonitor(wantW, wantH, mw, mh, options.MinWidth, options.MinHeight);
        var (x, y) = DisplayState.PlaceOnMonitor(display.WindowX, display.WindowY, w, h, mw, mh);
        RL.SetWindowMinSize(Math.Min(options.MinWidth, Math.Max(1, mw)), Math.Min(options.MinHeight, Math.Max(1, mh)));
        RL.SetWindowSize(w, h);
        RL.SetWindowPosition(x, y);
    }

    private bool? _appliedFullscreen;
    private bool? _appliedVSync;

    private void ApplyDisplay(DisplayState display)
    {
        bool borderless = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (_appliedFullscreen != display.Fullscreen || borderless != display.Fullscreen)
        {
            if (borderless != display.Fullscreen) RL.ToggleBorderlessWindowed();
            _appliedFullscreen = display.Fullscreen;
        }
        if (_appliedVSync != display.VSync)
        {
            if (display.VSync) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = display.VSync;
        }
        int monitor = RL.GetCurrentMonitor();
        display.MonitorWidth = RL.GetMonitorWidth(monitor);
        display.MonitorHeight = RL.GetMonitorHeight(monitor);
        if (display.Fullscreen || RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        display.WindowWidth = RL.GetScreenWidth();
        display.WindowHeight = RL.GetScreenHeight();
        var pos = RL.GetWindowPosition();
        display.WindowX = (int)pos.X;
        display.WindowY = (int)pos.Y;
    }

    private void ApplyFrameRate(int target)
    {
        int fps = target < 0 ? DefaultFrameRate : target;
        if (fps == _appliedFrameRate) return;
        _frameInterval = fps <= 0 ? 0 : Stopwatch.Frequency / fps;
        _appliedFrameRate = fps;
    }

    /// <summary>Holds the loop to the frame-rate cap: sleeps most of the gap, spins the last millisecond.</summary>
    private void WaitForSlot(FrameProfiler profiler)
    {
        long now = Stopwatch.GetTimestamp();
        if (_frameInterval == 0)
        {
            _slotStart = now;
            return;
        }
        long due = _slotStart + _frameInterval;
        // A frame that ran late starts a new schedule instead of rushing the next ones to catch up.
        if (now >= due)
        {
            _slotStart = now - due < _frameInterval ? due : now;
            return;
        }
        profiler.Enter(FramePhase.Idle);
        long spinFrom = due - Stopwatch.Frequency / 1000;
        while (true)
        {
            now = Stopwatch.GetTimestamp();
            if (now >= due) break;
            if (now < spinFrom) Thread.Sleep(Math.Max(1, (int)((spinFrom - now) * 1000 / Stopwatch.Frequency)));
            else Thread.SpinWait(64);
        }
        profiler.Exit();
        _slotStart = due;
    }

    private void ApplyCursor(InputState input)
    {
        if (_appliedLocked != input.CursorLocked)
        {
            if (input.CursorLocked) RL.DisableCursor();
            else RL.EnableCursor();
            _appliedLocked = input.CursorLocked;
            _appliedVisible = null;
        }
        if (input.CursorLocked) return;
        if (_appliedVisible != input.CursorVisible)
        {
            if (input.CursorVisible) RL.ShowCursor();
            else RL.HideCursor();
            _appliedVisible = input.CursorVisible;
        }
    }
}
