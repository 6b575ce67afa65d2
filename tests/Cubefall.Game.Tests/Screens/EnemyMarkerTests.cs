/*
 * Drives a level change through one of three routes and then compares the marker with the monster
 * of the level that is current afterwards. The comparison has three parts: the same enemy object,
 * the same projected screen point, and the same place for the drawn rectangle. Play has to be
 * running before and after the change, so the test starts it on both sides and lets a second pass.
 */
using System.Numerics;
using Cubefall.Engine.Rendering;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;
using Cubefall.Game.Player;

namespace Cubefall.Game.Tests.Screens;

/// <summary>The red pin over the monster keeps following the monster of the level now played.</summary>
public class EnemyMarkerTests
{
    [Theory]
    [InlineData("next")]
    [InlineData("restart")]
    [InlineData("previous")]
    public void After_a_level_change_the_marker_sits_over_the_new_levels_monster(string how)
    {
        var h = new GameHarness();
        h.World.Settings.SetInt("level", 2);
        h.LoadGame();
        h.Step();
        h.Game.StartGame();
        h.StepSeconds(1f);
        Assert.NotNull(h.World.FindFirstObjectByType<FollowEnemy>()!.enemy);

        // Old and new game scenes can share a name, so the wait below needs this reference to tell
        // the reloaded scene from the one being left.
        var before = h.World.CurrentScene;
        switch (how)
        {
            case "next": h.Levels.NextLevel(); break;
            case "restart": h.Levels.RestartLevel(); break;
            default: h.Levels.PreviousLevel(); break;
        }
        if (how != "previous")
            h.Until(() => h.World.CurrentScene != before && h.World.CurrentScene.Name == SceneNames.Game && h.World.FindFirstObjectByType<PlayerAttack>() is not null, 3000);
        h.Step(2);
        // StartGame is called only when the level change has not already left the game in PLAY.
        if (h.Game.gameStatus != GameManager.GameStatus.PLAY) h.Game.StartGame();
        h.StepSeconds(1f);

        var marker = h.World.FindFirstObjectByType<FollowEnemy>()!;
        var monster = h.Levels.currentLevel!.enemies[0];
        Assert.Same(monster, marker.enemy);
        var cam = Camera.GetMain(h.World)!;
        var expected = FollowEnemy.ScreenPointOf(cam, monster.Transform.Position, marker.offset);
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), marker.ScreenPoint) < 1f, $"marker at {marker.ScreenPoint}, monster's point {expected}");
        // A correct ScreenPoint could still be drawn elsewhere, so the centre of the rectangle is
        // checked as well, to within one unit.
        var drawn = marker.GetComponent<Engine.UI.RectTransform>()!.GetScreenRect().Center;
        Assert.True(Vector2.Distance(marker.ScreenPoint, drawn) < 1f, $"pin drawn round {drawn}, its point {marker.ScreenPoint}");
    }
}
