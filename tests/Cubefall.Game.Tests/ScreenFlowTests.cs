/*
 * Checks which screens are visible as the game moves from menu to play to an end screen, and when
 * each change happens. Most tests start from Loaded, act through a button, a key or the game
 * manager, step the harness and compare the visible panels. The timing tests separate game
 * seconds, which follow the time scale, from the real seconds that StepSeconds counts. Two more
 * groups cover the developer panel during play and the loading screens before the game scene.
 */
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tests;

public class ScreenFlowTests
{
    private static GameHarness Loaded()
    {
        var h = new GameHarness(catalog: TestLevels.Small(2)).LoadGame();
        h.Step();
        return h;
    }

    /// <summary>
    /// Returns the shown panels in the order of this list, not in the order they appeared, so
    /// expected arrays must follow the same order.
    /// </summary>
    private static string[] Visible(GameHarness h)
    {
        var names = new[] { "MenuPanel", "UpgradeButtonPanel", "GamePanel", "FailPanel", "SuccesPanel" };
        return names.Where(h.IsShown).ToArray();
    }

    [Fact]
    public void After_load_only_the_menu_and_shop_are_visible_whatever_was_left_active()
    {
        // Loads without the step that Loaded takes, because the panel has to be made active before
        // the first frame.
        var h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
        // The in-game panel left active before the first frame, as an editor slip would.
        h.World.FindByName("GamePanel")!.SetActive(true);
        h.Step();

        Assert.Equal(new[] { "MenuPanel", "UpgradeButtonPanel" }, Visible(h));
        Assert.Equal(GameManager.GameStatus.MENU, h.Game.gameStatus);
    }

    [Fact]
    public void Clicking_play_changes_nothing_in_the_clicks_frame_and_plays_on_the_next()
    {
        var h = Loaded();
        var button = h.World.FindByName("PlayButton")!.GetComponent<Button>()!;

        button.OnClick.Invoke();
        Assert.Equal(GameManager.GameStatus.MENU, h.Game.gameStatus);
        h.Step();

        Assert.Equal(GameManager.GameStatus.PLAY, h.Game.gameStatus);
        Assert.Equal(new[] { "GamePanel" }, Visible(h));
        Assert.False(h.IsShown("PlayButton"));
    }

    [Fact]
    public void A_pointer_click_on_the_play_button_starts_play_one_frame_after_release()
    {
        var h = Loaded();
        h.Click("PlayButton");
        // The press and the release take up these two frames, and the status is still MENU after
        // them. The change to PLAY comes with the third.
        h.Step(2);
        Assert.Equal(GameManager.GameStatus.MENU, h.Game.gameStatus);
        h.Step();
        Assert.Equal(GameManager.GameStatus.PLAY, h.Game.gameStatus);
    }

    [Theory]
    [InlineData(1f, "FailPanel")]
    [InlineData(0.2f, "FailPanel")]
    [InlineData(1f, "SuccesPanel")]
    [InlineData(0.2f, "SuccesPanel")]
    public void An_end_screen_appears_1_5_game_seconds_after_the_report_over_the_game_screen(float timeScale, string screen)
    {
        var h = Loaded();
        h.Game.StartGame();
        h.World.Time.TimeScale = timeScale;
        if (screen == "FailPanel") h.Game.Fail(); else h.Game.Success();

        // At a time scale of 0.2 the 1.5 game seconds last 7.5 real seconds, so the screen must be
        // missing at 7.4 and shown at 7.6.
        float realDelay = 1.5f / timeScale;
        h.StepSeconds(realDelay - 0.1f);
        Assert.Equal(new[] { "GamePanel" }, Visible(h));
        h.StepSeconds(0.2f);
        Assert.Equal(new[] { "GamePanel", screen }, Visible(h));
    }

    [Fact]
    public void The_fail_screen_grows_the_picture_first_then_the_message()
    {
        var h = Loaded();
        h.Game.StartGame();
        h.Game.Fail();
        // Goes just past the 1.5 s delay, so the next 0.3 s fall in the opening animation, where
        // the picture is over half grown and the message has not started.
        h.StepSeconds(1.55f);
        var panel = h.World.FindFirstObjectByType<FailPanel>()!;
        h.StepSeconds(0.3f);
        float picture = panel.colonelImage!.Transform.LocalScale.X;
        float message = panel.infoText!.Transform.LocalScale.X;
        Assert.True(picture > 0.5f, $"picture scale {picture}");
        Assert.Equal(0f, message);
        h.StepSeconds(0.6f);
        Assert.Equal(1f, panel.colonelImage.Transform.LocalScale.X, 3);
        Assert.Equal(1f, panel.infoText.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Restarting_within_the_delay_reloads_without_showing_the_end_screen()
    {
        var h = Loaded();
        h.Game.StartGame();
        h.Game.Fail();
        h.StepSeconds(0.5f);

        h.Levels.RestartLevel();
        // The current scene is already named Game before the restart, so the name alone would
        // match at once; the length of the scene history shows that a reload took place.
        h.Until(() => h.World.CurrentScene.Name == SceneNames.Game && h.World.SceneHistory.Count > 2, 400);
        // Two seconds outlast what was left of the fail delay, so a delayed call that survived the
        // reload would show the fail panel here.
        h.StepSeconds(2f);

        Assert.Equal(new[] { "MenuPanel", "UpgradeButtonPanel" }, Visible(h));
    }

    [Fact]
    public void The_level_bar_shows_the_stored_level()
    {
        var h = new GameHarness(catalog: TestLevels.Small(2));
        h.World.Settings.SetInt("level", 12);
        h.LoadGame();
        h.Step();
        var bar = h.World.FindFirstObjectByType<LevelBar>()!;
        Assert.Equal("LEVEL 12", bar.levelText!.Text);
    }

    /// <summary>
    /// The scale takes one second to reach 1.2 and another to return to 1, so a full pulse lasts
    /// two seconds.
    /// </summary>
    [Fact]
    public void The_play_button_pulses_between_rest_and_its_target_scale()
    {
        var h = Loaded();
        var button = h.World.FindByName("PlayButton")!;
        h.StepSeconds(1f);
        Assert.Equal(1.2f, button.Transform.LocalScale.X, 2);
        h.StepSeconds(1f);
        Assert.Equal(1f, button.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void F1_toggles_the_developer_panel()
    {
        var h = Loaded();
        Assert.False(h.IsShown("Developer Panel"));
        h.Input.Tap(Engine.Input.Key.F1);
        h.Step();
        Assert.True(h.IsShown("Developer Panel"));
        h.Input.Tap(Engine.Input.Key.F1);
        h.Step();
        Assert.False(h.IsShown("Developer Panel"));
    }

    [Fact]
    public void During_play_the_developer_panel_frees_the_cursor_and_its_clicks_neither_zoom_nor_fire()
    {
        var h = Loaded();
        h.Game.StartGame();
        h.StepSeconds(2.5f);
        var input = h.World.Input;
        var attack = h.World.FindFirstObjectByType<Player.PlayerAttack>()!;
        int fired = 0;
        attack.OnFired += () => fired++;
        // Confirms that play had locked the cursor; without that, the unlocked state after F1
        // would prove nothing.
        Assert.True(input.CursorLocked);

        h.Input.Tap(Engine.Input.Key.F1);
        h.Step();
        Assert.False(input.CursorLocked);
        Assert.True(input.CursorVisible);

        float money = Cubefall.Game.Economy.MoneyManager.Instance!.TotalMoney;
        h.Click("Dev Add 1000 money");
        h.Step(4);
        Assert.Equal(money + 1000f, Cubefall.Game.Economy.MoneyManager.Instance!.TotalMoney);
        Assert.False(attack.IsZoomIn);
        // A shot may follow a click with some delay, so the count is read a second later.
        h.StepSeconds(1f);
        Assert.Equal(0, fired);

        h.Input.Tap(Engine.Input.Key.F1);
        h.Step();
        Assert.True(input.CursorLocked);
        Assert.Equal(GameManager.GameStatus.PLAY, h.Game.gameStatus);
    }
}

public class LoadingScreenTests
{
    /// <summary>
    /// Runs only the loading screen in a bare world: the Game scene is registered as a callback
    /// that sets a flag, and the result is the number of the frame in which it was requested.
    /// Returns -1 after 2000 frames, which fails the range checks.
    /// </summary>
    private static int FramesUntilGameRequested(float controlTime, float timeScale)
    {
        var world = new World();
        world.Time.TimeScale = timeScale;
        bool requested = false;
        world.RegisterScene("Game", () => requested = true);
        world.RegisterScene("Loading", () =>
        {
            var o = new SceneObject("Screen");
            o.AddComponent<PassScreenController>().controlTime = controlTime;
        });
        world.LoadSceneNow("Loading");
        for (int frame = 1; frame <= 2000; frame++)
        {
            world.Frame(HeadlessHost.FrameDelta);
            if (requested) return frame;
        }
        return -1;
    }

    [Fact]
    public void A_two_second_bar_at_60_fps_requests_the_game_on_frame_121_or_122()
    {
        Assert.InRange(FramesUntilGameRequested(2f, 1f), 121, 122);
    }

    [Fact]
    public void A_slowed_time_scale_lengthens_the_fill_in_proportion()
    {
        // Two seconds at a fifth of the speed take ten real seconds, or 600 frames, and the
        // request follows one or two frames later.
        Assert.InRange(FramesUntilGameRequested(2f, 0.2f), 601, 602);
    }

    [Fact]
    public void The_startup_screen_fills_for_five_seconds_then_opens_the_game()
    {
        var h = new GameHarness(catalog: TestLevels.Small(1));
        h.World.LoadSceneNow(SceneNames.Startup);
        var slider = h.World.FindFirstObjectByType<Slider>()!;
        h.StepSeconds(2.5f);
        Assert.InRange(slider.Value, 0.45f, 0.55f);
        int frames = h.Until(() => h.World.CurrentScene.Name == SceneNames.Game, 400);
        // Half of the five seconds has passed, so 150 frames remain; the range allows up to ten
        // more for the scene change.
        Assert.InRange(frames, 150, 160);
    }
}
