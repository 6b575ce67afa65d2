/*
 * Models a ball whose bounds, closest point and physics shape take their size from one scaled
 * radius, so the three agree.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Jitter2.Collision.Shapes;

namespace Cubefall.Engine.Physics;

/// <summary>A ball; a non-uniform scale grows it by the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            // CreateShape bakes the radius into the SphereShape, so a new value has to mark the
            // shape dirty.
            MarkShapeDirty();
        }
    }

    public override Bounds Bounds
    {
        get
        {
            WorldFrame(out var center, out _, out var scale);
            float r = WorldRadius(scale);
            return new Bounds(center, new Vector3(2f * r));
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        WorldFrame(out var center, out _, out var scale);
        float r = WorldRadius(scale);
        var d = point - center;
        float len = d.Length();
        // A point inside or on the ball is returned as is, which also keeps a zero length out of
        // the division; with r 2, a point 4 away is pulled in by 0.5.
        return len <= r ? point : center + d * (r / len);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(Positive(WorldRadius(scale), "radius"));

    /// <summary>
    /// A radius of -0.5 under scale (1, 3, 2) gives 1.5.
    /// </summary>
    private float WorldRadius(Vector3 scale) => MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
}
