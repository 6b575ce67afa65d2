using System.Numerics;

namespace Cubefall.Engine.Navigation;

/// <summary>A turned rectangle on the ground that agents keep out of (a building's outline).</summary>
public readonly struct NavFootprint
{
    /// <summary>A rectangle of full <paramref name="size"/> (x and z) centred on <paramref name="center"/>, turned with <paramref name="rotation"/>.</summary>
    public NavFootprint(Vector3 center, Vector2 size, Quaternion rotation)
    {
        Center = new Vector2(center.X, center.Z);
        HalfSize = Vector2.Abs(size) * 0.5f;
        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var flat = new Vector2(ax.X, ax.Z);
        AxisX = flat.LengthSquared() > 1e-12f ? Vector2.Normalize(flat) : Vector2.UnitX;
        // The other axis is the first turned a quarter in the ground plane, whatever the rotation's tilt.
        AxisZ = new Vector2(-AxisX.Y, AxisX.X);
    }

    public Vector2 Center { get; }
    public Vector2 HalfSize { get; }
    public Vector2 AxisX { get; }
    public Vector2 AxisZ { get; }

    /// <summary>True when the ground point lies within the rectangle grown by <paramref name="margin"/> on every side.</summary>
    public bool Contains(Vector2 point, float margin)
    {
        var d = point - Center;
        return MathF.Abs(Vector2.Dot(d, AxisX)) <= HalfSize.X + margin && MathF.Abs(Vector2.Dot(d, AxisZ)) <= HalfSize.Y + margin;
    }

    /// <summary>Half extents of the axis-aligned box around the rectangle grown by <paramref name="margin"/>.</summary>
    public Vector2 Extents(float margin)
    {
        float hx = HalfSize.X + margin, hz = HalfSize.Y + margin;
        return new Vector2(MathF.Abs(AxisX.X) * hx + MathF.Abs(AxisZ.X) * hz, MathF.Abs(AxisX.Y) * hx + MathF.Abs(AxisZ.Y) * hz);
    }
}
