using Cubefall.Engine.Input;

namespace Cubefall.Game.Tests.Reload;

/// <summary>A finger that stays down while <see cref="Down"/> is set; presses and releases follow from the changes.</summary>
public sealed class PointerInput : IInputSource
{
    public bool Down { get; set; }

    public void Poll(InputState state, int frame) => state.SetPointerButton(Down);
}
