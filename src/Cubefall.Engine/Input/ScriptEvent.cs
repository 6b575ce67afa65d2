using System.Globalization;
using System.Numerics;

namespace Cubefall.Engine.Input;

/// <summary>
/// One timed input event of a <see cref="ScriptedInputSource"/>. Points are pixels from the bottom-left
/// (y up), or fractions of the screen when <see cref="Normalized"/> is set; a <see cref="Target"/> names a
/// scene object resolved to a screen point when the event runs.
/// </summary>
public sealed class ScriptEvent
{
    private ScriptEvent(int frame, ScriptEventType type)
    {
        if (frame < 1) throw new ArgumentOutOfRangeException(nameof(frame), frame, "Frames start at 1.");
        Frame = frame;
        Type = type;
    }

    /// <summary>1-based world frame on which the event runs.</summary>
    public int Frame { get; }
    public ScriptEventType Type { get; }
    /// <summary>Pointer position (Click, Down, Up, Move), or null when none or when a target is used.</summary>
    public Vector2? Point { get; private init; }
    /// <summary>Name of the scene object whose screen point is used instead of <see cref="Point"/>.</summary>
    public string? Target { get; private init; }
    /// <summary>Point and drag delta are fractions of the screen size.</summary>
    public bool Normalized { get; private init; }
    /// <summary>Total pointer movement of a drag.</summary>
    public Vector2 Delta { get; private init; }
    /// <summary>Number of frames a drag is spread over (at least 1).</summary>
    public int Frames { get; private init; } = 1;
    public Key Key { get; private init; }

    public static ScriptEvent Click(int frame, float x, float y, bool normalized = false) =>
        new(frame, ScriptEventType.Click) { Point = new Vector2(x, y), Normalized = normalized };

    public static ScriptEvent ClickTarget(int frame, string target) =>
        new(frame, ScriptEventType.Click) { Target = RequireTarget(target) };

    public static ScriptEvent Down(int frame, float x, float y, bool normalized = false) =>
        new(frame, ScriptEventType.Down) { Point = new Vector2(x, y), Normalized = normalized };

    /// <summary>Button down where the pointer already is.</summary>
    public static ScriptEvent Down(int frame) => new(frame, ScriptEventType.Down);

    public static ScriptEvent DownTarget(int frame, string target) =>
        new(frame, ScriptEventType.Down) { Target = RequireTarget(target) };

    public static ScriptEvent Up(int frame) => new(frame, ScriptEventType.Up);

    public static ScriptEvent Up(int frame, float x, float y, bool normalized = false) =>
        new(frame, ScriptEventType.Up) { Point = new Vector2(x, y), Normalized = normalized };

    public static ScriptEvent Move(int frame, float x, float y, bool normalized = false) =>
        new(frame, ScriptEventType.Move) { Point = new Vector2(x, y), Normalized = normalized };

    public static ScriptEvent MoveTarget(int frame, string target) =>
        new(frame, ScriptEventType.Move) { Target = RequireTarget(target) };

    public static ScriptEvent Drag(int frame, float dx, float dy, int frames, bool normalized = false)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "A drag lasts at least one frame.");
        return new ScriptEvent(frame, ScriptEventType.Drag) { Delta = new Vector2(dx, dy), Frames = frames, Normalized = normalized };
    }

    public static ScriptEvent Tap(int frame, Key key) => new(frame, ScriptEventType.Key) { Key = RequireKey(key) };
    public static ScriptEvent KeyDown(int frame, Key key) => new(frame, ScriptEventType.KeyDown) { Key = RequireKey(key) };
    public static ScriptEvent KeyUp(int frame, Key key) => new(frame, ScriptEventType.KeyUp) { Key = RequireKey(key) };
    public static ScriptEvent Quit(int frame) => new(frame, ScriptEventType.Quit);

    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        string where = Target is not null ? $" '{Target}'" : Point is { } p ? string.Format(inv, " ({0}, {1})", p.X, p.Y) : "";
        return Type switch
        {
            ScriptEventType.Drag => string.Format(inv, "frame {0}: drag ({1}, {2}) over {3}", Frame, Delta.X, Delta.Y, Frames),
            ScriptEventType.Key or ScriptEventType.KeyDown or ScriptEventType.KeyUp => $"frame {Frame}: {Type} {Key}",
            _ => $"frame {Frame}: {Type}{where}",
        };
    }

    private static string RequireTarget(string target)
    {
        if (string.IsNullOrWhiteSpace(target)) throw new ArgumentException("A target needs a name.", nameof(target));
        return target;
    }

    private static Key RequireKey(Key key)
    {
        if (key == Key.None || !Enum.IsDefined(key)) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
        return key;
    }
}
