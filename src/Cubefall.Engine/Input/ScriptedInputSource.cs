namespace Cubefall.Engine.Input;

/// <summary>Placeholder: replays timed pointer and key events.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    public IInputSource? Inner { get; set; }
    public Func<string, System.Numerics.Vector2?>? TargetResolver { get; set; }
    public static ScriptedInputSource Load(string path) { _ = path; return new ScriptedInputSource(); }

    public void Poll(InputState state, int frame)
    {
        _ = state;
        _ = frame;
    }
}
