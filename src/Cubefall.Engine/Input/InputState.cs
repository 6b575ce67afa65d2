using System.Numerics;

namespace Cubefall.Engine.Input;

/// <summary>
/// Input of the current frame, written by the host's input source at the start of each frame.
/// Screen coordinates are pixels with the origin at the bottom-left corner, y up.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;
    private static readonly int PadButtonCount = (int)Enum.GetValues<PadButton>().Max() + 1;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly bool[] _padHeld = new bool[PadButtonCount];
    private readonly bool[] _padPressed = new bool[PadButtonCount];
    private readonly bool[] _padReleased = new bool[PadButtonCount];

    /// <summary>Mouse axes are pixel deltas times this factor.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Requested by the game; the window host applies it.</summary>
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>False while the window does not have the keyboard focus (hosts without a window keep it true).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>A game pad is connected (the first one the host finds).</summary>
    public bool PadConnected { get; private set; }
    /// <summary>Stick deflections in [-1, 1], x right, y up, as the pad reports them (no dead zone applied).</summary>
    public Vector2 PadLeftStick { get; private set; }
    public Vector2 PadRightStick { get; private set; }
    /// <summary>Right trigger travel in [0, 1].</summary>
    public float PadRightTrigger { get; private set; }

    public bool GetPadButton(PadButton b) => _padHeld[(int)b];
    public bool GetPadButtonDown(PadButton b) => _padPressed[(int)b];
    public bool GetPadButtonUp(PadButton b) => _padReleased[(int)b];

    /// <summary>Reports the pad's analogue state; a trigger past half travel also holds <see cref="PadButton.RightTrigger"/>.</summary>
    public void SetPad(bool connected, Vector2 leftStick, Vector2 rightStick, float rightTrigger)
    {
        PadConnected = connected;
        PadLeftStick = Vector2.Clamp(leftStick, -Vector2.One, Vector2.One);
        PadRightStick = Vector2.Clamp(rightStick, -Vector2.One, Vector2.One);
        PadRightTrigger = Math.Clamp(rightTrigger, 0f, 1f);
        SetPadButton(PadButton.RightTrigger, PadRightTrigger > 0.5f);
    }

    public void SetPadButton(PadButton b, bool down)
    {
        int i = (int)b;
        if (down && !_padHeld[i]) _padPressed[i] = true;
        if (!down && _padHeld[i]) _padReleased[i] = true;
        _padHeld[i] = down;
    }

    /// <summary>Unlocks and shows the cursor, so the player can point at the screen again.</summary>
    public void FreeCursor()
    {
        CursorLocked = false;
        CursorVisible = true;
    }

    /// <summary>Set by the host when a window close was requested.</summary>
    public bool QuitRequested { get; set; }

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _pressed[(int)key];
    public bool GetKeyUp(Key key) => _released[(int)key];

    /// <summary>"Mouse X", "Mouse Y" (pointer movement) and "Horizontal", "Vertical" (arrow keys / WASD and the pad's left stick).</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X * MouseAxisScale,
        "Mouse Y" => PointerDelta.Y * MouseAxisScale,
        "Horizontal" => Math.Clamp(KeyAxis(Key.Right, Key.D) - KeyAxis(Key.Left, Key.A) + PadAxis(PadLeftStick.X), -1f, 1f),
        "Vertical" => Math.Clamp(KeyAxis(Key.Up, Key.W) - KeyAxis(Key.Down, Key.S) + PadAxis(PadLeftStick.Y), -1f, 1f),
        _ => 0f,
    };

    /// <summary>Pad sticks rest a little off centre: a small deflection reads as zero.</summary>
    public const float PadDeadZone = 0.15f;

    private static float PadAxis(float v) => MathF.Abs(v) < PadDeadZone ? 0f : v;

    private float KeyAxis(Key a, Key b) => _held[(int)a] || _held[(int)b] ? 1f : 0f;

    /// <summary>Begins a frame: clears per-frame edges; sources then report what happened.</summary>
    public void BeginFrame(int screenWidth, int screenHeight)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_padPressed);
        Array.Clear(_padReleased);
        PointerPressed = false;
        PointerReleased = false;
        PointerDelta = Vector2.Zero;
    }

    public void SetPointer(Vector2 position, Vector2 delta)
    {
        PointerPosition = position;
        PointerDelta += delta;
    }

    /// <summary>Moves the pointer to an absolute position, accumulating the movement as delta.</summary>
    public void MovePointerTo(Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    /// <summary>Puts every pointer field back as captured, undoing what a source reported this frame.</summary>
    public void RestorePointer(Vector2 position, Vector2 delta, bool held, bool pressed, bool released)
    {
        PointerPosition = position;
        PointerDelta = delta;
        PointerHeld = held;
        PointerPressed = pressed;
        PointerReleased = released;
    }

    public void SetPointerButton(bool down)
    {
        if (down && !PointerHeld) PointerPressed = true;
        if (!down && PointerHeld) PointerReleased = true;
        PointerHeld = down;
    }

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (down && !_held[i]) _pressed[i] = true;
        if (!down && _held[i]) _released[i] = true;
        _held[i] = down;
    }

    /// <summary>A press and release of the pointer button within one frame (a tap): both edges, not held after.</summary>
    public void TapPointer()
    {
        PointerPressed = true;
        PointerReleased = true;
        PointerHeld = false;
    }

    /// <summary>A press and release within one frame (a tap).</summary>
    public void TapKey(Key key)
    {
        int i = (int)key;
        _pressed[i] = true;
        _released[i] = true;
    }
}
