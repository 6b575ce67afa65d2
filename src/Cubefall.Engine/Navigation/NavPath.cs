using System.Numerics;

namespace Cubefall.Engine.Navigation;

/// <summary>
/// The corners of a walk, start first. The buffer is reused by every query written into it, so a path object kept
/// by its owner makes steady-state queries allocation-free.
/// </summary>
public sealed class NavPath
{
    private Vector3[] _corners = new Vector3[16];

    public int CornerCount { get; private set; }
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);
    public Vector3 this[int index] => (uint)index < (uint)CornerCount ? _corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Length of the polyline from corner <paramref name="from"/> to the end.</summary>
    public float LengthFrom(int from)
    {
        float sum = 0f;
        for (int i = Math.Max(from, 0) + 1; i < CornerCount; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
        return sum;
    }

    public void Clear()
    {
        CornerCount = 0;
        Status = NavPathStatus.Invalid;
    }

    internal void Add(Vector3 corner)
    {
        if (CornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[CornerCount++] = corner;
    }

    internal void Reverse() => Array.Reverse(_corners, 0, CornerCount);
}
