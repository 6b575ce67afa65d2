using System.Numerics;
using Cubefall.Engine.Input;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Tutorials;

namespace Cubefall.Game.Autoplay;

/// <summary>
/// The built-in player's eye for the tutorial, looking only at what is on screen: in a menu it prefers the
/// control showing through a hole in the dimming over the play button, and while the drag hand is shown it
/// presses on the hand and drags, as the hand shows.
/// </summary>
public sealed class AutoTutorial
{
    public const int DragFrames = 10;
    public const float DragStepPixels = 12f;
    /// <summary>Frames to look at the hand before pressing on it, about what a person takes to read the hint.</summary>
    public const int HandWaitFrames = 30;

    private int _handSeen;
    private int _dragFrame = -1;

    /// <summary>Centre of the control a menu highlights through the dimming, or none.</summary>
    public static Vector2? HighlightedControl(World world) => world.Ui.FindElementCenter(TutorialNames.CutoutName);

    /// <summary>Plays the drag hint when it is shown; true while it has the pointer this frame.</summary>
    public bool Drive(World world, InputState state)
    {
        if (_dragFrame >= 0)
        {
            _dragFrame++;
            if (_dragFrame <= DragFrames)
            {
                state.MovePointerTo(state.PointerPosition + new Vector2(DragStepPixels, 0f));
                return true;
            }
            state.SetPointerButton(false);
            _dragFrame = -1;
            _handSeen = 0;
            return true;
        }
        var hand = world.Ui.FindElementCenter(TutorialNames.HandName);
        if (hand is null)
        {
            _handSeen = 0;
            return false;
        }
        if (++_handSeen < HandWaitFrames)
        {
            // Hands off while reading, so nothing else presses meanwhile.
            if (state.PointerHeld) state.SetPointerButton(false);
            return true;
        }
        state.MovePointerTo(hand.Value);
        state.SetPointerButton(true);
        _dragFrame = 0;
        return true;
    }
}
