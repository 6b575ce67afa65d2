namespace Cubefall.Engine.Input;

/// <summary>Placeholder: replays timed pointer and key events.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    public void Poll(InputState state, int frame)
    {
        _ = state;
        _ = frame;
    }
}
