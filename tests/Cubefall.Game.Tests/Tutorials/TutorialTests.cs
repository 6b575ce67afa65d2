/*
 * Plays the tutorial from the player's side: a test loads a level with chosen saved settings,
 * steps frames while it clicks or drags on screen, then checks the running step, its stored index,
 * the time scale and the holes cut in the dimming. The index in the settings links the steps and
 * survives scene loads: 0 is play, 1 movement, 2 shoot, 3 upgrade and 4 reload. Load, AtMovement,
 * DragHand and RunDry bring a harness to a known point, and the assertions count frames or seconds
 * from there. The exact step counts are part of what is tested, so an extra Step in a helper can
 * break tests that look unrelated.
 */
using System.Numerics;
using Cubefall.Engine.UI;
using Cubefall.Game.Content;
using Cubefall.Game.Core;
using Cubefall.Game.Economy;
using Cubefall.Game.Player;
using Cubefall.Game.Reload;
using Cubefall.Game.Tutorials;

namespace Cubefall.Game.Tests.Tutorials;

/// <summary>The tutorial as the game scene builds it, played through the pointer.</summary>
public class TutorialTests
{
    /// <summary>
    /// The settings are written before LoadGame so that the scene finds them when it is built. A
    /// null index or a money of 0 leaves its key unset, which is how a test gets the state of a
    /// fresh install. The closing Step runs one frame, so callers see a scene whose first tutorial
    /// step, if any, has started.
    /// </summary>
    private static GameHarness Load(int level, int? index = null, float money = 0f)
    {
        var h = new GameHarness(catalog: TestLevels.Small(3));
        h.World.Settings.SetInt("level", level);
        if (index is { } i) h.World.Settings.SetInt(TutorialManager.IndexKey, i);
        if (money > 0f) h.World.Settings.SetFloat("totalMoney", money);
        h.LoadGame();
        h.Step();
        return h;
    }

    /// <summary>
    /// Looked up on each call and not kept, because a restart or replay loads the scene again and a
    /// manager held from before would describe the old one.
    /// </summary>
    private static TutorialManager Manager(GameHarness h) => h.World.FindFirstObjectByType<TutorialManager>()!;

    /// <summary>
    /// Null when no step is running, which the theory on stored indexes relies on for levels 3 and
    /// 7.
    /// </summary>
    private static string? Current(GameHarness h) => Manager(h).CurrentTutorial?.GetType().Name;

    /// <summary>
    /// Finds a step by type whether or not it is the current one, so a test can check what a
    /// finished step left behind. Single throws unless the list holds exactly one step of that
    /// type.
    /// </summary>
    private static T Step<T>(GameHarness h) where T : TutorialPanel => Manager(h).tutorials.OfType<T>().Single();

    private static PlayerAttack Attack(GameHarness h) => h.World.FindFirstObjectByType<PlayerAttack>()!;

    /// <summary>
    /// Inactive masks are counted and destroyed ones are not, so 0 means that the step has removed
    /// its holes and has not merely hidden them.
    /// </summary>
    private static int Cutouts(TutorialPanel step) => step.GetComponentsInChildren<CutoutMask>(includeInactive: true).Count(m => !m.IsDestroyed);

    /// <summary>
    /// Throws when the element has no centre on screen, so a test stops with the missing name and
    /// does not click at a made-up position.
    /// </summary>
    private static Vector2 Centre(GameHarness h, string name) =>
        h.World.Ui.FindElementCenter(name) ?? throw new InvalidOperationException($"'{name}' is not on screen");

    /// <summary>Level 1 from a fresh install, clicked through to the movement step.</summary>
    private static GameHarness AtMovement()
    {
        var h = Load(1);
        h.Click("PlayButton");
        h.Until(() => Current(h) == nameof(TutorialMovement), 10);
        return h;
    }

    /// <summary>Presses on the hand and drags, ending the movement step; the pointer is still held after.</summary>
    private static void DragHand(GameHarness h)
    {
        var hand = Centre(h, TutorialNames.HandName);
        // The move comes before the press in the same action, so the press lands on the hand and
        // not where the pointer was before.
        h.Input.Do(s =>
        {
            s.MovePointerTo(hand);
            s.SetPointerButton(true);
        });
        for (int i = 1; i <= 6; i++)
        {
            // Declared inside the loop so that each lambda captures its own position, from 10 to
            // 60 units right of the hand. A lambda that used i directly and ran after the loop
            // would see 7.
            var p = hand + new Vector2(10f * i, 0f);
            h.Input.Do(s => s.MovePointerTo(p));
        }
        // Seven steps for the seven input actions above: one press and six moves.
        h.Step(7);
    }

    /// <summary>
    /// Each row gives the level, the stored index, the expected step and the index expected in the
    /// settings afterwards. On levels 3 and 7 no step starts and the stored value stays as it was,
    /// 1 and 0.
    /// </summary>
    [Theory]
    // A fresh install stores the first step's index as it starts it.
    [InlineData(1, null, nameof(TutorialPlay), 0)]
    [InlineData(2, 3, nameof(TutorialUpgrade), 3)]
    [InlineData(3, 1, null, 1)]
    [InlineData(7, 0, null, 0)]
    // A stored index past the steps (an edited save) is repaired to the last step.
    [InlineData(1, 99, nameof(TutorialReload), 4)]
    public void The_stored_index_picks_the_step_on_levels_1_and_2_and_no_step_runs_after(int level, int? index, string? step, int stored)
    {
        // The money matters to the level 2 row: with too little for the upgrade, that step would
        // move the index on to 4 instead of staying at 3.
        var h = Load(level, index, money: 1000f);

        Assert.Equal(step, Current(h));
        Assert.Equal(step is null ? 0 : 1, Manager(h).StartedCount);
        // The default of -1 tells a key that was never written from a stored 0.
        Assert.Equal(stored, h.World.Settings.GetInt(TutorialManager.IndexKey, -1));
        Assert.Equal(step is null ? 0 : 1, Manager(h).tutorials.Count(t => t.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Index 4 is the last step, so Next has nowhere to go and must not store 5. The count of 2 is
    /// one start from the load and one from Next.
    /// </summary>
    [Fact]
    public void Next_at_the_last_step_keeps_the_index_and_starts_the_last_step_again()
    {
        var h = Load(1, 4);
        Manager(h).Next();

        Assert.Equal(4, Manager(h).TutorialIndex);
        Assert.Equal(4, h.World.Settings.GetInt(TutorialManager.IndexKey, -1));
        Assert.Equal(nameof(TutorialReload), Current(h));
        Assert.Equal(2, Manager(h).StartedCount);
    }

    [Fact]
    public void The_play_step_dims_the_menu_with_a_hole_over_the_play_button_that_lets_its_click_through()
    {
        var h = Load(1);
        var play = Step<TutorialPlay>(h);
        var button = h.World.FindByName("PlayButton")!.GetComponent<RectTransform>()!;

        Assert.True(play.fadeImage!.SceneObject.ActiveInHierarchy);
        var items = new List<UiDrawItem>();
        var cutouts = new List<UiCutout>();
        // A draw item does not hold its holes itself: CutoutStart and CutoutCount mark its range
        // in the shared cutout list, which is why both lists are filled together and the hole is
        // read at CutoutStart.
        h.World.Ui.BuildDrawList(items, cutouts);
        var fade = items.Single(i => ReferenceEquals(i.Graphic, play.fadeImage));
        Assert.Equal(1, fade.CutoutCount);
        // The hole must match the button's screen rectangle exactly, so that all of the button
        // shows and nothing next to it.
        Assert.Equal(button.GetScreenRect(), cutouts[fade.CutoutStart].Rect);
        // The shop beside it is dimmed and takes no click.
        var hits = new List<Engine.Scene.SceneObject>();
        h.World.Ui.RaycastAll(Centre(h, "DamageButton"), hits);
        Assert.Equal("Fade", hits[0].Name);
    }

    /// <summary>
    /// Covers both steps that run in the menu, play on level 1 and upgrade on level 2. The money of
    /// 1000 keeps the upgrade step active in the level 2 rows.
    /// </summary>
    [Theory]
    [InlineData(1, null, "SettingsButton")]
    [InlineData(1, null, "StatisticsButton")]
    [InlineData(2, 3, "AccuracyButton")]
    [InlineData(2, 3, "StabilityButton")]
    [InlineData(2, 3, "SettingsButton")]
    [InlineData(2, 3, "StatisticsButton")]
    public void A_menu_step_dims_every_other_control_and_its_dimming_takes_their_clicks(int level, int? index, string other)
    {
        var h = Load(level, index, money: 1000f);
        var step = Manager(h).CurrentTutorial!;

        var items = new List<UiDrawItem>();
        h.World.Ui.BuildDrawList(items, new List<UiCutout>());
        int fade = items.FindIndex(i => ReferenceEquals(i.Graphic, step.fadeImage));
        var control = h.World.FindByName(other)!.GetComponent<Image>();
        // Later items are drawn over earlier ones, so the dimming needs the larger index. The
        // check for fade >= 0 rules out a dimming that is not drawn at all, for which FindIndex
        // returns -1.
        Assert.True(fade >= 0 && fade > items.FindIndex(i => ReferenceEquals(i.Graphic, control)), other + " is drawn over the dimming");
        var hits = new List<Engine.Scene.SceneObject>();
        h.World.Ui.RaycastAll(Centre(h, other), hits);
        // The first hit is the one that gets the click, so it has to be the dimming and not the
        // control beneath it.
        Assert.Equal("Fade", hits[0].Name);
    }

    /// <summary>
    /// Pins the order of events after the click. After two steps the dimming and its hole are gone
    /// but the game is still in the menu; the third step starts play; the fourth starts the
    /// movement step and stores index 1.
    /// </summary>
    [Fact]
    public void One_click_on_play_starts_play_next_frame_and_the_movement_step_two_frames_after_the_click()
    {
        var h = Load(1);
        h.Click("PlayButton");
        h.Step(2);
        Assert.Equal(GameManager.GameStatus.MENU, h.Game.gameStatus);
        Assert.False(Step<TutorialPlay>(h).fadeImage!.SceneObject.ActiveSelf);
        Assert.Equal(0, Cutouts(Step<TutorialPlay>(h)));

        h.Step();
        Assert.Equal(GameManager.GameStatus.PLAY, h.Game.gameStatus);
        // Play has begun but the tutorial is still on its old step: the change of step follows the
        // change of game status by one frame.
        Assert.Equal(nameof(TutorialPlay), Current(h));

        h.Step();
        Assert.Equal(nameof(TutorialMovement), Current(h));
        Assert.Equal(1, h.World.Settings.GetInt(TutorialManager.IndexKey, -1));
    }

    /// <summary>
    /// The camera is switched off and the cursor freed so that the pointer can take hold of the
    /// hand without turning the view. The drag test below checks that the camera comes back on when
    /// the step ends.
    /// </summary>
    [Fact]
    public void The_movement_step_slows_time_loads_the_rifle_stops_aiming_and_frees_the_pointer()
    {
        var h = AtMovement();
        var weapon = Attack(h).CurrentWeapon!;
        var sniper = Assert.IsType<Sniper>(weapon);

        Assert.Equal(0.2f, h.World.Time.TimeScale);
        Assert.Equal((100, 100), (weapon.maxBulletCount, weapon.BulletCount));
        Assert.Equal((4.5f, 7f), (sniper.expForce, sniper.expRadius));
        Assert.False(Attack(h).GetComponent<FPSCamera>()!.Enabled);
        Assert.False(h.World.Input.CursorLocked);
        Assert.True(h.World.Input.CursorVisible);
        Assert.False(h.IsShown("BulletPanel"));
        Assert.True(h.IsShown(TutorialNames.HandName));
    }

    [Fact]
    public void The_instruction_pops_in_on_real_time_during_the_slow_motion()
    {
        var h = AtMovement();
        var info = Step<TutorialMovement>(h).infoText!.Transform;
        // Read before any more time passes: the text starts at under a fifth of its size, which
        // proves that the later value comes from the pop-in.
        Assert.True(info.LocalScale.X < 0.2f);

        // One real second is a fifth of a second of game time: the pop-in is done all the same.
        h.StepSeconds(1.05f);
        // The upper bound of 1.1 leaves room for a pulse that has already begun by this moment.
        Assert.InRange(info.LocalScale.X, 1f, 1.1f);
        h.StepSeconds(0.5f);
        Assert.True(info.LocalScale.X > 1.02f, "the pulse should have begun");
    }

    [Fact]
    public void A_drag_elsewhere_neither_aims_nor_ends_the_step_and_a_drag_from_the_hand_ends_it()
    {
        var h = AtMovement();
        var aim = Attack(h).GetComponent<FPSCamera>()!;
        var rotation = aim.Transform.Rotation;
        int fired = 0;
        // Subscribed before any input, so a shot set off by either drag is counted.
        Attack(h).OnFired += () => fired++;

        h.Input.Drag(new Vector2(1000f, 500f), new Vector2(700f, 300f), 10);
        // Long enough for a shot that press and release set going in slow motion to have left.
        h.StepSeconds(3f);
        Assert.Equal(nameof(TutorialMovement), Current(h));
        Assert.Equal(rotation, aim.Transform.Rotation);
        // The accumulated rotation is checked as well as the current one; a drag stored there
        // could turn the view once the camera is enabled again.
        Assert.Equal(Vector2.Zero, aim.rotationSum);
        // The press landed on the dimming, which keeps it from the rifle.
        Assert.Equal(0, fired);

        // DragHand leaves the button down, so the release can be tested on its own: the step has
        // changed to shooting by then, and letting go must not count as its shot.
        DragHand(h);
        Assert.Equal(nameof(TutorialShoot), Current(h));
        // Letting go of the hand is not a shot either.
        h.Input.Release();
        h.StepSeconds(0.5f);
        Assert.Equal(nameof(TutorialShoot), Current(h));
        Assert.Equal(0, fired);
        Assert.Equal(1f, h.World.Time.TimeScale);
        Assert.True(aim.Enabled);
        Assert.False(h.IsShown(TutorialNames.HandName));
        Assert.Equal(0, Cutouts(Step<TutorialMovement>(h)));
    }

    /// <summary>
    /// Shots are fired by calling Attack directly, which keeps pointer handling out of this test.
    /// The first moves the tutorial from index 2 to 3.
    /// </summary>
    [Fact]
    public void The_first_shot_ends_the_shooting_step_and_later_shots_do_not_advance()
    {
        var h = AtMovement();
        DragHand(h);
        h.Step();
        Assert.True(h.IsShown(TutorialContent.MarkerName));

        Attack(h).Attack();
        Assert.Equal(nameof(TutorialUpgrade), Current(h));
        Assert.False(h.IsShown(TutorialContent.MarkerName));
        // Taken after the first shot, so any further start caused by the next two shots would show
        // as a higher count.
        int started = Manager(h).StartedCount;

        Attack(h).Attack();
        Attack(h).Attack();
        Assert.Equal(started, Manager(h).StartedCount);
        Assert.Equal(3, h.World.Settings.GetInt(TutorialManager.IndexKey, -1));
    }

    /// <summary>
    /// Follows the same timing as the click on play: bought but still in the menu after two steps,
    /// in play after the third, and on to the reload step after the fourth. The 1000 in money
    /// covers the price, without which the step would not hold the menu.
    /// </summary>
    [Fact]
    public void In_the_upgrade_step_play_is_hidden_and_the_damage_click_buys_and_starts_the_level_a_frame_later()
    {
        var h = Load(2, 3, money: 1000f);
        var damage = h.World.FindFirstObjectByType<UpgradeManager>()!.GetUpgrade<DamageUpgrade>()!;
        Assert.False(h.IsShown("PlayButton"));
        Assert.Equal(1, Cutouts(Step<TutorialUpgrade>(h)));

        h.Click("DamageButton");
        h.Step(2);
        Assert.Equal(1, damage.Level);
        Assert.True(h.World.FindFirstObjectByType<MoneyManager>()!.TotalMoney < 1000f);
        Assert.Equal(GameManager.GameStatus.MENU, h.Game.gameStatus);

        h.Step();
        Assert.Equal(GameManager.GameStatus.PLAY, h.Game.gameStatus);
        Assert.Equal(nameof(TutorialUpgrade), Current(h));
        h.Step();
        Assert.Equal(nameof(TutorialReload), Current(h));
        Assert.Equal(0, Cutouts(Step<TutorialUpgrade>(h)));
    }

    /// <summary>
    /// Both rows start with index 3 stored. On level 1 the step stays at 3 for later, while on
    /// level 2 a balance of 100 is too little and the index moves on to 4. Either way the play
    /// button must show without dimming or holes, and one click on it must reach play within three
    /// steps.
    /// </summary>
    [Theory]
    // Started by the shooting step during level 1, and again when a lost level 1 is retried: a normal menu.
    [InlineData(1, 1000f, 3)]
    // Level 2 without the money for the upgrade: play stays, and the reload step is next.
    [InlineData(2, 100f, 4)]
    public void The_upgrade_step_never_leaves_a_menu_with_nothing_to_click(int level, float money, int index)
    {
        var h = Load(level, 3, money);

        Assert.True(h.IsShown("PlayButton"));
        Assert.False(Step<TutorialUpgrade>(h).fadeImage!.SceneObject.ActiveSelf);
        Assert.Equal(0, Cutouts(Step<TutorialUpgrade>(h)));
        Assert.Equal(index, h.World.Settings.GetInt(TutorialManager.IndexKey, -1));
        h.Click("PlayButton");
        h.Step(3);
        Assert.Equal(GameManager.GameStatus.PLAY, h.Game.gameStatus);
    }

    [Fact]
    public void Restarting_the_level_in_the_reload_steps_slow_motion_does_not_carry_it_into_the_new_load()
    {
        var h = RunDry(2);
        // One second is longer than the 0.75 s between running dry and the slow motion, so the
        // restart happens while time is slowed.
        h.StepSeconds(1f);
        Assert.Equal(0.2f, h.World.Time.TimeScale);

        h.Game.RestartLevel();
        // The pattern is false for null too, so the wait goes on while the world holds no manager.
        h.Until(() => h.World.FindFirstObjectByType<TutorialManager>() is { StartedCount: > 0 }, 3000);
        Assert.Equal(1f, h.World.Time.TimeScale);
        // The stored index is still 4, so the reload step starts again, this time at full speed.
        Assert.Equal(nameof(TutorialReload), Current(h));
    }

    /// <summary>Level <paramref name="level"/> in play with the reload step started, the rifle just run dry.</summary>
    private static GameHarness RunDry(int level)
    {
        // The game is started by a direct call, since index 4 has no menu step to click through.
        // The magazine is emptied after the last Step, so the delay before the highlight runs
        // wholly within the time that the caller steps.
        var h = Load(level, 4);
        h.Game.StartGame();
        h.Step();
        Attack(h).CurrentWeapon!.BulletCount = 0;
        return h;
    }

    /// <summary>
    /// The wait of 1.5 s is twice the delay after which level 2 slows down, so a highlight that was
    /// merely late would be caught.
    /// </summary>
    [Fact]
    public void On_level_1_the_reload_step_does_nothing()
    {
        var h = RunDry(1);
        h.StepSeconds(1.5f);

        Assert.Equal(1f, h.World.Time.TimeScale);
        Assert.False(Step<TutorialReload>(h).fadeImage!.SceneObject.ActiveSelf);
        Assert.Equal(0, Cutouts(Step<TutorialReload>(h)));
    }

    [Fact]
    public void On_level_2_the_first_dry_magazine_highlights_the_gauge_in_slow_motion_until_that_reload_ends()
    {
        var h = RunDry(2);
        var step = Step<TutorialReload>(h);
        // 0.7 s is just short of the 0.75 s delay and the next 0.1 s brings the total to 0.8 s, so
        // the pair of checks brackets the moment when the slow motion starts.
        h.StepSeconds(0.7f);
        Assert.Equal(1f, h.World.Time.TimeScale);
        h.StepSeconds(0.1f);
        Assert.Equal(0.2f, h.World.Time.TimeScale);
        Assert.True(step.fadeImage!.SceneObject.ActiveSelf);
        Assert.Equal(2, Cutouts(step));

        var reload = h.World.FindFirstObjectByType<ReloadManager>()!;
        h.Until(() => reload.isActive, 200);
        // Sets the accuracy by hand and ends the reload through CheckAccuracy, so the result does
        // not depend on where the gauge happens to be.
        reload.Accuracy = 0f;
        reload.CheckAccuracy();
        Assert.Equal(1f, h.World.Time.TimeScale);
        Assert.False(step.fadeImage.SceneObject.ActiveSelf);
        // Speed and dimming are restored within the call itself, but the holes are only checked
        // after one more frame.
        h.Step();
        Assert.Equal(0, Cutouts(step));

        // The next dry magazine plays at full speed.
        h.Until(() => Attack(h).CurrentWeapon!.IsActive, 400);
        Attack(h).CurrentWeapon!.BulletCount = 0;
        h.StepSeconds(1f);
        Assert.Equal(1f, h.World.Time.TimeScale);
        Assert.Equal(0, Cutouts(step));
    }

    /// <summary>
    /// The ending comes 0.3 s after running dry, before the highlight is due. The further 1.5 s
    /// pass the 0.75 s mark, so a delayed start that was not called off would slow time on the
    /// finished level.
    /// </summary>
    [Theory]
    [InlineData("reload")]
    [InlineData("win")]
    public void Ending_within_0_75_s_of_running_dry_leaves_full_speed_and_no_highlight(string ending)
    {
        var h = RunDry(2);
        var step = Step<TutorialReload>(h);
        h.StepSeconds(0.3f);
        if (ending == "reload")
            h.World.FindFirstObjectByType<ReloadManager>()!.CheckAccuracy();
        else
            h.Game.Success();

        h.StepSeconds(1.5f);
        Assert.Equal(1f, h.World.Time.TimeScale);
        Assert.False(step.fadeImage!.SceneObject.ActiveSelf);
        Assert.False(step.infoText!.ActiveSelf);
        Assert.Equal(0, Cutouts(step));
    }

    [Theory]
    [InlineData(nameof(TutorialMovement), true)]
    [InlineData(nameof(TutorialMovement), false)]
    [InlineData(nameof(TutorialShoot), true)]
    [InlineData(nameof(TutorialShoot), false)]
    public void A_level_that_ends_during_a_play_step_takes_the_step_off_the_end_screen_and_keeps_it_for_later(string step, bool won)
    {
        var h = AtMovement();
        if (step == nameof(TutorialShoot))
        {
            DragHand(h);
            h.Input.Release();
            h.Step();
        }
        // Confirms the starting point, so a failure to reach the step is not mistaken for a
        // failure to clean up.
        Assert.Equal(step, Current(h));
        // The panel and index are taken before the level ends, because the checks below concern
        // the step that was running then, whatever is current afterwards.
        var panel = Manager(h).CurrentTutorial!;
        int index = h.World.Settings.GetInt(TutorialManager.IndexKey, -1);

        if (won) h.Game.Success(); else h.Game.Fail();
        h.StepSeconds(1f);

        Assert.Equal(1f, h.World.Time.TimeScale);
        Assert.False(h.IsShown(TutorialNames.HandName));
        Assert.False(h.IsShown(TutorialContent.MarkerName));
        // Unlike Cutouts, this search does not ask for inactive children: the labels may still
        // exist as long as they are not showing.
        Assert.DoesNotContain(panel.GetComponentsInChildren<Label>(), l => l.Text is "Drag to aim" or "Press to zoom, release to fire");
        Assert.Equal(0, Cutouts(panel));
        Assert.Equal(index, h.World.Settings.GetInt(TutorialManager.IndexKey, -1));
    }

    /// <summary>
    /// Starts far from the goal, on level 2 at the last step and in slow motion, so level, step and
    /// time scale must all be reset by the replay.
    /// </summary>
    [Fact]
    public void Replay_starts_the_first_step_again_on_level_1()
    {
        var h = Load(2, 4);
        h.World.Time.TimeScale = 0.2f;
        Manager(h).ReplayTutorial();
        h.Until(() => h.World.FindFirstObjectByType<TutorialManager>() is { StartedCount: > 0 }, 600);

        Assert.Equal(1, h.World.Settings.GetInt("level", 0));
        Assert.Equal(nameof(TutorialPlay), Current(h));
        Assert.Equal(1f, h.World.Time.TimeScale);
    }
}
