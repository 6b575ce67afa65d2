/*
 * Blends colours over a key list that AddKey keeps in ascending time order, so Evaluate can stop
 * at the first key not before the requested time.
 */
namespace Cubefall.Engine.Mathematics;

/// <summary>Colour keys along 0..1; <see cref="Evaluate"/> blends linearly between the two keys around a time.</summary>
public sealed class Gradient
{
    private readonly List<(float Time, Color Color)> _keys = new();

    public Gradient() { }

    public Gradient(params (float Time, Color Color)[] keys)
    {
        foreach (var k in keys) AddKey(k.Time, k.Color);
    }

    public int KeyCount => _keys.Count;

    public Gradient AddKey(float time, Color color)
    {
        time = Math.Clamp(time, 0f, 1f);
        // A key with an equal time goes after the existing ones, so two keys at 0.5 make a hard
        // step: 0.5 itself gives the first one's colour, later times blend from the second.
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > time) i--;
        _keys.Insert(i, (time, color));
        return this;
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1); white without keys.</summary>
    public Color Evaluate(float time)
    {
        if (_keys.Count == 0) return Color.White;
        time = Math.Clamp(time, 0f, 1f);
        if (time <= _keys[0].Time) return _keys[0].Color;
        for (int i = 1; i < _keys.Count; i++)
        {
            var (t1, c1) = _keys[i];
            if (time > t1) continue;
            var (t0, c0) = _keys[i - 1];
            // Keys at 0.2 and 0.6 with time 0.3 give f = 0.25.
            float f = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
            return new Color(c0.R + (c1.R - c0.R) * f, c0.G + (c1.G - c0.G) * f, c0.B + (c1.B - c0.B) * f, c0.A + (c1.A - c0.A) * f);
        }
        // Past the last key its colour holds.
        return _keys[^1].Color;
    }
}
