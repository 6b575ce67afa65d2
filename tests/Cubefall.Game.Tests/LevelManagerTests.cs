/*
 * Follows the stored level number through loading, advancing, going back and clearing, and checks
 * which level template gets built. The number lives in the world's settings under "level", and
 * loading the game scene turns it into currentLevel, so a test that wants another level must store
 * it before LoadGame. NextLevel, ClearPref and the F key pass through the Pass scene and need
 * frames to finish, while PreviousLevel at level 1 rebuilds on the spot. Small test catalogs stand
 * behind every case, which keeps the template names predictable.
 */
using Cubefall.Engine.Rendering;
using Cubefall.Game.City;
using Cubefall.Game.Core;

namespace Cubefall.Game.Tests;

public class LevelManagerTests
{
    /// <summary>
    /// The object's name carries both the level number and the template name, as in "Level 1 - Test
    /// 1", so tests for the template compare its end.
    /// </summary>
    private static string TemplateName(GameHarness h) => h.Levels.currentLevel!.SceneObject.Name;

    [Fact]
    public void A_fresh_install_stores_level_1_and_builds_the_first_template()
    {
        var h = new GameHarness(catalog: TestLevels.Small(5));
        // Shows that the 1 found below was written by loading the scene and was not there before.
        Assert.False(h.World.Settings.HasKey("level"));

        h.LoadGame();

        Assert.Equal(1, h.World.Settings.GetInt("level"));
        Assert.StartsWith("Level 1 - Test 1", TemplateName(h));
        Assert.Equal(1001f, h.Levels.currentLevel!.totalEarnMoney);
    }

    [Theory]
    [InlineData(1, "Test 1")]
    [InlineData(3, "Test 3")]
    [InlineData(5, "Test 5")]
    public void Levels_up_to_the_template_count_use_their_own_template(int level, string template)
    {
        var h = new GameHarness(catalog: TestLevels.Small(5));
        h.World.Settings.SetInt("level", level);
        h.LoadGame();
        Assert.EndsWith(template, TemplateName(h));
    }

    [Fact]
    public void Beyond_the_last_template_each_load_draws_a_template_at_random()
    {
        var h = new GameHarness(seed: 7, catalog: TestLevels.Small(5));
        h.World.Settings.SetInt("level", 6);
        var seen = new HashSet<string>();
        for (int i = 0; i < 25; i++)
        {
            h.LoadGame();
            seen.Add(TemplateName(h));
            // The stored level stays 6 on every load, so only the choice among the five templates
            // varies.
            Assert.Equal(6, h.Levels.Level);
        }
        Assert.True(seen.Count >= 3, $"only {seen.Count} templates drawn");
    }

    [Fact]
    public void DeincreaseLevel_stops_at_level_1()
    {
        var h = new GameHarness(catalog: TestLevels.Small(2)).LoadGame();
        h.Levels.DeincreaseLevel();
        Assert.Equal(1, h.Levels.Level);
        // Going up to 2 and back to 1 shows that a lowered level is also written to the settings,
        // not only held at the floor.
        h.Levels.IncreaseLevel();
        h.Levels.DeincreaseLevel();
        Assert.Equal(1, h.World.Settings.GetInt("level"));
    }

    [Fact]
    public void NextLevel_announces_before_advancing_and_reloads_through_Pass()
    {
        var h = new GameHarness(catalog: TestLevels.Small(3)).LoadGame();
        // -1 is not a level, so if the event never fires the assertion below fails instead of
        // matching by chance.
        int storedWhenAnnounced = -1;
        h.Levels.levelCompleted += () => storedWhenAnnounced = h.World.Settings.GetInt("level");

        h.Levels.NextLevel();

        Assert.Equal(1, storedWhenAnnounced);
        Assert.Equal(2, h.World.Settings.GetInt("level"));
        // NextLevel only requests the scene; the change itself happens in the next step. Pass then
        // goes on to the game scene without further input.
        Assert.Equal(SceneNames.Pass, h.World.PendingScene);
        h.Step();
        Assert.Equal(SceneNames.Pass, h.World.CurrentScene.Name);
        h.Until(() => h.World.CurrentScene.Name == SceneNames.Game, 400);
        Assert.EndsWith("Test 2", TemplateName(h));
    }

    [Fact]
    public void ClearPref_removes_every_key_and_the_reload_starts_at_level_1()
    {
        var h = new GameHarness(catalog: TestLevels.Small(3));
        h.World.Settings.SetInt("level", 3);
        h.World.Settings.SetFloat("totalMoney", 900f);
        h.World.Settings.SetInt("tutorialIndex", 2);
        h.LoadGame();
        h.Step();

        h.Levels.ClearPref();

        // Checked before any further step, because loading the game scene stores "level" again.
        Assert.False(h.World.Settings.HasKey("totalMoney"));
        Assert.False(h.World.Settings.HasKey("tutorialIndex"));
        Assert.False(h.World.Settings.HasKey("level"));
        // The test is in the game scene from the start, so the name alone could end the wait too
        // early. The history count makes it wait until the scenes have really changed.
        h.Until(() => h.World.CurrentScene.Name == SceneNames.Game && h.World.SceneHistory.Count > 2, 400);
        Assert.EndsWith("Test 1", TemplateName(h));
    }

    [Fact]
    public void PreviousLevel_at_level_1_rebuilds_level_1_in_place()
    {
        var h = new GameHarness(catalog: TestLevels.Small(3)).LoadGame();
        h.Step();
        var before = h.Levels.currentLevel!;

        h.Levels.PreviousLevel();

        var after = h.Levels.currentLevel!;
        // A new level object and a destroyed old one prove a rebuild, and the empty PendingScene
        // shows that no scene load was used for it.
        Assert.NotSame(before, after);
        Assert.True(before.SceneObject.IsDestroyed);
        Assert.EndsWith("Test 1", after.SceneObject.Name);
        Assert.Equal(SceneNames.Game, h.World.CurrentScene.Name);
        Assert.Null(h.World.PendingScene);
    }

    [Fact]
    public void The_level_gathers_its_buildings_on_creation_and_the_weather_applies_its_fog()
    {
        var h = new GameHarness(catalog: TestLevels.Small(2));
        h.World.Settings.SetInt("level", 2);
        h.LoadGame();

        // The building list is filled as soon as the scene has loaded, while the fog and sky reach
        // the renderer only after a frame.
        Assert.Single(h.Levels.currentLevel!.buildings);
        h.Step();
        Assert.Equal(h.Levels.currentLevel!.fogColor, h.World.Render.FogColor);
        Assert.Same(h.Levels.currentLevel.skyboxMaterial, h.World.Render.SkyboxMaterial);
    }

    [Fact]
    public void The_player_stands_at_the_levels_start_point_and_F_restarts()
    {
        var h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
        h.Step();
        var player = h.World.FindByName("Player")!;
        Assert.Equal(h.Levels.currentLevel!.playerStartPos!.Position, player.Transform.Position);

        h.Input.Tap(Engine.Input.Key.F);
        h.Step();

        Assert.Equal(SceneNames.Pass, h.World.CurrentScene.Name);
    }
}
