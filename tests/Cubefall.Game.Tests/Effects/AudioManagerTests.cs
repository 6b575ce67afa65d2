/*
 * Checks when and from where AudioManager plays a delayed sound. The constructor loads an empty
 * scene, puts a RecordingDevice in place of the audio output and sets a listener at the origin.
 * Each test calls Play, steps the harness by whole frames and reads the clip, volume, pan and
 * frame that the device recorded. The delay runs on the tweens, so it follows the time scale and
 * ends when the tweens are cleared.
 */
using System.Numerics;
using Cubefall.Engine.Audio;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Game.Core;

namespace Cubefall.Game.Tests.Effects;

public sealed class AudioManagerTests : IDisposable
{
    private static readonly AudioClip Shot = new("shot", new float[] { 0.1f, -0.1f }, 8000);

    private readonly SceneHarness _harness = new(new World());
    private readonly World _world;
    private readonly RecordingDevice _device;
    private readonly SceneObject _source;

    public void Dispose() => _device.Dispose();

    public AudioManagerTests()
    {
        _world = _harness.World;
        _world.RegisterScene("s", () => { });
        _world.LoadSceneNow("s");
        _device = new RecordingDevice(() => _world.Time.FrameCount);
        AudioSystem.Of(_world).Device = _device;
        // Ears at the origin facing +Z, so the side a sound is on shows in its pan.
        new SceneObject(_world, "Ears", null).AddComponent<AudioListener>();
        _source = new SceneObject(_world, "Gun", null);
    }

    [Fact]
    public void A_delayed_sound_plays_where_the_object_is_when_it_fires()
    {
        _source.Transform.Position = new Vector3(10f, 0f, 0f);
        AudioManager.Instance!.Play(Shot, _source.Transform, 1.2f, 0.8f);

        // At 60 frames a second, 70 frames are 1.167 s, just short of the 1.2 s delay; the three
        // further steps reach 1.217 s.
        _harness.Step(70);
        Assert.Empty(_device.Played);
        // Moved to the far left before the delay ends.
        _source.Transform.Position = new Vector3(-40f, 0f, 0f);
        _harness.Step(3);

        var (clip, volume, pan, _) = Assert.Single(_device.Played);
        Assert.Same(Shot, clip);
        Assert.Equal(-1f, pan);
        // Volume falls off as 5 / distance, so 40 units away 0.8 becomes 0.8 * 5 / 40 = 0.1. At
        // the old place, 10 units to the right, it would be 0.4 with the opposite pan.
        Assert.Equal(0.8f * 5f / 40f, volume, 1e-5f);
    }

    [Fact]
    public void A_zero_delay_plays_on_the_next_tween_update()
    {
        AudioManager.Instance!.Play(Shot, _source.Transform, 0f, 1f);
        // Even with no delay, Play itself makes no sound; the first frame does.
        Assert.Empty(_device.Played);

        _harness.Step(1);

        Assert.Equal(1, Assert.Single(_device.Played).Frame);
    }

    [Fact]
    public void At_time_scale_one_fifth_a_one_second_delay_lasts_five_real_seconds()
    {
        _world.Time.TimeScale = 0.2f;
        AudioManager.Instance!.Play(Shot, _source.Transform, 1f, 1f);

        // One scaled second at 0.2 takes 5 real seconds, or 300 frames. 290 steps stop short of
        // that and 302 go past it.
        _harness.Step(290);
        Assert.Empty(_device.Played);
        _harness.Step(12);

        Assert.InRange(Assert.Single(_device.Played).Frame, 299, 302);
    }

    /// <summary>
    /// The two sounds sit on opposite sides of the listener, so the pan of 1 proves that the one
    /// left is the survivor's, on the right.
    /// </summary>
    [Fact]
    public void An_object_destroyed_before_its_sound_fires_plays_nothing()
    {
        var doomed = new SceneObject(_world, "Doomed", null);
        doomed.Transform.Position = new Vector3(-20f, 0f, 0f);
        _source.Transform.Position = new Vector3(20f, 0f, 0f);
        AudioManager.Instance!.Play(Shot, doomed.Transform, 0.5f, 1f);
        AudioManager.Instance!.Play(Shot, _source.Transform, 0.5f, 1f);
        _world.Destroy(doomed);

        _harness.Step(40);

        Assert.Equal(1f, Assert.Single(_device.Played).Pan);
    }

    [Fact]
    public void Clearing_the_tweens_at_a_level_change_cancels_sounds_not_yet_started()
    {
        AudioManager.Instance!.Play(Shot, _source.Transform, 0.5f, 1f);
        _harness.Step(10);

        // Only 10 of the 30 frames of delay have passed, so the sound is still pending. The 60
        // frames that follow would have been ample for it to play.
        Tweens.Clear();
        _harness.Step(60);

        Assert.Empty(_device.Played);
    }
}
