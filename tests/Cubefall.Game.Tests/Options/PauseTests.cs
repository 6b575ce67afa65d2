/*
 * Checks that pausing stops the game completely and that the menus can be worked by key, mouse and
 * gamepad. A shared fixture brings the game into play with several independent clocks running and
 * reads them all as one tuple, so a frozen game is one whose tuple stays equal. The tests send
 * input, step a few frames, then look at the pause controller, its topmost menu and the clocks.
 * Further tests cover quitting, restarting and muting sound while the window is in the background.
 */
using System.Collections;
using System.Numerics;
using Cubefall.Engine.Input;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Timing;
using Cubefall.Engine.Tweening;
using Cubefall.Game.Core;
using Cubefall.Game.Options;
using Cubefall.Game.Player;
using Cubefall.Game.Reload;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tests.Options;

/// <summary>The game scene in play, with one of each kind of game clock running: a tween, a falling body, a timed wait.</summary>
internal sealed class PausedGame
{
    /// <summary>
    /// The order matters: the level has to be in play before the reload manager can be fetched, and
    /// the gauge has to be active before its timer counts. The last five frames set all the clocks
    /// moving.
    /// </summary>
    public PausedGame()
    {
        H = new GameHarness().PlayAtLevel();
        var body = new SceneObject(H.World, "Falling Crate");
        // Starting 200 units up leaves the crate room to keep falling for the whole test.
        body.Transform.Position = new Vector3(0f, 200f, 0f);
        body.AddComponent<BoxCollider>();
        Body = body.AddComponent<Rigidbody>();
        TweenTarget = new SceneObject(H.World, "Tweened");
        // 100 units in 60 seconds at an even pace is about 1.7 units a second, so the tween is
        // still under way whenever a test reads it.
        TweenTarget.Transform.MoveTo(new Vector3(100f, 0f, 0f), 60f).SetEase(Ease.Linear);
        Timed = TweenTarget.AddComponent<Waiter>();
        Reload = ReloadManager.Instance!;
        Reload.Show();
        H.Until(() => Reload.isActive);
        H.Step(5);
    }

    public GameHarness H { get; }
    public Rigidbody Body { get; }
    public SceneObject TweenTarget { get; }
    public Waiter Timed { get; }
    public ReloadManager Reload { get; }
    public PauseController Pause => H.World.FindFirstObjectByType<PauseController>()!;

    /// <summary>
    /// Tuples compare by value, so a single equality check covers all five clocks, and any one that
    /// moved fails it.
    /// </summary>
    public (float Timer, float BodyY, float TweenX, double GameTime, int Waits) Clocks() =>
        (Reload.timer, Body.Transform.Position.Y, TweenTarget.Transform.Position.X, H.World.Time.TimeAsDouble, Timed.Woken);

    internal sealed class Waiter : Component
    {
        public int Woken;

        protected override void Start() => StartTask(Loop());

        /// <summary>
        /// Counts how often a 0.1 second wait ends. If waits ran on real time, or were not held by
        /// the pause, the count would rise while the menu is open.
        /// </summary>
        private IEnumerator Loop()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.1f);
                Woken++;
            }
        }
    }
}

public class PauseTests
{
    [Fact]
    public void Escape_freezes_every_game_clock_for_300_frames_and_a_second_escape_lets_them_run_again()
    {
        var g = new PausedGame();
        var stats = PlayStatistics.Of(g.H.World);
        g.H.Input.Tap(Key.Escape);
        // The pause needs these frames to take hold. The snapshot below has to come after them, or
        // it would catch clocks still running.
        g.H.Step(2);
        Assert.True(g.Pause.IsPaused);
        Assert.Equal(g.Pause.pauseMenu, g.Pause.Top);
        Assert.False(g.H.World.Input.CursorLocked);
        var frozen = g.Clocks();
        double played = stats.SessionPlaySeconds;

        g.H.Step(300);

        Assert.Equal(frozen, g.Clocks());
        Assert.Equal(played, stats.SessionPlaySeconds, 6);
        // 300 frames are 5 seconds of paused time. The range allows one frame less or three more,
        // for the frames around the key press.
        Assert.InRange(stats.SessionPausedSeconds, 299 / 60.0, 303 / 60.0);

        g.H.Input.Tap(Key.Escape);
        g.H.Step(30);
        Assert.False(g.Pause.IsPaused);
        Assert.True(g.H.World.Input.CursorLocked);
        var after = g.Clocks();
        // The reload timer counts down and the crate falls, so these two must have dropped, while
        // the tween and the wait count must have grown.
        Assert.True(after.Timer < frozen.Timer, "reload timer");
        Assert.True(after.BodyY < frozen.BodyY, "physics");
        Assert.True(after.TweenX > frozen.TweenX, "tween");
        Assert.True(after.Waits > frozen.Waits, "timed wait");
        Assert.True(stats.SessionPlaySeconds > played);
        Assert.Equal(0, g.H.World.ExceptionCount);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_play_and_coming_back_does_not_resume_by_itself()
    {
        var g = new PausedGame();
        g.H.Input.Do(s => s.WindowFocused = false);
        g.H.Step(2);
        Assert.True(g.Pause.IsPaused);
        g.H.Input.Do(s => s.WindowFocused = true);
        // Ten frames with the focus back give an unwanted automatic resume time to show itself.
        g.H.Step(10);
        Assert.True(g.Pause.IsPaused);
    }

    [Fact]
    public void The_click_on_resume_reaches_neither_the_gauge_nor_the_rifle()
    {
        var g = new PausedGame();
        g.H.Input.Tap(Key.Escape);
        g.H.Step(2);
        // The gauge is active under the menu, so a click that leaked through would be judged as a
        // reload attempt and either change this streak or raise the failure event.
        int streak = g.Reload.bonus;
        bool failed = false;
        g.Reload.OnFailure += () => failed = true;
        g.H.Click("ResumeButton");
        g.H.Step(4);
        Assert.False(g.Pause.IsPaused);
        Assert.True(g.Reload.isActive, "the release over the button was not a verdict");
        Assert.False(failed);
        Assert.Equal(streak, g.Reload.bonus);
        Assert.False(g.H.World.FindFirstObjectByType<PlayerAttack>()!.IsZoomIn);
    }

    [Fact]
    public void Pausing_while_scoped_lowers_the_scope_without_firing()
    {
        var h = new GameHarness().PlayAtLevel();
        var attack = h.World.FindFirstObjectByType<PlayerAttack>()!;
        // Waits for a rifle that is ready to shoot; otherwise the press below might not raise the
        // scope, and the test would prove nothing.
        h.Until(() => attack.CurrentWeapon is { IsActive: true, canAttackable: true });
        h.Input.Do(s =>
        {
            s.MovePointerTo(new Vector2(s.ScreenWidth * 0.5f, s.ScreenHeight * 0.5f));
            s.SetPointerButton(true);
        });
        h.Step(2);
        Assert.True(attack.IsZoomIn);
        int shots = PlayStatistics.Of(h.World).Shots;
        h.Input.Tap(Key.Escape);
        h.Step(2);
        // Letting go of the button normally fires. Here the release comes while the game is
        // paused, and the 120 frames after it leave time for a late shot to be counted.
        h.Input.Release();
        h.Step(120);
        Assert.False(attack.IsZoomIn);
        Assert.Equal(shots, PlayStatistics.Of(h.World).Shots);
    }

    [Fact]
    public void Escape_on_the_menu_asks_before_quitting()
    {
        var h = new GameHarness();
        h.LoadGame();
        h.Step(3);
        h.Input.Tap(Key.Escape);
        h.Step(2);
        var pause = h.World.FindFirstObjectByType<PauseController>()!;
        Assert.Equal(pause.confirm!.SceneObject, pause.Top);
        Assert.False(h.World.QuitRequested);
        // Answers No first, to show that the dialog closes without quitting and that Escape can
        // open it again for Yes.
        h.Click("ConfirmNoButton");
        h.Step(3);
        Assert.Null(pause.Top);
        Assert.False(h.World.QuitRequested);
        h.Input.Tap(Key.Escape);
        h.Step(2);
        h.Click("ConfirmYesButton");
        h.Step(3);
        Assert.True(h.World.QuitRequested);
    }

    [Fact]
    public void Restart_from_the_pause_menu_reloads_the_level_and_plays_it_unpaused()
    {
        var g = new PausedGame();
        g.H.Input.Tap(Key.Escape);
        g.H.Step(2);
        g.H.Click("PauseRestartButton");
        // Both conditions are needed: the game scene was already current before the click, so its
        // name alone would end the wait before the reload.
        g.H.Until(() => g.H.World.SceneHistory.Count >= 3 && g.H.World.CurrentScene.Name == SceneNames.Game, 3000);
        g.H.Until(() => g.H.Game.gameStatus == GameManager.GameStatus.PLAY, 60);
        Assert.False(g.H.World.Time.Paused);
    }
}

public class PadMenuTests
{
    /// <summary>
    /// Press and release go into separate input steps, so the button is seen going down and coming
    /// up, and two frames play them out.
    /// </summary>
    private static void Press(GameHarness h, PadButton b)
    {
        h.Input.Do(s => s.SetPadButton(b, true));
        h.Input.Do(s => s.SetPadButton(b, false));
        h.Step(2);
    }

    [Fact]
    public void Start_pauses_and_the_pad_moves_through_the_pause_menu_and_presses_a_button()
    {
        var g = new PausedGame();
        var h = g.H;
        Press(h, PadButton.Start);
        Assert.True(g.Pause.IsPaused);
        var nav = h.World.FindFirstObjectByType<PadNavigator>()!;

        // Opening the menu highlights nothing that the test relies on; the first press down lands
        // on Resume, and two more reach Settings.
        Press(h, PadButton.DpadDown);
        Assert.Equal("ResumeButton", nav.Selected?.SceneObject.Name);
        Press(h, PadButton.DpadDown);
        Press(h, PadButton.DpadDown);
        Assert.Equal("PauseSettingsButton", nav.Selected?.SceneObject.Name);
        Press(h, PadButton.South);
        Assert.Equal(g.Pause.settings, g.Pause.Top);

        // B closes the settings and lands back on the pause menu; B there resumes.
        Press(h, PadButton.East);
        Assert.Equal(g.Pause.pauseMenu, g.Pause.Top);
        Press(h, PadButton.East);
        h.Step(2);
        Assert.False(g.Pause.IsPaused);
    }

    [Fact]
    public void Left_and_right_change_a_highlighted_slider()
    {
        var g = new PausedGame();
        var h = g.H;
        Press(h, PadButton.Start);
        // Opens the settings directly, so this test does not depend on moving through the pause
        // menu.
        g.Pause.OpenSettings();
        h.Step(1);
        var nav = h.World.FindFirstObjectByType<PadNavigator>()!;
        var options = GameOptions.Of(h.World);
        // The first tab, then down to the first row: the master volume slider.
        Press(h, PadButton.DpadDown);
        // Moves down until a slider is highlighted, with at most four presses, so a broken menu
        // fails the check below instead of looping forever.
        for (int i = 0; i < 4 && nav.Selected?.GetComponent<OptionSlider>() is null; i++) Press(h, PadButton.DpadDown);
        Assert.Equal("MasterVolumeSlider", nav.Selected?.SceneObject.Name);
        Press(h, PadButton.DpadLeft);
        Press(h, PadButton.DpadLeft);
        Assert.Equal(0.9f, options.MasterVolume, 3);
    }
}

/// <summary>
/// Sound follows the window focus when the option is on and ignores it when off. Regaining focus
/// must leave the sound on in both cases.
/// </summary>
public class BackgroundMuteTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_window_in_the_background_silences_sound_only_when_asked(bool muteOption, bool mutedInBackground)
    {
        var h = new GameHarness();
        var options = GameOptions.Of(h.World);
        options.SetMuteInBackground(muteOption);
        var audio = Cubefall.Engine.Audio.AudioSystem.Of(h.World);
        h.Input.Do(s => s.WindowFocused = false);
        h.Step(1);
        Assert.Equal(mutedInBackground, audio.Muted);
        h.Input.Do(s => s.WindowFocused = true);
        h.Step(1);
        Assert.False(audio.Muted);
    }
}
