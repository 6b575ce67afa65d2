using System.Numerics;
using Cubefall.Engine.Mathematics;
using Jitter2.Collision.Shapes;

namespace Cubefall.Engine.Physics;

/// <summary>
/// A capsule: a segment along <see cref="Axis"/> swept by <see cref="Radius"/>. <see cref="Height"/> is the
/// full length, caps included; a height below the diameter leaves a ball.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;
    private Quaternion _orientation = Quaternion.Identity;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeDirty();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            MarkShapeDirty();
        }
    }

    public CapsuleAxis Axis
    {
        get => _axis;
        set
        {
            _axis = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Extra turn of the capsule in the object's frame, applied after <see cref="Axis"/>: lets a bone's capsule lie along the bone.</summary>
    public Quaternion Orientation
    {
        get => _orientation;
        set
        {
            _orientation = value;
            MarkShapeDirty();
        }
    }

    public override Bounds Bounds
    {
        get
        {
            Segment(out var a, out var b, out float r);
            var min = Vector3.Min(a, b) - new Vector3(r);
            var max = Vector3.Max(a, b) + new Vector3(r);
            return Bounds.FromMinMax(min, max);
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        Segment(out var a, out var b, out float r);
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0f, 1f) : 0f;
        var onAxis = a + ab * t;
        var d = point - onAxis;
        float len = d.Length();
        return len <= r ? point : onAxis + d * (r / len);
    }

    internal override Quaternion ShapeRotation => _orientation * AxisRotation;

    private Quaternion AxisRotation => _axis switch
    {
        // The collision capsule stands along local Y; turn Y onto the chosen axis.
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        Dimensions(scale, out float radius, out float straight);
        return new CapsuleShape(Positive(radius, "radius"), straight);
    }

    /// <summary>World radius and the length of the straight part between the caps.</summary>
    private void Dimensions(Vector3 scale, out float radius, out float straight)
    {
        float along, across;
        switch (_axis)
        {
            case CapsuleAxis.X:
                along = scale.X;
                across = MathF.Max(scale.Y, scale.Z);
                break;
            case CapsuleAxis.Z:
                along = scale.Z;
                across = MathF.Max(scale.X, scale.Y);
                break;
            default:
                along = scale.Y;
                across = MathF.Max(scale.X, scale.Z);
                break;
        }
        radius = MathF.Abs(_radius) * across;
        straight = MathF.Max(0f, MathF.Abs(_height) * along - 2f * radius);
    }

    private void Segment(out Vector3 a, out Vector3 b, out float radius)
    {
        WorldFrame(out var center, out var rotation, out var scale);
        Dimensions(scale, out radius, out float straight);
        var axis = Vector3.Transform(Vector3.Transform(Vector3.UnitY, ShapeRotation), rotation);
        a = center - axis * (straight * 0.5f);
        b = center + axis * (straight * 0.5f);
    }
}
