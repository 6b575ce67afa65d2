using Cubefall.Engine.Input;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Options;

/// <summary>The reload gauge's hold: the pointer, the bound reload-timing key, the pad's right trigger or south button.</summary>
public static class GameInput
{
    public static bool GaugeHeld(World world)
    {
        var input = world.Input;
        return input.PointerHeld || input.GetKey(GameOptions.Of(world).GetBinding(GameAction.ReloadTiming))
            || input.GetPadButton(PadButton.RightTrigger) || input.GetPadButton(PadButton.South);
    }

    /// <summary>A hold ended this frame and nothing else still holds.</summary>
    public static bool GaugeReleased(World world)
    {
        var input = world.Input;
        bool released = input.PointerReleased || input.GetKeyUp(GameOptions.Of(world).GetBinding(GameAction.ReloadTiming))
            || input.GetPadButtonUp(PadButton.RightTrigger) || input.GetPadButtonUp(PadButton.South);
        return released && !GaugeHeld(world);
    }
}
