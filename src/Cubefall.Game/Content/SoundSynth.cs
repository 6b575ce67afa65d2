/*
 * Builds short sound clips sample by sample from filtered noise and decaying sine waves. Each
 * public generator takes a zeroed array from Buffer, fills it in one loop over the time t in
 * seconds and hands it to Finish, which scales, fades and wraps it as an AudioClip. Noise and
 * filter states are locals of the generator, so calls share nothing and can run in any order.
 * SoundBank passes these methods as parameterless delegates and looks up WAV files under the names
 * given to Finish here, so signatures and names must stay in step with it.
 */
using Cubefall.Engine.Audio;

namespace Cubefall.Game.Content;

/// <summary>
/// Makes the game's sounds from noise and tones, so they need no recordings: the same code bakes the
/// WAV files and stands in for any that are missing. Deterministic: the same clip every time.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    public static AudioClip RifleShot()
    {
        var s = Buffer(0.75f);
        var rng = new Noise(11);
        // Filter states: each sample moves them a fixed fraction towards the noise, about 0.82 for
        // 6000 Hz and 0.13 for 500 Hz, so a lower cutoff gives a darker and quieter layer.
        float crack = 0f, body = 0f, tail = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = rng.Next();
            // Bright crack, a chesty low body, then a darker echo off the buildings.
            crack += Lowpass(6000f) * (n - crack);
            body += Lowpass(900f) * (n - body);
            tail += Lowpass(500f) * (n - tail);
            // The pitch is the derivative of the phase 70t - 40t², that is 70 - 80t Hz: 70 Hz at
            // the start, about 63 Hz at 0.09 s. The other falling tones here are built the same
            // way.
            float thump = MathF.Sin(2f * MathF.PI * (70f * t - 40f * t * t)) * Decay(t, 0.09f);
            // The echo's decay counts from its own start at 90 ms; tail has been filtered since
            // the first sample, so it is already settled by then.
            float echo = t > 0.09f ? tail * Decay(t - 0.09f, 0.22f) * 0.8f : 0f;
            s[i] = crack * Decay(t, 0.018f) * 1.2f + body * Decay(t, 0.07f) * 1.6f + thump * 0.8f + echo * 1.4f;
        }
        return Finish("rifle_shot", s, 0.9f);
    }

    public static AudioClip Reload()
    {
        var s = Buffer(0.8f);
        var rng = new Noise(23);
        float band = 0f, low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = rng.Next();
            band += Lowpass(3500f) * (n - band);
            // Filtering band again and subtracting the result leaves roughly 700 to 3500 Hz for
            // the swish.
            low += Lowpass(700f) * (band - low);
            float swish = (band - low) * Window(t, 0.22f, 0.42f) * 0.9f;
            // The clicks draw from the same rng as n, but only inside their own 60 ms, so changing
            // a click's time also changes the noise after it.
            s[i] = Click(t, 0.04f, 2300f, rng, 0.7f) + swish + Click(t, 0.5f, 1600f, rng, 1f) + Click(t, 0.56f, 3100f, rng, 0.6f);
        }
        return Finish("reload", s, 0.8f);
    }

    public static AudioClip BulletHit()
    {
        var s = Buffer(0.4f);
        var rng = new Noise(37);
        float thud = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = rng.Next();
            thud += Lowpass(1200f) * (n - thud);
            float tone = MathF.Sin(2f * MathF.PI * (130f * t - 90f * t * t)) * Decay(t, 0.07f);
            s[i] = thud * Decay(t, 0.045f) * 2f + tone + n * Decay(t, 0.006f) * 0.5f;
        }
        return Finish("bullet_hit", s, 0.85f);
    }

    public static AudioClip Blast()
    {
        var s = Buffer(1.8f);
        var rng = new Noise(41);
        float rumble = 0f, mid = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = rng.Next();
            rumble += Lowpass(160f) * (n - rumble);
            mid += Lowpass(1500f) * (n - mid);
            float boom = MathF.Sin(2f * MathF.PI * (48f * t - 8f * t * t)) * Decay(t, 0.35f);
            // A 160 Hz cutoff follows only about 4.5% of each noise step, so rumble comes out
            // faint and needs the gain of 5. Finish rescales the whole mix, so these factors set
            // balance, not loudness.
            s[i] = rumble * Decay(t, 0.55f) * 5f + mid * Decay(t, 0.12f) * 1.5f + boom * 0.9f + n * Decay(t, 0.01f) * 0.4f;
        }
        return Finish("blast", s, 0.95f);
    }

    /// <summary>A building coming down: a deep boom, then a long low roar with masonry cracking and falling in it.</summary>
    public static AudioClip Collapse()
    {
        var s = Buffer(4f);
        var rng = new Noise(73);
        float roar = 0f, grit = 0f, crack = 0f;
        // A negative crackAt means no crack has started yet, which keeps snap silent until the
        // first one at 0.05 s.
        float nextCrack = 0.05f, crackAt = -1f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = rng.Next();
            roar += Lowpass(110f) * (n - roar);
            grit += Lowpass(900f) * (n - grit);
            // Cracks come thick at first and thin out as the pile settles.
            if (t >= nextCrack)
            {
                crackAt = t;
                // The gap grows with t and is varied by the current noise: at 1 s it lies between
                // 0.155 and 0.28 s, near the start it is about 0.04 s.
                nextCrack = t + 0.03f + 0.25f * t * (0.5f + 0.5f * MathF.Abs(n));
            }
            crack += Lowpass(2500f) * (n - crack);
            float snap = crackAt >= 0f ? crack * Decay(t - crackAt, 0.02f) * Decay(t, 1.4f) : 0f;
            float swell = MathF.Min(1f, t / 0.25f) * Decay(t, 1.3f);
            float boom = MathF.Sin(2f * MathF.PI * (38f * t - 5f * t * t)) * Decay(t, 0.5f);
            s[i] = roar * swell * 6f + grit * swell * 0.8f + snap * 2.5f + boom * 0.8f;
        }
        return Finish("collapse", s, 0.95f);
    }

    public static AudioClip UiClick()
    {
        var s = Buffer(0.07f);
        var rng = new Noise(53);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(2f * MathF.PI * 1750f * t) * Decay(t, 0.012f) + rng.Next() * Decay(t, 0.002f) * 0.3f;
        }
        return Finish("ui_click", s, 0.6f);
    }

    public static AudioClip Coin()
    {
        var s = Buffer(0.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Two notes a fourth apart, bell-like with a soft octave.
            float f = t < 0.075f ? 987.77f : 1318.51f;
            // Envelope and attack use the time since the current note began, so both restart at
            // 0.075 s. The 1.25 ms attack brings the second note in from silence, although its
            // phase runs on absolute t.
            float local = t < 0.075f ? t : t - 0.075f;
            float env = t < 0.075f ? Decay(local, 0.05f) : Decay(local, 0.16f);
            float phase = 2f * MathF.PI * f * t;
            s[i] = (MathF.Sin(phase) + 0.3f * MathF.Sin(2f * phase) + 0.1f * MathF.Sin(3f * phase)) * env * MathF.Min(1f, local * 800f);
        }
        return Finish("coin", s, 0.7f);
    }

    /// <summary>
    /// A 60 ms tick starting at the given time, 0 outside it. Noise is a class, so drawing here
    /// advances the caller's generator.
    /// </summary>
    private static float Click(float t, float at, float pitch, Noise rng, float gain)
    {
        if (t < at) return 0f;
        float u = t - at;
        if (u > 0.06f) return 0f;
        return (MathF.Sin(2f * MathF.PI * pitch * u) * Decay(u, 0.012f) + rng.Next() * Decay(u, 0.003f) * 0.6f) * gain;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Exponential fall from 1 at t = 0 to about 0.37 at t = tau; negative times give 0 instead of
    /// growing above 1.
    /// </summary>
    private static float Decay(float t, float tau) => t < 0f ? 0f : MathF.Exp(-t / tau);

    /// <summary>A smooth bump that is 1 in the middle of [start, end] and 0 outside it.</summary>
    private static float Window(float t, float start, float end)
    {
        // Leaving at both ends also keeps an empty interval from dividing by zero.
        if (t <= start || t >= end) return 0f;
        float x = (t - start) / (end - start);
        return MathF.Sin(MathF.PI * x);
    }

    /// <summary>Coefficient of a one-pole low-pass at <paramref name="cutoff"/> Hz.</summary>
    private static float Lowpass(float cutoff) => 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);

    /// <summary>Normalises to <paramref name="peak"/> and fades the last few milliseconds so the end never clicks.</summary>
    private static AudioClip Finish(string name, float[] s, float peak)
    {
        float max = 0f;
        for (int i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        // An all-zero buffer has no peak to scale by, so it stays silent.
        float k = max > 0f ? peak / max : 0f;
        // 22050 / 200 gives 110 samples, about 5 ms, capped for shorter buffers. The factor runs
        // from 109/110 down to exactly 0 on the last sample.
        int fade = Math.Min(s.Length, SampleRate / 200);
        for (int i = 0; i < s.Length; i++)
        {
            float edge = i >= s.Length - fade ? (s.Length - 1 - i) / (float)fade : 1f;
            s[i] = Math.Clamp(s[i] * k * edge, -1f, 1f);
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>White noise in [-1, 1] from a fixed seed.</summary>
    private sealed class Noise
    {
        private uint _state;

        /// <summary>
        /// Xorshift can never leave a zero state; adding 1 makes seed 0 start at 1. The
        /// multiplication is meant to wrap around.
        /// </summary>
        public Noise(uint seed) => _state = seed * 2654435761u + 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // The top 24 bits fit a float exactly: 0 maps to -1 and 16777215 to 1.
            return (_state >> 8) * (2f / 16777215f) - 1f;
        }
    }
}
