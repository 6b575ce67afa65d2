using System.Numerics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Audio;

/// <summary>
/// A world's sound: the device the host supplied, the master volume and one-shot positional playback
/// heard from the <see cref="AudioListener"/> (or, without one, the main camera).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "The device belongs to the host that opened it; the system only holds it.")]
public sealed class AudioSystem : IWorldSystem
{
    private readonly World _world;
    private IAudioDevice _device = new NullAudioDevice();
    private float _masterVolume = 1f;
    private float _effectsVolume = 1f;

    private AudioSystem(World world) => _world = world;

    /// <summary>The audio of <paramref name="world"/>, created with a silent device on first use.</summary>
    public static AudioSystem Of(World world)
    {
        var existing = world.GetSystem<AudioSystem>();
        if (existing is not null) return existing;
        var created = new AudioSystem(world);
        world.AddSystem(created);
        return created;
    }

    /// <summary>The audio of the current world.</summary>
    public static AudioSystem Current => Of(World.Current);

    /// <summary>Where sounds go; setting null returns to a silent device. The host owns and disposes what it sets.</summary>
    public IAudioDevice Device
    {
        get => _device;
        set => _device = value ?? new NullAudioDevice();
    }

    /// <summary>Scales every sound, in [0, 1].</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Scales sound effects (every sound played through this system), in [0, 1], on top of the master volume.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Silences every sound while set (e.g. while the window is in the background).</summary>
    public bool Muted { get; set; }

    private float Gain => Muted ? 0f : _masterVolume * _effectsVolume;

    /// <summary>Up to this distance a sound plays at its full volume; beyond it the volume falls off as MinDistance / distance.</summary>
    public float MinDistance { get; set; } = 5f;

    /// <summary>Sounds farther than this are not heard; from four fifths of it on they fade to silence.</summary>
    public float MaxDistance { get; set; } = 400f;

    /// <summary>The transform sounds are heard from, or none when the scene has neither a listener nor a main camera.</summary>
    public Transform? Listener
    {
        get
        {
            var listener = SceneSearch.FirstActive<AudioListener>(_world, null);
            if (listener is not null) return listener.Transform;
            return Camera.GetMain(_world)?.Transform;
        }
    }

    /// <summary>Plays <paramref name="clip"/> once as if it sounded at <paramref name="position"/>.</summary>
    public void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null || !float.IsFinite(volume)) return;
        float gain = 1f, pan = 0f;
        if (Listener is { } ears)
            Spatialize(ears.Position, ears.Right, position, MinDistance, MaxDistance, out gain, out pan);
        float v = Math.Clamp(volume, 0f, 1f) * gain * Gain;
        if (v <= 0f) return;
        try
        {
            _device.Play(clip, v, pan);
        }
        catch (Exception ex)
        {
            _world.ReportException(ex, null);
        }
    }

    /// <summary>Plays a clip without position (interface sounds), at the master volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip is null || !float.IsFinite(volume)) return;
        float v = Math.Clamp(volume, 0f, 1f) * Gain;
        if (v <= 0f) return;
        try
        {
            _device.Play(clip, v, 0f);
        }
        catch (Exception ex)
        {
            _world.ReportException(ex, null);
        }
    }

    /// <summary>
    /// Gain and pan of a sound at <paramref name="source"/> heard at <paramref name="listener"/> whose right
    /// is <paramref name="right"/>: full within <paramref name="minDistance"/>, inverse distance beyond, silent
    /// past <paramref name="maxDistance"/>. Pan follows the side the sound is on, softened near the listener.
    /// </summary>
    public static void Spatialize(Vector3 listener, Vector3 right, Vector3 source, float minDistance, float maxDistance,
        out float gain, out float pan)
    {
        var d = source - listener;
        float dist = d.Length();
        float min = MathF.Max(minDistance, 1e-3f);
        float max = MathF.Max(maxDistance, min);
        if (!float.IsFinite(dist) || dist >= max)
        {
            gain = 0f;
            pan = 0f;
            return;
        }
        gain = dist <= min ? 1f : min / dist;
        float fadeStart = MathF.Max(min, max * 0.8f);
        if (dist > fadeStart) gain *= (max - dist) / (max - fadeStart);
        if (dist < 1e-4f || right.LengthSquared() < 1e-12f)
        {
            pan = 0f;
            return;
        }
        float side = Vector3.Dot(d / dist, Vector3.Normalize(right));
        pan = Math.Clamp(side * MathF.Min(1f, dist / min), -1f, 1f);
    }
}
