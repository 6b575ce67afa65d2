/*
 * Plays whole levels headless and checks when a lost limb is replayed, what the replay suspends
 * and what it gives back at its end. The voxel kernel runs on a CPU compute device, which is set
 * up together with the level, tutorial index and replay mode before LoadGame. Limbs are lost
 * either to the auto player's shots or by setting a flag on BodyStatus directly. The tests then
 * step frames until LimbReplay reports that it is playing, and read the time scale, the camera and
 * the canvas.
 */
using Cubefall.Engine.Compute;
using Cubefall.Engine.Input;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.UI;
using Cubefall.Game.Autoplay;
using Cubefall.Game.Content;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;
using Cubefall.Game.Replay;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Tests.Replay;

public class LimbReplayTests
{
    /// <summary>
    /// Returns as soon as the level is loaded, with no replay running yet; the caller steps on
    /// until IsPlaying turns true. The default tutorial index of 4 leaves no tutorial step up in
    /// level 1, which would otherwise hold replays back.
    /// </summary>
    private static (GameHarness H, LimbReplay Replay) PlayUntilReplay(ReplayMode mode, int tutorialIndex = 4)
    {
        var h = new GameHarness();
        var device = new CpuComputeDevice();
        VoxelKernel.Register(device);
        h.World.Compute = device;
        h.World.Settings.SetInt("level", 1);
        h.World.Settings.SetInt(Cubefall.Game.Tutorials.TutorialManager.IndexKey, tutorialIndex);
        ReplaySettings.Set(h.World.Settings, mode);
        // The auto player receives the harness's input too, and the tests go on tapping and
        // clicking through that input while it plays.
        h.World.InputSource = AutoPlayer.Create(h.World, h.Input);
        h.LoadGame();
        var replay = h.World.FindFirstObjectByType<LimbReplay>()!;
        return (h, replay);
    }

    [Fact]
    public void A_limb_shot_is_replayed_frozen_and_a_press_ends_it_at_once_with_everything_back()
    {
        var (h, replay) = PlayUntilReplay(ReplayMode.All);
        var camera = Camera.GetMain(h.World)!;
        h.Until(() => replay.IsPlaying, 4000);
        long shown = replay.ShownFrame;
        h.Step(20);

        Assert.True(replay.IsPlaying, "the replay ended within 20 frames");
        // The shown frame must advance although the time scale is 0, so the replay cannot depend
        // on scaled time for its progress.
        Assert.True(replay.ShownFrame > shown, $"replay stuck at frame {shown}");
        Assert.Equal(0f, h.World.Time.TimeScale);
        Assert.False(camera.GetComponent<VirtualCameraBrain>()!.Enabled);
        Assert.Equal(0f, h.World.FindByName("Canvas")!.GetComponent<CanvasGroup>()!.Alpha);
        Assert.True(h.IsShown("Replay Pill"));

        h.Click(ReplayContent.SkipAreaName);
        h.Step();

        Assert.False(replay.IsPlaying, $"still playing after the press, frame {replay.ShownFrame}");
        Assert.Equal(1f, h.World.Time.TimeScale);
        Assert.True(camera.GetComponent<VirtualCameraBrain>()!.Enabled);
        Assert.Equal(1f, h.World.FindByName("Canvas")!.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(h.IsShown("Replay Pill"));
        Assert.False(LevelEnemies.FirstMonster(h.World)!.Held);
        Assert.Equal(1, replay.ReplaysShown);

        // Winning the level afterwards shows that the skipped replay left the game playable,
        // beyond the single values checked above.
        h.Until(() => h.Game.gameStatus == GameManager.GameStatus.SUCCESS, 6000);
    }

    [Fact]
    public void A_restart_during_a_replay_gives_the_clock_back_and_the_level_plays_again()
    {
        var (h, replay) = PlayUntilReplay(ReplayMode.All);
        h.Until(() => replay.IsPlaying, 4000);
        Assert.Equal(0f, h.World.Time.TimeScale);

        h.Input.Tap(Key.F);
        // The old scene has a LimbReplay too, so only a different instance proves that the level
        // was loaded again. The clock was stopped at 0 by the replay and must be back at 1 in the
        // new level.
        h.Until(() => h.World.FindFirstObjectByType<LimbReplay>() is { } next && next != replay, "the level to load again", 600);

        Assert.Empty(h.World.Exceptions);
        Assert.Equal(1f, h.World.Time.TimeScale);
        h.Until(() => h.Game.gameStatus == GameManager.GameStatus.MENU, "the new level's menu", 600);
    }

    [Fact]
    public void The_replay_camera_never_enters_a_building_or_a_fallen_piece_of_one()
    {
        // Riverside's main street is narrow: the first replay here rides past debris and swings towards the houses.
        var h = new GameHarness(seed: 11);
        var device = new CpuComputeDevice();
        VoxelKernel.Register(device);
        h.World.Compute = device;
        h.World.Settings.SetInt("level", 5);
        h.World.Settings.SetInt(Cubefall.Game.Tutorials.TutorialManager.IndexKey, 4);
        ReplaySettings.Set(h.World.Settings, ReplayMode.All);
        h.World.InputSource = AutoPlayer.Create(h.World, h.Input);
        h.LoadGame();
        var replay = h.World.FindFirstObjectByType<LimbReplay>()!;
        var camera = Camera.GetMain(h.World)!;
        var physics = Cubefall.Engine.Physics.Physics.Get(h.World);
        // The mask joins one bit for the city layer and one for the fragments, so the overlap test
        // sees standing buildings and fallen pieces but no other layer.
        var solid = new Cubefall.Engine.Physics.LayerMask((1 << GameLayers.City) | (1 << GameLayers.Fragments));
        var inside = new List<Cubefall.Engine.Physics.Collider>();

        h.Until(() => replay.IsPlaying, 4000);
        int frames = 0, buried = 0;
        // The camera is tested before each step, with a sphere of radius 0.2 around it. The limit
        // of 2000 frames ends the loop if the replay hangs, and the assertion after it then fails
        // instead of the test running forever.
        while (replay.IsPlaying && frames < 2000)
        {
            if (physics.OverlapSphere(camera.Transform.Position, 0.2f, solid, inside) > 0) buried++;
            h.Step();
            frames++;
        }

        Assert.False(replay.IsPlaying, "the replay did not end");
        Assert.Equal(0, buried);
    }

    [Fact]
    public void With_replays_off_the_level_is_won_without_one()
    {
        var (h, replay) = PlayUntilReplay(ReplayMode.Off);
        h.Until(() => h.Game.gameStatus == GameManager.GameStatus.SUCCESS, 6000);
        // The extra 300 frames give a replay that starts late, after the win, time to show up in
        // the count.
        h.Step(300);
        Assert.Equal(0, replay.ReplaysShown);
    }

    /// <summary>
    /// No auto player runs here, so the limb is lost only through the flag set below. The replay
    /// mode is left unset and reads as All, which makes the tutorial step the one thing that
    /// differs between the two cases.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 1)]
    public void A_limb_lost_while_a_tutorial_step_is_up_is_not_replayed(int tutorialIndex, int replays)
    {
        var h = new GameHarness();
        var device = new CpuComputeDevice();
        VoxelKernel.Register(device);
        h.World.Compute = device;
        h.World.Settings.SetInt("level", 1);
        h.World.Settings.SetInt(Cubefall.Game.Tutorials.TutorialManager.IndexKey, tutorialIndex);
        h.LoadGame();
        h.Step(5);
        h.Game.StartGame();
        // Long enough for the recorder to hold the stretch before the loss.
        h.Step(200);
        Assert.Equal(tutorialIndex == 1, LimbReplay.InTutorialStep(h.World));
        var body = LevelEnemies.FirstMonster(h.World)!.GetComponentInParent<Enemy.BodyStatus>()!;
        var replay = h.World.FindFirstObjectByType<LimbReplay>()!;

        body.Status |= Enemy.BodyStatus.BodyStatusEnum.LeftArm;
        h.Step(400);

        Assert.Equal(replays, replay.ReplaysShown);
    }

    /// <summary>
    /// Two features want the time scale: the replay holds it at 0 and the reload step sets it to
    /// 0.2. The magazine is emptied while the replay runs, and the step must wait until the replay
    /// has ended before it slows the game and shows its fade image.
    /// </summary>
    [Fact]
    public void A_magazine_run_dry_during_a_replay_waits_for_its_end_before_the_reload_step_slows_the_game()
    {
        var h = new GameHarness();
        var device = new CpuComputeDevice();
        VoxelKernel.Register(device);
        h.World.Compute = device;
        h.World.Settings.SetInt("level", 2);
        h.World.Settings.SetInt(Cubefall.Game.Tutorials.TutorialManager.IndexKey, 4);
        h.LoadGame();
        h.Step(5);
        h.Game.StartGame();
        h.Step(200);
        var body = LevelEnemies.FirstMonster(h.World)!.GetComponentInParent<Enemy.BodyStatus>()!;
        var replay = h.World.FindFirstObjectByType<LimbReplay>()!;
        var step = h.World.FindFirstObjectByType<Cubefall.Game.Tutorials.TutorialReload>()!;
        body.Status |= Enemy.BodyStatus.BodyStatusEnum.LeftArm;
        h.Until(() => replay.IsPlaying, 600);

        h.World.FindFirstObjectByType<Player.PlayerAttack>()!.CurrentWeapon!.BulletCount = 0;
        h.StepSeconds(Cubefall.Game.Tutorials.TutorialReload.HighlightDelay + 0.3f);

        // Guards the checks below: had the replay already ended, a missing highlight would say
        // nothing about waiting. StepSeconds counts real seconds, so it runs on although the
        // game's clock stands still.
        Assert.True(replay.IsPlaying, "the replay ended before the highlight was due");
        Assert.Equal(0f, h.World.Time.TimeScale);
        Assert.False(step.fadeImage!.SceneObject.ActiveSelf);

        replay.Skip();
        h.StepSeconds(0.3f);

        Assert.Equal(0.2f, h.World.Time.TimeScale);
        Assert.True(step.fadeImage.SceneObject.ActiveSelf);
    }

    [Fact]
    public void On_the_first_run_no_replay_plays_while_a_tutorial_step_is_up_yet_level_1_shows_one()
    {
        var (h, replay) = PlayUntilReplay(ReplayMode.All, tutorialIndex: 0);
        int stepFrames = 0, overlap = 0;
        // The condition also serves as the sampler: whenever it is evaluated it counts frames with
        // a tutorial step up and frames where a replay overlaps one. The manager lookup allows for
        // null, so a moment without a GameManager reads as not yet won.
        h.Until(() =>
        {
            bool step = LimbReplay.InTutorialStep(h.World);
            if (step) stepFrames++;
            if (step && replay.IsPlaying) overlap++;
            return h.World.FindFirstObjectByType<GameManager>()?.gameStatus == GameManager.GameStatus.SUCCESS;
        }, 9000);
        // A replay may still be waiting or running when the level is won, so the count is read
        // only after both have cleared.
        h.Until(() => !replay.IsPending && !replay.IsPlaying, 3000);

        // Without this check, zero overlaps would also pass in a run where no tutorial step ever
        // appeared.
        Assert.True(stepFrames > 60, $"the tutorial steps were up for {stepFrames} frames");
        Assert.Equal(0, overlap);
        Assert.True(replay.ReplaysShown >= 1);
    }

    [Fact]
    public void The_settings_choice_steps_through_the_stored_modes()
    {
        var h = new GameHarness().LoadGame();
        h.Step();
        // The settings screen is built hidden.
        var choice = FindInactive(h, "ReplayChoice");
        var seen = new List<ReplayMode>();
        // With nothing stored the mode is All, so the first step wraps round to Off and the third
        // is back at All. The mode is read from the settings after each step, so each step has to
        // store its choice at once.
        for (int i = 0; i < 3; i++)
        {
            choice.Step(1);
            seen.Add(ReplaySettings.Get(h.World.Settings));
        }
        Assert.Equal(new[] { ReplayMode.Off, ReplayMode.KillsOnly, ReplayMode.All }, seen);
    }

    /// <summary>
    /// Walks the scene's objects and keeps the first OptionChoice found under the name; an object
    /// of that name without the component does not end the search. Throws if there is none, so a
    /// missing control fails here with its name.
    /// </summary>
    private static Cubefall.Game.Options.OptionChoice FindInactive(GameHarness h, string name)
    {
        Cubefall.Game.Options.OptionChoice? found = null;
        h.World.CurrentScene.Walk(o =>
        {
            if (o.Name == name) found ??= o.GetComponent<Cubefall.Game.Options.OptionChoice>();
        });
        return found ?? throw new InvalidOperationException(name + " not built");
    }
}
