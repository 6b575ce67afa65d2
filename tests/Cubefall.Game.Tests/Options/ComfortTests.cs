/*
 * Covers the comfort options: camera shake strength, subtitles, high-contrast monster colours and
 * full screen. The shake and subtitle tests build just the components they need by hand, while the
 * monster and full-screen tests run the game harness. The pattern is to set an option or send
 * keys, step enough frames for the change to be picked up, and read the visible state. Where an
 * option can be turned off again, the way back is checked too.
 */
using System.Numerics;
using Cubefall.Engine.Audio;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Enemy;
using Cubefall.Game.Options;
using Cubefall.Game.Screens;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Tests.Options;

public class ComfortTests
{
    /// <summary>
    /// The expected gain is the requested amplitude of 2 times the strength, so 0.5 gives 1 and 0
    /// gives no shake.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 0f)]
    public void Camera_shake_follows_the_strength_and_none_starts_at_zero(float strength, float expectedGain)
    {
        var world = new Cubefall.Engine.Scene.World(1);
        GameOptions.Of(world).SetShakeStrength(strength);
        var cam = new SceneObject("FPS");
        var vcam = cam.AddComponent<VirtualCamera>();
        var noise = cam.AddComponent<VirtualCameraNoise>();
        noise.AmplitudeGain = 0f;
        var manager = new SceneObject("CameraManager").AddComponent<CameraManager>();
        manager.cameras.Add(new CameraManager.Cameras { name = CameraManager.FpsCameraName, camera = vcam });
        manager.CurrentCam = manager.cameras[0];
        manager.Shake(2f, 1f);
        Assert.Equal(expectedGain, noise.AmplitudeGain, 4);
    }

    [Fact]
    public void Subtitles_show_meaningful_sounds_only_and_only_when_asked()
    {
        var world = new Cubefall.Engine.Scene.World(1);
        var label = new SceneObject("Subtitle").AddComponent<Cubefall.Engine.UI.Label>();
        var line = label.SceneObject.AddComponent<SubtitleLine>();
        line.label = label;
        // Both clips hold the same silent samples, so their names are what sets a subtitled sound
        // apart from an ignored one.
        var shot = new AudioClip("rifle_shot", new float[8], 8000);
        var click = new AudioClip("ui_click", new float[8], 8000);
        world.Frame(1f / 60f);

        line.Heard(shot);
        Assert.Null(line.Showing);
        GameOptions.Of(world).SetSubtitles(true);
        line.Heard(click);
        Assert.Null(line.Showing);
        line.Heard(shot);
        Assert.Equal("[ rifle shot ]", line.Showing);
        // 130 frames at 60 per second are about 2.2 seconds, by which time the line must have
        // cleared itself.
        for (int i = 0; i < 130; i++) world.Frame(1f / 60f);
        Assert.Null(line.Showing);
    }

    [Fact]
    public void The_high_contrast_option_paints_each_body_part_in_its_colour_and_off_brings_the_model_back()
    {
        var h = new GameHarness();
        var device = new CpuComputeDevice();
        VoxelKernel.Register(device);
        // The compute device, with the voxel kernel registered on it, has to be in place before
        // the game scene loads and its voxel drawer starts.
        h.World.Compute = device;
        h.World.Settings.SetInt("level", 3);
        h.LoadGame();
        h.Step(5);
        var status = h.World.FindFirstObjectByType<BodyStatus>()!;
        var drawer = status.voxelDrawer!;
        // Copies the model's own colours into an array before any painting, for the comparison at
        // the end.
        var own = drawer.GetVoxelData().Select(v => v.color).ToArray();

        GameOptions.Of(h.World).SetMonsterContrast(true);
        // The option is polled every CheckEveryFrames frames, so one frame more than that is sure
        // to include a check.
        h.Step(MonsterPartColors.CheckEveryFrames + 1);
        var painted = drawer.GetVoxelData();
        var head = status.bodyParts.First(p => p.status == BodyStatus.BodyStatusEnum.Head);
        int headBone = head.indexs[0];
        var headVoxel = painted.First(v => (int)v.boneIndexs.X == headBone);
        var expected = MonsterPartColors.ColorOf(BodyStatus.BodyStatusEnum.Head);
        // Normalising both colours compares the mix of channels and leaves out brightness, so a
        // cube may be lighter or darker than the part's colour.
        Assert.True(Vector3.Distance(Vector3.Normalize(headVoxel.color), Vector3.Normalize(expected)) < 0.05f, $"head cube {headVoxel.color}");
        Assert.True(painted.Select(v => v.color).Distinct().Count() >= 6, "every part has its own colour");

        GameOptions.Of(h.World).SetMonsterContrast(false);
        h.Step(MonsterPartColors.CheckEveryFrames + 1);
        // Compares cube by cube and in order, so a single cube left painted would fail.
        Assert.Equal(own, drawer.GetVoxelData().Select(v => v.color).ToArray());
    }
}

public class FullScreenKeyTests
{
    public static TheoryData<Cubefall.Engine.Input.Key[]> Chords() => new()
    {
        new[] { Cubefall.Engine.Input.Key.F11 },
        new[] { Cubefall.Engine.Input.Key.LeftAlt, Cubefall.Engine.Input.Key.Enter },
        new[] { Cubefall.Engine.Input.Key.RightAlt, Cubefall.Engine.Input.Key.Enter },
    };

    [Theory]
    [MemberData(nameof(Chords))]
    public void The_full_screen_keys_switch_the_window_mode_and_remember_it(Cubefall.Engine.Input.Key[] chord)
    {
        var h = new GameHarness();
        var options = GameOptions.Of(h.World);
        // Puts the whole chord down in one input step and lifts it in the next, so that a modifier
        // and Enter are held together. The second press must undo the first.
        void Press()
        {
            h.Input.Do(s =>
            {
                foreach (var k in chord) s.SetKey(k, true);
            });
            h.Input.Do(s =>
            {
                foreach (var k in chord) s.SetKey(k, false);
            });
            h.Step(2);
        }
        Press();
        Assert.True(h.World.Display.Fullscreen);
        // The choice is saved as well as applied, so that it can outlast the session.
        Assert.Equal(1, h.World.Settings.GetInt("opt.fullscreen"));
        Press();
        Assert.False(h.World.Display.Fullscreen);
        Assert.False(options.Fullscreen);
    }

    /// <summary>
    /// Enter belongs to two of the chords, but without Alt it must leave the window as it is.
    /// </summary>
    [Fact]
    public void Enter_alone_does_not_switch()
    {
        var h = new GameHarness();
        h.Input.Tap(Cubefall.Engine.Input.Key.Enter);
        h.Step(2);
        Assert.False(h.World.Display.Fullscreen);
    }
}
