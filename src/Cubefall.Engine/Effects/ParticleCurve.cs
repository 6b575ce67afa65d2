/*
 * Sorts its keys once into parallel time and value arrays, which Evaluate then scans to
 * interpolate between the two keys around a given time.
 */
namespace Cubefall.Engine.Effects;

/// <summary>A value over a particle's life (0 at birth, 1 at death): straight lines between keys, flat outside them.</summary>
public sealed class ParticleCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    /// <param name="keys">(time in [0, 1], value) pairs; sorted here, at least one</param>
    public ParticleCurve(params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        // Sorting a copy leaves the caller's array in its own order.
        var sorted = (ValueTuple<float, float>[])keys.Clone();
        // The sort is unstable, so keys sharing a time may land in either order.
        Array.Sort(sorted, static (a, b) => a.Item1.CompareTo(b.Item1));
        _times = new float[sorted.Length];
        _values = new float[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            _times[i] = sorted[i].Item1;
            _values[i] = sorted[i].Item2;
        }
    }

    /// <summary>1 throughout.</summary>
    public static ParticleCurve One { get; } = new((0f, 1f));

    public static ParticleCurve Constant(float value) => new((0f, value));

    public static ParticleCurve Linear(float from, float to) => new((0f, from), (1f, to));

    public float Evaluate(float t)
    {
        // NaN and both infinities read as birth, so positive infinity does not give the last
        // value.
        if (!float.IsFinite(t)) t = 0f;
        if (t <= _times[0]) return _values[0];
        int last = _times.Length - 1;
        if (t >= _times[last]) return _values[last];
        // The checks above leave t strictly between the first and last times, so the scan stays in
        // bounds. With keys (0, 0), (0.5, 1), (1, 0), t = 0.25 stops at i = 1, k = 0.5 and gives
        // 0.5.
        int i = 1;
        while (_times[i] < t) i++;
        float t0 = _times[i - 1], t1 = _times[i];
        float k = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
        return _values[i - 1] + (_values[i] - _values[i - 1]) * k;
    }
}
