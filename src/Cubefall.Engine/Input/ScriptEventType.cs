namespace Cubefall.Engine.Input;

/// <summary>What a scripted input event does.</summary>
public enum ScriptEventType
{
    /// <summary>Pointer moves to the point and goes down; it goes up on the next frame.</summary>
    Click,
    /// <summary>Pointer button goes down (moving there first when a point is given).</summary>
    Down,
    /// <summary>Pointer button goes up (moving there first when a point is given).</summary>
    Up,
    /// <summary>Pointer moves to the point; the button is unchanged.</summary>
    Move,
    /// <summary>Pointer moves by a delta spread evenly over several frames; the button is unchanged.</summary>
    Drag,
    /// <summary>A key is pressed and released within the frame.</summary>
    Key,
    KeyDown,
    KeyUp,
    /// <summary>Asks the host to quit.</summary>
    Quit,
}
