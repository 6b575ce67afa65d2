/*
 * Interpolates a float over time from two parallel arrays that the constructor fills in ascending
 * time order and nothing changes afterwards, which Evaluate's scan relies on.
 */
namespace Cubefall.Engine.Mathematics;

/// <summary>A float → float curve through keys, straight between them and flat outside them.</summary>
public sealed class Curve
{
    private readonly float[] _times;
    private readonly float[] _values;

    /// <param name="keys">(time, value) pairs in any order; at least one</param>
    public Curve(params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        // Sorts a copy, so the caller's array keeps its order.
        var sorted = ((float, float)[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.Item1.CompareTo(b.Item1));
        _times = new float[sorted.Length];
        _values = new float[sorted.Length];
        for (int i = 0; i < sorted.Length; i++) (_times[i], _values[i]) = sorted[i];
    }

    public static Curve Constant(float value) => new((0f, value));

    public int KeyCount => _times.Length;

    public float Evaluate(float time)
    {
        // Non-finite times, even positive infinity, give the first value.
        if (!float.IsFinite(time) || time <= _times[0]) return _values[0];
        int last = _times.Length - 1;
        if (time >= _times[last]) return _values[last];
        // Time now lies strictly between the first and last keys, so the scan stops by the last
        // index.
        int i = 1;
        while (_times[i] < time) i++;
        float t0 = _times[i - 1], t1 = _times[i];
        // Keys (0, 10) and (2, 20) at time 0.5 give k = 0.25 and the result 12.5.
        float k = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
        return _values[i - 1] + (_values[i] - _values[i - 1]) * k;
    }
}
