using Cubefall.Engine.Hosting;
using Cubefall.Engine.Input;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Screens;

/// <summary>Developer controls, hidden until F1 toggles them.</summary>
public sealed class DevPanel : Component
{
    public SceneObject? panel;

    public bool IsShown => panel is not null && panel.ActiveSelf;

    /// <summary>True while the world's developer panel is shown; development shortcuts act only then.</summary>
    public static bool IsOpen(World world) => world.FindFirstObjectByType<DevPanel>() is { IsShown: true };

    protected override void Start() => panel?.SetActive(false);

    protected override void Update()
    {
        if (panel is not null && World.Input.GetKeyDown(Key.F1))
            panel.SetActive(!panel.ActiveSelf);
    }
}
