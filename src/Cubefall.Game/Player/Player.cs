using Cubefall.Engine.Input;
using Cubefall.Game.Core;

namespace Cubefall.Game.Player;

/// <summary>Stands the player at the level's start point; key F restarts the level in any status.</summary>
public sealed class Player : Character
{
    protected override void Start()
    {
        var start = LevelManager.Instance?.currentLevel?.playerStartPos;
        if (start is null) return;
        Transform.Position = start.Position;
        // The view starts facing where the level's start point faces; aiming takes over from there.
        Transform.Rotation = start.Rotation;
    }

    protected override void Update()
    {
        var input = World.Input;
        if (!input.GetKeyDown(Key.F)) return;
        GameManager.Instance?.RestartLevel();
        input.CursorLocked = false;
        input.CursorVisible = true;
    }
}
