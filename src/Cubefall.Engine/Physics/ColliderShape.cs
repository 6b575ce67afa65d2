using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cubefall.Engine.Physics;

/// <summary>
/// A collider's shape placed in its body's frame. It remembers its collider, and casts rays through the inner
/// shape's own exact test where there is one rather than the generic support-map search.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    private readonly JVector _offset;
    private readonly JMatrix _turn;

    public ColliderShape(Collider owner, RigidBodyShape inner, in JVector offset, in JMatrix turn)
        : base(inner, offset, turn)
    {
        Owner = owner;
        Inner = inner;
        _offset = offset;
        _turn = turn;
    }

    public Collider Owner { get; }
    public RigidBodyShape Inner { get; }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        JVector o = JVector.TransposedTransform(origin - _offset, _turn);
        JVector d = JVector.TransposedTransform(direction, _turn);
        bool hit = Inner is CapsuleShape capsule
            ? CapsuleRayCast(capsule.Radius, capsule.Length * 0.5f, o, d, out var n, out lambda)
            : Inner.LocalRayCast(o, d, out n, out lambda);
        if (!hit)
        {
            normal = JVector.Zero;
            return false;
        }
        normal = JVector.Transform(n, _turn);
        return true;
    }

    /// <summary>
    /// Ray against a capsule standing along Y: the first entry into the side or either end ball. A ray starting
    /// inside reports a hit at 0 with no normal, as the other shapes do.
    /// </summary>
    private static bool CapsuleRayCast(float r, float half, in JVector o, in JVector d, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        float oy = Math.Clamp(o.Y, -half, half);
        if ((o - new JVector(0f, oy, 0f)).LengthSquared() <= r * r) return true;

        float best = float.PositiveInfinity;
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float y = o.Y + t * d.Y;
                if (t >= 0f && y >= -half && y <= half)
                {
                    best = t;
                    normal = new JVector(o.X + t * d.X, 0f, o.Z + t * d.Z) * (1f / r);
                }
            }
        }
        BallRayCast(new JVector(0f, half, 0f), r, o, d, ref best, ref normal);
        BallRayCast(new JVector(0f, -half, 0f), r, o, d, ref best, ref normal);
        if (float.IsPositiveInfinity(best)) return false;
        lambda = best;
        return true;
    }

    private static void BallRayCast(in JVector centre, float r, in JVector o, in JVector d, ref float best, ref JVector normal)
    {
        JVector m = o - centre;
        float a = JVector.Dot(d, d);
        float b = JVector.Dot(m, d);
        float c = JVector.Dot(m, m) - r * r;
        float disc = b * b - a * c;
        if (a <= 1e-12f || disc < 0f) return;
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f || t >= best) return;
        best = t;
        normal = (m + d * t) * (1f / r);
    }
}
