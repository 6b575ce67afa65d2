namespace Cubefall.Engine.Input;

/// <summary>Game pad buttons by position (south is the bottom face button), as the host maps them.</summary>
public enum PadButton
{
    South, East, West, North,
    Start, Select,
    LeftBumper, RightBumper,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    /// <summary>The right trigger past half travel.</summary>
    RightTrigger,
}
