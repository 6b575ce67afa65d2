/*
 * Walks photo mode once from start to end in a headless game: freeze, drone flight, model export,
 * picture request, look change and exit. The autoplayer first fights until the monster has lost
 * voxels, because the export check needs a damaged body. The steps build on each other: each
 * button is clicked while photo mode is still open, and the exit checks undo what the earlier
 * steps changed. The settings store sits in a temporary folder, under which exports and pictures
 * are expected.
 */
using System.Numerics;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Input;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Storage;
using Cubefall.Engine.UI;
using Cubefall.Game.Autoplay;
using Cubefall.Game.Content;
using Cubefall.Game.Enemy;
using Cubefall.Game.Photo;
using Cubefall.Game.Replay;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Tests.Photo;

public sealed class PhotoModeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cubefall-photo-" + Guid.NewGuid().ToString("N"));
    private SettingsStore? _store;

    public void Dispose()
    {
        // The store is closed before its folder is deleted; a folder that still cannot be removed
        // is left behind without failing the test.
        _store?.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Photo_mode_freezes_play_flies_the_drone_with_the_stick_and_exports_the_damaged_monster()
    {
        var h = new GameHarness();
        var device = new CpuComputeDevice();
        VoxelKernel.Register(device);
        // The compute device, settings and input source are all put in place before LoadGame, so
        // the scene starts with them.
        h.World.Compute = device;
        _store = SettingsStore.Open(_dir);
        h.World.Settings = _store;
        h.World.Settings.SetInt("level", 1);
        h.World.Settings.SetInt(Cubefall.Game.Tutorials.TutorialManager.IndexKey, 4);
        ReplaySettings.Set(h.World.Settings, ReplayMode.Off);
        h.World.InputSource = AutoPlayer.Create(h.World, h.Input);
        h.LoadGame();
        // Waits for the first detached voxel, giving up after 4000.
        h.Until(() => h.World.FindFirstObjectByType<EnemyHealth>() is { detachedVoxels: > 0 }, 4000);
        h.Step(30);
        var photo = h.World.FindFirstObjectByType<PhotoMode>()!;
        var camera = Camera.GetMain(h.World)!;

        h.Input.Tap(Key.P);
        h.Step();
        Assert.True(photo.IsActive);
        Assert.True(h.World.Time.Paused);
        Assert.Equal(0f, h.World.FindByName("Canvas")!.GetComponent<CanvasGroup>()!.Alpha);
        h.Step(2);
        var body = LevelEnemies.FirstMonster(h.World)!;
        var bodyBefore = body.Transform.Position;

        var start = camera.Transform.Position;
        var stick = h.World.Ui.FindElementCenter(PhotoContent.MoveStickName)!.Value;
        // The drag lasts 40 frames and 45 are stepped, so the stick is released before the
        // position is read.
        h.Input.Drag(stick, stick + new Vector2(0f, 100f), 40);
        h.Step(45);
        var flown = camera.Transform.Position - start;
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        // Projects the movement on the view direction, so sideways drift does not count towards
        // the distance of 2.
        Assert.True(Vector3.Dot(flown, forward) > 2f, $"the drone moved {flown} looking along {forward}");
        // Game time stood still meanwhile.
        Assert.Equal(bodyBefore, body.Transform.Position);

        h.Click(PhotoContent.ExportButtonName);
        h.Step(3);
        Assert.NotNull(photo.LastExport);
        Assert.StartsWith(Path.Combine(_dir, "exports"), photo.LastExport);
        var file = VoxFile.Load(photo.LastExport!);
        int attached = 0, detached = 0;
        foreach (var v in body.GetVoxelData())
        {
            // A voxel with canMove at zero still belongs to the body; the exported cubes must
            // match these alone.
            if (v.canMove == 0f) attached++;
            else detached++;
        }
        // Without a loose voxel, an export that wrongly included them would pass the count below.
        Assert.True(detached > 0);
        Assert.Equal(attached, file.Models.Sum(m => m.Cubes.Count));

        // A picture is a request to the window host; headless, none serves it.
        h.Click(PhotoContent.PictureButtonName);
        h.Step(3);
        Assert.EndsWith(".png", h.World.Render.CaptureRequest);
        Assert.StartsWith(Path.Combine(_dir, "pictures"), h.World.Render.CaptureRequest);

        h.Click(PhotoContent.LookButtonName);
        h.Step(3);
        Assert.Equal(PhotoLook.Vivid, photo.Look);
        Assert.True(h.World.Render.Saturation > 1f);

        h.Click(PhotoContent.ExitButtonName);
        h.Step(2);
        Assert.False(photo.IsActive);
        Assert.False(h.World.Time.Paused);
        // Leaving has to undo the Vivid look, the pause, the hidden canvas and the disabled camera
        // brain.
        Assert.Equal(1f, h.World.Render.Saturation);
        Assert.True(camera.GetComponent<VirtualCameraBrain>()!.Enabled);
        Assert.Equal(1f, h.World.FindByName("Canvas")!.GetComponent<CanvasGroup>()!.Alpha);
    }
}
