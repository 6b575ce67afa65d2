using Cubefall.Engine.Compute;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.UI;
using Cubefall.Game.Content;
using Cubefall.Game.Core;
using Cubefall.Game.Player;
using Cubefall.Game.Replay;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Tests.Replay;

public class LimbReplayTests
{
    private static (GameHarness H, LimbReplay Replay) PlayUntilReplay(ReplayMode mode)
    {
        var h = new GameHarness();
        var device = new CpuComputeDevice();
        VoxelKernel.Register(device);
        h.World.Compute = device;
        h.World.Settings.SetInt("level", 1);
        h.World.Settings.SetInt(Cubefall.Game.Tutorials.TutorialManager.IndexKey, 4);
        ReplaySettings.Set(h.World.Settings, mode);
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
        Assert.False(MonsterExport.FirstMonster(h.World)!.Held);
        Assert.Equal(1, replay.ReplaysShown);

        h.Until(() => h.Game.gameStatus == GameManager.GameStatus.SUCCESS, 6000);
    }

    [Fact]
    public void With_replays_off_the_level_is_won_without_one()
    {
        var (h, replay) = PlayUntilReplay(ReplayMode.Off);
        h.Until(() => h.Game.gameStatus == GameManager.GameStatus.SUCCESS, 6000);
        h.Step(300);
        Assert.Equal(0, replay.ReplaysShown);
    }
}
