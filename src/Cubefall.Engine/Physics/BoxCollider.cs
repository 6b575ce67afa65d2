/*
 * Supplies a box collider's bounds, nearest-point query and collision shape from one stored size.
 * The two queries read the object's current transform through WorldFrame at each call, while the
 * collision shape is built for a given scale, so a new size must mark it dirty.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Jitter2.Collision.Shapes;

namespace Cubefall.Engine.Physics;

/// <summary>A box volume, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            MarkShapeDirty();
        }
    }

    public override Bounds Bounds
    {
        get
        {
            WorldFrame(out var center, out var rotation, out var scale);
            var half = Vector3.Abs(_size * scale) * 0.5f;
            // Each world extent sums the half sizes weighted by the axes' absolute components:
            // halves 1, 0.5, 0.5 turned 45° about Y reach 0.71 + 0.35 = 1.06 along X.
            var m = Matrix4x4.CreateFromQuaternion(rotation);
            // Row-vector matrices: row i is where local axis i points.
            var extents = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            return new Bounds(center, extents * 2f);
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        WorldFrame(out var center, out var rotation, out var scale);
        var half = Vector3.Abs(_size * scale) * 0.5f;
        var local = Vector3.Transform(point - center, Quaternion.Conjugate(rotation));
        var clamped = Vector3.Clamp(local, -half, half);
        // Clamping leaves an inside point unchanged, so exact equality detects it and returns the
        // input without rotation rounding.
        return local == clamped ? point : center + Vector3.Transform(clamped, rotation);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        // Negative sizes mirror to the same box; Positive then raises edges below 1e-4.
        var s = Vector3.Abs(_size * scale);
        return new BoxShape(Positive(s.X, "size x"), Positive(s.Y, "size y"), Positive(s.Z, "size z"));
    }
}
