using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Replay;

/// <summary>The full-screen area over a replay: a press anywhere ends it.</summary>
public sealed class ReplaySkipArea : Component, IPointerDownHandler
{
    public LimbReplay? replay;

    public void OnPointerDown(PointerEventData data) => replay?.Skip();
}
