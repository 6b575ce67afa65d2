using System.Globalization;
using System.Runtime.CompilerServices;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Testing;

/// <summary>
/// Drives a headless world frame by frame: step frames or seconds, wait for a condition under one timeout rule,
/// click on-screen elements. Fixtures build their scene, then step and assert through one of these.
/// </summary>
public class SceneHarness
{
    public const int DefaultMaxFrames = 2000;

    private TestInput? _input;

    public SceneHarness(World world, float frameDelta = HeadlessHost.FrameDelta)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (frameDelta <= 0f) throw new ArgumentOutOfRangeException(nameof(frameDelta), "a frame must take time");
        World = world;
        FrameDelta = frameDelta;
    }

    public World World { get; }

    /// <summary>Seconds each stepped frame takes.</summary>
    public float FrameDelta { get; }

    /// <summary>Frames stepped through this harness so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Queued input; the first use makes it the world's input source.</summary>
    public TestInput Input
    {
        get
        {
            if (_input is null)
            {
                _input = new TestInput();
                World.InputSource = _input;
            }
            return _input;
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames; <paramref name="render"/> runs in each frame's render step, as a window's renderer would.</summary>
    public void Step(int frames = 1, Action? render = null)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Frame(FrameDelta, render);
            Frames++;
        }
    }

    /// <summary>Steps the whole frames that cover <paramref name="seconds"/>.</summary>
    public void StepSeconds(float seconds) => Step(FramesFor(seconds));

    public int FramesFor(float seconds) => (int)MathF.Ceiling(seconds / FrameDelta);

    /// <summary>
    /// Steps until <paramref name="condition"/> holds and returns the frames it took; after
    /// <paramref name="maxFrames"/> frames without it, throws naming what it waited for (the condition's text).
    /// </summary>
    public int Until(Func<bool> condition, int maxFrames = DefaultMaxFrames,
        [CallerArgumentExpression(nameof(condition))] string awaited = "")
        => Until(condition, awaited, maxFrames);

    /// <summary>Steps until <paramref name="condition"/> holds; after <paramref name="maxFrames"/> frames throws naming <paramref name="awaited"/>.</summary>
    public int Until(Func<bool> condition, string awaited, int maxFrames = DefaultMaxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (condition()) return i;
        }
        throw new TimeoutException(string.Format(CultureInfo.InvariantCulture,
            "waited {0} frames ({1:0.##} s) for {2}, which did not come", maxFrames, maxFrames * FrameDelta,
            string.IsNullOrWhiteSpace(awaited) ? "a condition" : awaited));
    }

    public bool IsShown(string objectName) => World.FindByName(objectName) is not null;

    /// <summary>Clicks the centre of the named UI element (down next frame, up the frame after).</summary>
    public void Click(string objectName)
    {
        var centre = World.Ui.FindElementCenter(objectName) ?? throw new InvalidOperationException($"'{objectName}' is not on screen");
        Input.Click(centre);
    }
}
