using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Rendering;

/// <summary>
/// The noise stage of a <see cref="VirtualCamera"/> on the same object: six smooth noise channels (three
/// offsets, three turns) scaled by the profile and by <see cref="AmplitudeGain"/>. A gain of 0 is still.
/// </summary>
public sealed class VirtualCameraNoise : Component
{
    // Rows of the 2D noise each channel reads; off the lattice, where the noise is not pinned at 0.5.
    private static readonly float[] Rows = { 0.37f, 7.71f, 13.13f, 21.59f, 29.83f, 37.27f };

    private double _time;

    public VirtualCameraNoiseProfile Profile { get; set; } = VirtualCameraNoiseProfile.Handheld();

    /// <summary>Scales every channel's amplitude; shakes tween it.</summary>
    public float AmplitudeGain { get; set; } = 1f;

    /// <summary>Scales the profile's frequency.</summary>
    public float FrequencyGain { get; set; } = 1f;

    protected internal override void Update() => _time += World.Time.DeltaTime * FrequencyGain * Profile.Frequency;

    /// <summary>This frame's offset (camera axes, world units) and turn (camera frame).</summary>
    public void GetOffsets(out Vector3 position, out Quaternion rotation)
    {
        float gain = float.IsFinite(AmplitudeGain) ? AmplitudeGain : 0f;
        if (gain == 0f)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        float t = (float)(_time % 4096.0);
        var p = Profile.PositionAmplitude * gain;
        var r = Profile.RotationAmplitude * gain;
        position = new Vector3(Channel(t, 0) * p.X, Channel(t, 1) * p.Y, Channel(t, 2) * p.Z);
        rotation = MathUtil.Euler(Channel(t, 3) * r.X, Channel(t, 4) * r.Y, Channel(t, 5) * r.Z);
    }

    private static float Channel(float t, int i) => Perlin.Noise(t + i * 3.7f, Rows[i]) * 2f - 1f;
}
