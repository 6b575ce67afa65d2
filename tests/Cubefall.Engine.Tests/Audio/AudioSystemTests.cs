/*
 * Checks how a sound's world position becomes the volume and pan that reach the audio device. The
 * first test calls the pure Spatialize function with a fixed listener. The second goes through a
 * World and its AudioSystem, with a RecordingAudioDevice in place of real output, so the numbers
 * can be read back from Played. The last leaves the device unset and follows the fallback to
 * NullAudioDevice.
 */
using System.Numerics;
using Cubefall.Engine.Audio;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tests.Audio;

public class AudioSystemTests
{
    private static readonly AudioClip Beep = new("beep", new float[] { 0f, 0.5f, 0f, -0.5f }, 8000);

    /// <summary>
    /// Past 5 units the gain is 5 / distance, so 10 units give 0.5 and 50 give 0.1. At 90 the fade
    /// halves 5/90 once more, and at 100 nothing is left. Pan grows with the sideways offset inside
    /// the near range: 2.5 of 5 units gives 0.5.
    /// </summary>
    [Theory]
    // At the listener, inside the full-volume range, to each side, beyond it, in the fade and past the end.
    [InlineData(0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 4f, 1f, 0f)]
    [InlineData(10f, 0f, 0f, 0.5f, 1f)]
    [InlineData(-20f, 0f, 0f, 0.25f, -1f)]
    [InlineData(2.5f, 0f, 0f, 1f, 0.5f)]
    [InlineData(0f, 0f, -50f, 0.1f, 0f)]
    [InlineData(0f, 0f, 90f, 5f / 90f * 0.5f, 0f)]
    [InlineData(0f, 0f, 100f, 0f, 0f)]
    public void Gain_falls_off_with_distance_and_pan_follows_the_side(float x, float y, float z, float gain, float pan)
    {
        // Listener at the origin facing +Z (right is +X), full volume to 5 units, silent from 100.
        AudioSystem.Spatialize(Vector3.Zero, Vector3.UnitX, new Vector3(x, y, z), 5f, 100f, out var g, out var p);

        Assert.Equal(gain, g, 1e-4f);
        Assert.Equal(pan, p, 1e-4f);
    }

    [Fact]
    public void Sounds_are_heard_from_the_listener_scaled_by_the_master_volume()
    {
        var world = new World();
        world.RegisterScene("s", () => { });
        world.LoadSceneNow("s");
        var device = new RecordingAudioDevice();
        var audio = AudioSystem.Of(world);
        audio.Device = device;
        audio.MasterVolume = 0.5f;
        // A main camera facing +X has its right along -Z; the listener object, wherever it is, wins over it.
        var cam = new SceneObject(world, "Camera", null);
        cam.AddComponent<Camera>();
        cam.Transform.Forward = Vector3.UnitX;
        var ears = new SceneObject(world, "Ears", null);
        ears.Transform.Position = new Vector3(100f, 0f, 0f);
        ears.AddComponent<AudioListener>();

        // The sound is 10 units to the right of the ears, so its volume is 0.8 * 0.5 falloff * 0.5
        // master = 0.2.
        audio.PlayClipAtPoint(Beep, new Vector3(110f, 0f, 0f), 0.8f);
        // With the listener object inactive the main camera takes over; from there z = -10 is
        // again 10 units to the right, hence the same volume and pan.
        ears.SetActive(false);
        audio.PlayClipAtPoint(Beep, new Vector3(0f, 0f, -10f), 0.8f);

        Assert.Equal(2, device.Played.Count);
        Assert.Equal(0.8f * 0.5f * 0.5f, device.Played[0].Volume, 1e-5f);
        Assert.Equal(1f, device.Played[0].Pan, 1e-5f);
        Assert.Equal(0.8f * 0.5f * 0.5f, device.Played[1].Volume, 1e-5f);
        Assert.Equal(1f, device.Played[1].Pan, 1e-5f);
        Assert.Same(audio, AudioSystem.Of(world));
    }

    [Fact]
    public void Without_a_device_plays_are_dropped_after_one_log_line()
    {
        using var log = new LogCapture();
        var world = new World();
        var audio = AudioSystem.Of(world);

        for (int i = 0; i < 5; i++) audio.PlayClipAtPoint(Beep, Vector3.Zero);

        var device = Assert.IsType<NullAudioDevice>(audio.Device);
        Assert.False(device.IsAvailable);
        Assert.Equal(5, device.DroppedCount);
        Assert.Equal(new[] { "audio: no audio device; sounds are silent" }, log.Of(LogLevel.Info));
    }
}
