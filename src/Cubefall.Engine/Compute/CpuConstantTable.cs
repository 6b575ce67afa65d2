using System.Numerics;

namespace Cubefall.Engine.Compute;

/// <summary>
/// Named constants of a CPU program. Array storage grows to the largest upload and is reused, so setting
/// and reading constants every frame allocates nothing once the sizes are stable.
/// </summary>
public sealed class CpuConstantTable
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ArrayEntry<Vector4>> _vectorArrays = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ArrayEntry<Matrix4x4>> _matrixArrays = new(StringComparer.Ordinal);

    public void SetInt(string name, int value) => _ints[name] = value;
    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>Booleans are stored as ints 0/1, as a shader sees them.</summary>
    public void SetBool(string name, bool value) => _ints[name] = value ? 1 : 0;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => Store(_vectorArrays, name, values);
    public void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => Store(_matrixArrays, name, values);

    /// <summary>The value set last, or <paramref name="fallback"/> when the constant was never set.</summary>
    public int GetInt(string name, int fallback = 0) => _ints.TryGetValue(name, out var v) ? v : fallback;
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public bool GetBool(string name) => GetInt(name) != 0;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public bool Has(string name) =>
        _ints.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) ||
        _vectorArrays.ContainsKey(name) || _matrixArrays.ContainsKey(name);

    /// <summary>The array set last (empty when never set). Valid until the next set of the same name.</summary>
    public ReadOnlyMemory<Vector4> GetVectorArray(string name) =>
        _vectorArrays.TryGetValue(name, out var e) ? e.Items.AsMemory(0, e.Length) : ReadOnlyMemory<Vector4>.Empty;

    public ReadOnlyMemory<Matrix4x4> GetMatrixArray(string name) =>
        _matrixArrays.TryGetValue(name, out var e) ? e.Items.AsMemory(0, e.Length) : ReadOnlyMemory<Matrix4x4>.Empty;

    public void CopyTo(CpuConstantTable other)
    {
        foreach (var kv in _ints) other._ints[kv.Key] = kv.Value;
        foreach (var kv in _floats) other._floats[kv.Key] = kv.Value;
        foreach (var kv in _vectors) other._vectors[kv.Key] = kv.Value;
        foreach (var kv in _vectorArrays) other.SetVectorArray(kv.Key, kv.Value.Items.AsSpan(0, kv.Value.Length));
        foreach (var kv in _matrixArrays) other.SetMatrixArray(kv.Key, kv.Value.Items.AsSpan(0, kv.Value.Length));
    }

    private static void Store<T>(Dictionary<string, ArrayEntry<T>> table, string name, ReadOnlySpan<T> values)
    {
        if (!table.TryGetValue(name, out var entry))
        {
            entry = new ArrayEntry<T>();
            table[name] = entry;
        }
        if (entry.Items.Length < values.Length) entry.Items = new T[values.Length];
        values.CopyTo(entry.Items);
        entry.Length = values.Length;
    }

    private sealed class ArrayEntry<T>
    {
        public T[] Items = Array.Empty<T>();
        public int Length;
    }
}
