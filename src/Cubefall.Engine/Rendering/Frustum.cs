using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Rendering;

/// <summary>The six clip planes of a frustum, in the order <see cref="Frustum.GetPlane"/> takes them.</summary>
public enum FrustumPlane
{
    Left,
    Right,
    Bottom,
    Top,
    Near,
    Far,
}

/// <summary>
/// The view volume of a row-vector view-projection (clip = p * M, GL clip depth in [-w, w]) as six planes with
/// unit normals pointing inwards, for culling. A test only says "outside" when a shape lies wholly behind one
/// plane; shapes it cannot judge (NaN, infinite) count as visible, so a bad bound costs a draw, never a hole.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    private Frustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 near, Vector4 far)
    {
        _left = left;
        _right = right;
        _bottom = bottom;
        _top = top;
        _near = near;
        _far = far;
    }

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Each clip coordinate is p dotted with a column of m; inside means -w <= x, y, z <= w.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(
            Normalize(c4 + c1), Normalize(c4 - c1),
            Normalize(c4 + c2), Normalize(c4 - c2),
            Normalize(c4 + c3), Normalize(c4 - c3));
    }

    /// <summary>(normal, d) with the inside where dot(normal, p) + d >= 0.</summary>
    public Vector4 GetPlane(FrustumPlane plane) => plane switch
    {
        FrustumPlane.Left => _left,
        FrustumPlane.Right => _right,
        FrustumPlane.Bottom => _bottom,
        FrustumPlane.Top => _top,
        FrustumPlane.Near => _near,
        FrustumPlane.Far => _far,
        _ => throw new ArgumentOutOfRangeException(nameof(plane)),
    };

    /// <summary>False only when the sphere lies wholly outside; a negative radius counts as a point.</summary>
    public bool IntersectsSphere(Vector3 center, float radius)
    {
        float r = -MathF.Max(radius, 0f);
        return !(Distance(_left, center) < r || Distance(_right, center) < r || Distance(_bottom, center) < r ||
                 Distance(_top, center) < r || Distance(_near, center) < r || Distance(_far, center) < r);
    }

    /// <summary>False only when the box lies wholly outside one plane; a negative size counts by its magnitude.</summary>
    public bool Intersects(in Bounds bounds)
    {
        var c = bounds.Center;
        var e = Vector3.Abs(bounds.Extents);
        return !(Outside(_left, c, e) || Outside(_right, c, e) || Outside(_bottom, c, e) ||
                 Outside(_top, c, e) || Outside(_near, c, e) || Outside(_far, c, e));
    }

    /// <summary>
    /// Whether a mesh whose local bounding sphere is (<paramref name="localCenter"/>, <paramref name="localRadius"/>)
    /// can show under <paramref name="model"/>; <paramref name="worldCenter"/> is that sphere's centre in the world.
    /// </summary>
    public bool IntersectsSphere(Vector3 localCenter, float localRadius, in Matrix4x4 model, out Vector3 worldCenter)
    {
        worldCenter = Vector3.Transform(localCenter, model);
        return IntersectsSphere(worldCenter, localRadius * MaxScale(model));
    }

    /// <summary>The largest factor <paramref name="m"/> stretches any direction by (the length of its longest basis row).</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static float Distance(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    // The box corner farthest along the plane's normal; if even it is behind the plane, all of the box is.
    private static bool Outside(Vector4 p, Vector3 c, Vector3 e) =>
        Distance(p, c) + MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z < 0f;

    private static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }
}
