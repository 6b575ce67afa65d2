using System.Numerics;
using Cubefall.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// Window input: pointer in bottom-left, y-up pixels, its per-frame movement (also while the cursor
/// is locked), the left button, every engine key, and the window's close button.
/// </summary>
public sealed class RaylibInputSource : IInputSource, IDisposable
{
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    // raylib sees only the button's state at each poll; this sees every press in between (X11 only).
    private readonly X11ButtonWatcher? _buttons;
    // Keys raylib queued as pressed during the last poll, by raylib key code. raylib's pressed edge compares the key's
    // state at two polls, so a press and release between them shows only in its queue, on every platform.
    private readonly bool[] _queuedPress = new bool[MaxRaylibKey + 1];
    private const int MaxRaylibKey = 400;

    public RaylibInputSource()
    {
        _buttons = X11ButtonWatcher.TryCreate(out _);
    }

    public void Poll(InputState state, int frame)
    {
        int height = RL.GetScreenHeight();
        var mouse = RL.GetMousePosition();
        var delta = RL.GetMouseDelta();
        state.SetPointer(ToEngineScreen(mouse, height), new Vector2(delta.X, -delta.Y));
        bool buttonDown = RL.IsMouseButtonDown(MouseButton.Left);
        var (presses, _) = _buttons?.Take() ?? (0, 0);
        // Raw presses count anywhere on the display: only those over a focused window are ours.
        bool ours = RL.IsWindowFocused() && RL.IsCursorOnScreen();
        if (IsLostTap(buttonDown, RL.IsMouseButtonPressed(MouseButton.Left), RL.IsMouseButtonReleased(MouseButton.Left), state.PointerHeld, ours ? presses : 0))
            state.TapPointer();
        else
            state.SetPointerButton(buttonDown);

        Array.Clear(_queuedPress);
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
            if ((uint)code < (uint)_queuedPress.Length) _queuedPress[code] = true;
        for (int i = 1; i < KeyMap.Length; i++)
        {
            var rk = KeyMap[i];
            if (rk == KeyboardKey.Null) continue;
            var key = (Key)i;
            bool down = RL.IsKeyDown(rk);
            bool pressed = RL.IsKeyPressed(rk) || (uint)rk < (uint)_queuedPress.Length && _queuedPress[(int)rk];
            if (IsLostKeyTap(down, pressed, state.GetKey(key))) state.TapKey(key);
            else state.SetKey(key, down);
        }

        PollPad(state);
        state.WindowFocused = RL.IsWindowFocused();
        if (RL.WindowShouldClose()) state.QuitRequested = true;
    }

    private static readonly (PadButton Pad, GamepadButton Raylib)[] PadMap =
    {
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1),
        (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    private static void PollPad(InputState state)
    {
        const int pad = 0;
        if (!RL.IsGamepadAvailable(pad))
        {
            state.SetPad(false, Vector2.Zero, Vector2.Zero, 0f);
            foreach (var (b, _) in PadMap) state.SetPadButton(b, false);
            return;
        }
        // raylib's stick y grows downwards; the engine's grows up. Triggers rest at -1.
        var left = new Vector2(RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        var right = new Vector2(RL.GetGamepadAxisMovement(pad, GamepadAxis.RightX), -RL.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        float trigger = (RL.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) * 0.5f;
        if (RL.IsGamepadButtonDown(pad, GamepadButton.RightTrigger2)) trigger = MathF.Max(trigger, 1f);
        state.SetPad(true, left, right, trigger);
        foreach (var (b, rb) in PadMap) state.SetPadButton(b, RL.IsGamepadButtonDown(pad, rb));
    }

    /// <summary>
    /// Whether a press was made and let go between two polls: the button is up, was up at the last poll, raylib saw
    /// no edge, yet the display reported <paramref name="pressesSincePoll"/> presses.
    /// </summary>
    public static bool IsLostTap(bool down, bool pressedEdge, bool releasedEdge, bool wasHeld, int pressesSincePoll) =>
        !down && !pressedEdge && !releasedEdge && !wasHeld && pressesSincePoll > 0;

    /// <summary>
    /// Whether a key was pressed and let go between two polls: it is up now and was up at the last poll, yet a press
    /// was seen in between.
    /// </summary>
    public static bool IsLostKeyTap(bool down, bool pressedSincePoll, bool wasDown) => !down && pressedSincePoll && !wasDown;

    public void Dispose() => _buttons?.Dispose();

    /// <summary>raylib's top-left, y-down pixel position to the engine's bottom-left, y-up one.</summary>
    public static Vector2 ToEngineScreen(Vector2 raylibPosition, int screenHeight) =>
        new(raylibPosition.X, screenHeight - raylibPosition.Y);

    /// <summary>The raylib key for an engine key (Null for <see cref="Key.None"/>).</summary>
    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)KeyMap.Length ? KeyMap[(int)key] : KeyboardKey.Null;

    private static KeyboardKey[] BuildKeyMap()
    {
        var keys = Enum.GetValues<Key>();
        int max = 0;
        foreach (var k in keys) max = Math.Max(max, (int)k);
        var map = new KeyboardKey[max + 1];
        foreach (var k in keys)
        {
            map[(int)k] = k switch
            {
                Key.None => KeyboardKey.Null,
                >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
                >= Key.Alpha0 and <= Key.Alpha9 => KeyboardKey.Zero + (k - Key.Alpha0),
                >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (k - Key.F1),
                Key.Space => KeyboardKey.Space,
                Key.Escape => KeyboardKey.Escape,
                Key.Enter => KeyboardKey.Enter,
                Key.Tab => KeyboardKey.Tab,
                Key.Backspace => KeyboardKey.Backspace,
                Key.Left => KeyboardKey.Left,
                Key.Right => KeyboardKey.Right,
                Key.Up => KeyboardKey.Up,
                Key.Down => KeyboardKey.Down,
                Key.LeftShift => KeyboardKey.LeftShift,
                Key.LeftControl => KeyboardKey.LeftControl,
                Key.LeftAlt => KeyboardKey.LeftAlt,
                Key.RightAlt => KeyboardKey.RightAlt,
                _ => KeyboardKey.Null,
            };
        }
        return map;
    }
}
