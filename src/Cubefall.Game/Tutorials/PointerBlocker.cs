using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Tutorials;

/// <summary>
/// Makes a press on its element the UI's: a dimming overlay with it keeps presses away from the game (no zoom,
/// no shot), while what shows through its holes still gets them.
/// </summary>
public sealed class PointerBlocker : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData data)
    {
    }
}
