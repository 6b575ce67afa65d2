/*
 * Gives the UI tests a world that advances only when told to, at a fixed 1/60 second per step.
 * Pointer helpers queue input changes and run exactly one frame each, so a test reads as a
 * sequence of frames. The static builders create elements under a given parent, and AssertRect
 * compares the resulting screen rectangles within a tolerance.
 */
using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Input;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Engine.Tests.UI;

/// <summary>A world with a screen size, helpers to build canvases and a pointer driven frame by frame.</summary>
internal sealed class UiFixture
{
    private readonly SceneHarness _harness;

    public UiFixture(int width = 1280, int height = 720)
        : this(new World { ScreenWidth = width, ScreenHeight = height })
    {
    }

    /// <summary>Drives <paramref name="world"/>, which may already carry systems of its own.</summary>
    public UiFixture(World world)
    {
        Log.ConsoleEnabled = false;
        _harness = new SceneHarness(world, 1f / 60f);
        // World reads through the harness, so this has to come after the harness is created. It
        // makes the world poll the scripted input.
        World.InputSource = _harness.Input;
    }

    public World World => _harness.World;
    public UiSystem Ui => World.Ui;

    public Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An element with a point-anchored rectangle (reference pixels) and optionally an image.</summary>
    public static RectTransform Element(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size,
        bool image = true, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent.Transform);
        var rt = o.AddComponent<RectTransform>().Place(anchor, position, size, pivot);
        if (image) o.AddComponent<Image>();
        return rt;
    }

    /// <summary>
    /// Anchor and pivot are both zero, so x and y place the bottom-left corner relative to the
    /// parent's bottom-left corner. A box at (10, 10) inside one at (100, 100) starts at (110, 110)
    /// when the canvas scale is 1.
    /// </summary>
    public static RectTransform Box(string name, Component parent, float x, float y, float w, float h, bool image = true) =>
        Element(name, parent, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), image, Vector2.Zero);

    /// <summary>Runs one frame; <paramref name="input"/> is applied in that frame's poll.</summary>
    public void Frame(Action<InputState>? input = null)
    {
        // The change has to be queued before the step, or it would only take effect a frame later.
        // With no input the pointer keeps its position and button state.
        if (input is not null) _harness.Input.Do(input);
        _harness.Step();
    }

    /// <summary>
    /// The move comes before the button change, so the press is registered at the new point and not
    /// at the previous one.
    /// </summary>
    public void Press(Vector2 p) => Frame(s => { s.MovePointerTo(p); s.SetPointerButton(true); });
    public void MoveTo(Vector2 p) => Frame(s => s.MovePointerTo(p));
    public void Release(Vector2 p) => Frame(s => { s.MovePointerTo(p); s.SetPointerButton(false); });

    /// <summary>
    /// Spans two frames, one for the press and one for the release. For a tap inside a single
    /// frame, pass both button changes to one Frame call.
    /// </summary>
    public void Click(Vector2 down, Vector2 up)
    {
        Press(down);
        Release(up);
    }

    public static void AssertRect(UiRect expected, UiRect actual, float tolerance = 0.01f)
    {
        // The tolerance applies to each component separately and absorbs float rounding from
        // canvas scales such as sqrt(1.25).
        Assert.True(Near(expected.X, actual.X, tolerance) && Near(expected.Y, actual.Y, tolerance) &&
                    Near(expected.Width, actual.Width, tolerance) && Near(expected.Height, actual.Height, tolerance),
            $"expected {expected}, got {actual}");
    }

    private static bool Near(float a, float b, float t) => MathF.Abs(a - b) <= t;

    public static Color Opaque(float grey) => new(grey, grey, grey);
}
