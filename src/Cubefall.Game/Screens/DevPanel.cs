using Cubefall.Engine.Input;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;

namespace Cubefall.Game.Screens;

/// <summary>
/// Developer controls, hidden until F1 toggles them. While open the cursor is free, so the buttons can be reached
/// during play; closing it during play locks the cursor again.
/// </summary>
public sealed class DevPanel : Component
{
    public SceneObject? panel;

    public bool IsOpen => panel is not null && panel.ActiveSelf;

    /// <summary>True while the world's developer panel is shown; development shortcuts act only then.</summary>
    public static bool IsOpenIn(World world) => world.FindFirstObjectByType<DevPanel>() is { IsOpen: true };

    protected override void Start() => panel?.SetActive(false);

    protected override void Update()
    {
        if (panel is null) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.F1))
        {
            panel.SetActive(!panel.ActiveSelf);
            if (!panel.ActiveSelf && GameManager.Existing?.gameStatus == GameManager.GameStatus.PLAY)
            {
                input.CursorLocked = true;
                input.CursorVisible = false;
            }
        }
        // Also after play starts with the panel open, which locks the cursor.
        if (panel.ActiveSelf && input.CursorLocked)
        {
            input.CursorLocked = false;
            input.CursorVisible = true;
        }
    }
}
