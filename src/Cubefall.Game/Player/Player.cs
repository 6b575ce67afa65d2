using Cubefall.Game.Core;

namespace Cubefall.Game.Player;

/// <summary>Stands the player at the level's start point; the restart key (F unless rebound) restarts the level in any status.</summary>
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
        var options = Options.GameOptions.Of(World);
        if (options.KeysTaken || !input.GetKeyDown(options.GetBinding(Options.GameAction.Restart))) return;
        GameManager.Instance?.RestartLevel();
        input.CursorLocked = false;
        input.CursorVisible = true;
    }
}
