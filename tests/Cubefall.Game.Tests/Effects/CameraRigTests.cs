/*
 * Checks CameraManager in a loaded game: following the player, zooming, shaking and switching
 * between virtual cameras. The manager acts on its current virtual camera or on the player's
 * transform, and the brain on the main camera copies or blends the active virtual camera on each
 * step. Tests therefore change something, step the harness and then read the main camera. Zooms
 * and shakes run over time, so they are sampled in the middle and again after their end.
 */
using System.Numerics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tests.Effects;

public sealed class CameraRigTests
{
    private readonly GameHarness _h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
    private readonly CameraManager _manager;

    public CameraRigTests()
    {
        _h.Step();
        _manager = CameraManager.Instance!;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Looked up afresh at each use, so it changes with Switch and fails when no camera is current.
    /// The switching test keeps the first camera in a local for that reason.
    /// </summary>
    private VirtualCamera Lens => _manager.CurrentCam!.camera!;
    private Transform Player => _manager.player!.Transform;

    [Fact]
    public void The_fps_entry_is_current_and_the_main_camera_follows_its_virtual_camera()
    {
        Assert.Equal("FPS", _manager.CurrentCam!.name);
        var main = Camera.Main!;
        Assert.Same(_manager.brain, main.GetComponent<VirtualCameraBrain>());
        Assert.Same(Lens, _manager.brain!.ActiveVirtualCamera);

        Player.Position += new Vector3(3f, 0f, 0f);
        _h.Step();

        Near(Lens.Transform.Position, main.Transform.Position);
        Near(Player.Position, main.Transform.Position);
        Assert.Equal(45f, main.FieldOfView);
    }

    [Fact]
    public void A_zoom_started_before_the_last_ends_starts_from_the_last_ones_target()
    {
        _manager.ChangeFov(30f, 0.25f);
        _h.StepSeconds(0.1f);
        // The bounds leave out both end values, so this passes only while the zoom is under way,
        // 0.1 s into 0.25 s.
        Assert.InRange(Lens.Lens.FieldOfView, 30.01f, 44.99f);

        _manager.ChangeFov(45f, 0.25f);
        // No step lies between the call and this check: starting a zoom at once takes the running
        // one to its target, 30, and the new one sets out from there.
        Assert.Equal(30f, Lens.Lens.FieldOfView);
        _h.Step();
        Assert.InRange(Lens.Lens.FieldOfView, 30.01f, 44.99f);
        _h.StepSeconds(0.25f);

        Assert.Equal(45f, Lens.Lens.FieldOfView);
        Assert.Equal(45f, Camera.Main!.FieldOfView);
    }

    [Fact]
    public void A_shake_started_during_another_ends_the_first_and_returns_to_where_the_new_one_began()
    {
        var home = Player.Position;
        _manager.ShakePosition(1f, 1.5f);
        _h.StepSeconds(0.5f);
        Assert.NotEqual(home, Player.Position);

        _manager.ShakePosition(0.25f, 0.75f);
        var start = Player.Position;
        // The second call must put the player back before its own shake begins. Otherwise it would
        // take a displaced point as its start and the player would drift a little with each
        // overlapping shake.
        Assert.Equal(home, start);
        _h.StepSeconds(0.4f);
        Assert.NotEqual(start, Player.Position);
        // This makes 1.05 s since the second shake and 1.55 s since the first, past their
        // durations of 0.75 s and 1.5 s.
        _h.StepSeconds(0.35f + 0.3f);

        Assert.Equal(start, Player.Position);
        // Complete finds nothing to finish, so no tween is left on the player's transform.
        Assert.Equal(0, _h.World.Tweens.Complete(Player));
    }

    [Fact]
    public void A_noise_shake_fades_the_gain_from_its_amplitude_to_nothing()
    {
        var noise = Lens.Noise!;
        // The gain jumps to 3 within the call and only then fades, reaching zero by the end of the
        // 1 s duration.
        _manager.Shake(3f, 1f);
        Assert.Equal(3f, noise.AmplitudeGain);

        _h.StepSeconds(0.5f);
        Assert.InRange(noise.AmplitudeGain, 0.01f, 2.99f);
        _h.StepSeconds(0.55f);

        Assert.Equal(0f, noise.AmplitudeGain);
    }

    [Fact]
    public void Switching_shows_only_the_named_camera_and_the_brain_blends_into_it()
    {
        var fps = Lens;
        var topObject = new SceneObject("Top");
        topObject.Transform.Position = Player.Position + new Vector3(0f, 20f, 0f);
        var top = topObject.AddComponent<VirtualCamera>();
        // The new camera starts inactive, so that finding it active later is the work of Switch.
        topObject.SetActive(false);
        _manager.cameras.Add(new CameraManager.Cameras { name = "Top", camera = top });
        var from = Camera.Main!.Transform.Position;

        _manager.Switch("Top", 1f);
        Assert.Same(top, _manager.CurrentCam!.camera);
        Assert.False(fps.SceneObject.ActiveSelf);
        Assert.True(topObject.ActiveSelf);
        Assert.Equal(1f, _manager.brain!.DefaultBlendTime);
        _h.StepSeconds(0.5f);
        float y = Camera.Main!.Transform.Position.Y;
        // Halfway through the 1 s blend the height must lie well between the two cameras, 20 units
        // apart. The wide margin keeps the test independent of the blend's curve.
        Assert.InRange(y, from.Y + 1f, from.Y + 19f);
        _h.StepSeconds(0.6f);
        Near(topObject.Transform.Position, Camera.Main!.Transform.Position);

        // An unknown name still turns the old camera off and leaves none current. Zooming and
        // shaking must then do nothing, without an exception in the calls or in the frames after
        // them.
        _manager.Switch("Nowhere", 0.5f);
        Assert.Null(_manager.CurrentCam);
        Assert.False(topObject.ActiveSelf);
        Assert.False(fps.SceneObject.ActiveSelf);
        _manager.ChangeFov(30f, 0.25f);
        _manager.Shake(1f, 1f);
        _h.StepSeconds(0.3f);
        Assert.Equal(0, _h.World.ExceptionCount);
    }
}
