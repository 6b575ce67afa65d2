using Cubefall.Engine.Input;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Screens;

/// <summary>Developer controls, hidden until F1 toggles them.</summary>
public sealed class DevPanel : Component
{
    public SceneObject? panel;

    protected override void Start() => panel?.SetActive(false);

    protected override void Update()
    {
        if (panel is not null && World.Input.GetKeyDown(Key.F1))
            panel.SetActive(!panel.ActiveSelf);
    }
}
