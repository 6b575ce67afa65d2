namespace Cubefall.Engine.Input;

/// <summary>Feeds one frame of input into the world's <see cref="InputState"/>.</summary>
public interface IInputSource
{
    /// <param name="state">already reset for the frame with <see cref="InputState.BeginFrame"/></param>
    /// <param name="frame">the frame about to run (1 for the first)</param>
    void Poll(InputState state, int frame);
}
