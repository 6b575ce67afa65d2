/*
 * Plays audio clips on the sound card through raylib. Open creates the instance and hands back a
 * NullAudioDevice instead when there is no usable output, so the caller gets a device either way.
 * Play uploads a clip on first use, keeps its voices in a table keyed by clip, and starts one of
 * them. Dispose frees the voices before it closes raylib's audio device, and Play does nothing
 * afterwards.
 */
using Cubefall.Engine.Audio;
using Cubefall.Engine.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// Plays clips through raylib's audio device. Each clip is uploaded once; overlapping plays of one clip
/// use aliases that share its samples, up to <see cref="VoicesPerClip"/> at a time, after which the
/// oldest playback of that clip restarts.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    public const int VoicesPerClip = 8;

    private sealed class Voices
    {
        public Sound Source;
        /// <summary>
        /// Entry 0 is Source itself and only the later entries are real aliases; Dispose depends on
        /// this order.
        /// </summary>
        public readonly List<Sound> Aliases = new(VoicesPerClip);
        /// <summary>
        /// Index of the voice to restart when all are busy. It moves only then, and wraps from 7 to
        /// 0.
        /// </summary>
        public int Next;
    }

    /// <summary>
    /// Keyed by instance and never refreshed: changing a clip's samples after its first play is not
    /// heard.
    /// </summary>
    private readonly Dictionary<AudioClip, Voices> _clips = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    private RaylibAudioDevice()
    {
    }

    public bool IsAvailable => !_disposed;

    /// <summary>Opens the sound card, or returns a silent device that says why there is none.</summary>
    public static IAudioDevice Open()
    {
        // Runs before InitAudioDevice, so raylib's audio is not started where no output was found.
        if (MissingOutputCause() is { } cause) return new NullAudioDevice(cause);
        try
        {
            RL.InitAudioDevice();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return new NullAudioDevice("the native audio library could not be loaded");
        }
        if (!RL.IsAudioDeviceReady()) return new NullAudioDevice("the sound card could not be opened");
        RL.SetMasterVolume(1f);
        return new RaylibAudioDevice();
    }

    /// <summary>Why no sound output exists here (Linux without a sound card or sound server), or null.</summary>
    public static string? MissingOutputCause()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (Directory.Exists("/dev/snd")) return null;
        // Being set is enough here; the server is not contacted, so Open still has to ask
        // IsAudioDeviceReady.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return null;
        return "no sound card or sound server was found";
    }

    public void Play(AudioClip clip, float volume, float pan)
    {
        if (_disposed) return;
        if (!_clips.TryGetValue(clip, out var voices))
        {
            voices = Upload(clip);
            // A failed upload is stored too, so it is neither retried nor logged again; the
            // FrameCount check below keeps it silent.
            _clips[clip] = voices;
        }
        if (voices is null || voices.Source.FrameCount == 0) return;
        var sound = PickVoice(voices);
        RL.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        // raylib's pan is the left channel's share: 1 left, 0.5 centre, 0 right.
        RL.SetSoundPan(sound, 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f));
        RL.PlaySound(sound);
    }

    private static Sound PickVoice(Voices voices)
    {
        var list = voices.Aliases;
        for (int i = 0; i < list.Count; i++)
            if (!RL.IsSoundPlaying(list[i])) return list[i];
        // Voices are added only when the existing ones are all playing, so a clip that never
        // overlaps itself needs no alias.
        if (list.Count < VoicesPerClip)
        {
            var alias = list.Count == 0 ? voices.Source : RL.LoadSoundAlias(voices.Source);
            list.Add(alias);
            return alias;
        }
        var oldest = list[voices.Next];
        voices.Next = (voices.Next + 1) % list.Count;
        RL.StopSound(oldest);
        return oldest;
    }

    private static unsafe Voices Upload(AudioClip clip)
    {
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            // NaN and infinities become silence. Scaling by 32767 keeps both ends inside a short:
            // -1 gives -32767 and 0.5 gives 16384.
            float v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)MathF.Round(v * 32767f);
        }
        // The array must stay pinned while raylib reads it through the raw pointer; the sound
        // keeps its own copy.
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            var sound = RL.LoadSoundFromWave(wave);
            if (sound.FrameCount == 0) Log.Warning($"audio: clip '{clip.Name}' could not be uploaded; it stays silent");
            return new Voices { Source = sound };
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voices in _clips.Values)
        {
            var list = voices.Aliases;
            for (int i = 0; i < list.Count; i++)
            {
                RL.StopSound(list[i]);
                // Entry 0 is skipped because it is Source, which is unloaded below, after the
                // aliases that share its samples.
                if (i > 0) RL.UnloadSoundAlias(list[i]);
            }
            if (voices.Source.FrameCount != 0) RL.UnloadSound(voices.Source);
        }
        _clips.Clear();
        RL.CloseAudioDevice();
    }
}
