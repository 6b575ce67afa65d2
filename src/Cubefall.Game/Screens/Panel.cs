using Cubefall.Engine.Scene;

namespace Cubefall.Game.Screens;

/// <summary>A screen or screen element that can be shown and hidden; shown means its object is active.</summary>
public class Panel : Component
{
    public void Show() => SceneObject.SetActive(true);
    public void Hide() => SceneObject.SetActive(false);
}
