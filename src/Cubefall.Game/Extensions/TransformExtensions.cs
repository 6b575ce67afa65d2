using System.Numerics;
using System.Runtime.CompilerServices;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Extensions;

/// <summary>
/// Remembers the last position, rotation and facing of each transform it is asked about and derives velocity,
/// angular velocity and turn angle from one call to the next. Each operation overwrites only its own field.
/// </summary>
public static class TransformExtensions
{
    public sealed class TransformInfo
    {
        public Vector3 LastPosition;
        public Quaternion LastRotation;
        public Vector3 LastRotationAxis;
        public Vector3 LastForward;

        public TransformInfo(Vector3 initialPosition, Quaternion initialRotation, Vector3 initialForward)
        {
            LastPosition = initialPosition;
            LastRotation = initialRotation;
            LastRotationAxis = Vector3.UnitY;
            LastForward = initialForward;
        }
    }

    // Weak keys: an entry lives as long as its transform, so reloaded scenes are not kept alive by the cache.
    public static readonly ConditionalWeakTable<Transform, TransformInfo> transformInfos = new();

    private static TransformInfo Info(Transform t)
    {
        if (transformInfos.TryGetValue(t, out var info)) return info;
        info = new TransformInfo(t.Position, t.Rotation, t.Forward);
        transformInfos.AddOrUpdate(t, info);
        return info;
    }

    /// <summary>Radians per second about each world axis since the last call; zero for a frame time of 0.</summary>
    public static Vector3 CalculateAngularVelocity(this Transform t) => CalculateAngularVelocity(t, t.SceneObject.World.Time.DeltaTime);

    public static Vector3 CalculateAngularVelocity(Transform t, float deltaTime)
    {
        var info = Info(t);
        if (deltaTime == 0f) return Vector3.Zero;
        var last = info.LastRotation;
        var current = t.Rotation;
        info.LastRotation = current;
        var delta = Quaternion.Normalize(current * Quaternion.Inverse(last));
        ToAngleAxis(delta, out float angle, out var axis);
        // Below a hundredth of a degree the axis is noise: keep the last one, but still report the angle.
        if (angle < 0.01f || angle > 359.99f) axis = info.LastRotationAxis;
        else info.LastRotationAxis = axis;
        return axis * (angle * MathF.PI / 180f) / deltaTime;
    }

    /// <summary>World units per second since the last call; zero for a frame time of 0.</summary>
    public static Vector3 CalculateVelocity(this Transform t) => CalculateVelocity(t, t.SceneObject.World.Time.DeltaTime);

    public static Vector3 CalculateVelocity(Transform t, float deltaTime)
    {
        var info = Info(t);
        if (deltaTime == 0f) return Vector3.Zero;
        var p = t.Position;
        var v = (p - info.LastPosition) / deltaTime;
        info.LastPosition = p;
        return v;
    }

    /// <summary>Signed degrees turned about the transform's up vector since the last call.</summary>
    public static float CalculateAngleChange(this Transform t)
    {
        var info = Info(t);
        var from = info.LastForward;
        var to = t.Forward;
        info.LastForward = to;
        float lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        float angle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / lengths, -1f, 1f)) * MathUtil.Rad2Deg;
        return Vector3.Dot(t.Up, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Angle in degrees (0..360) and unit axis of a unit quaternion.</summary>
    private static void ToAngleAxis(Quaternion q, out float angle, out Vector3 axis)
    {
        // From the vector part's length rather than acos(w): tiny turns keep their size in single precision.
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        angle = 2f * MathF.Atan2(s, q.W) * MathUtil.Rad2Deg;
        axis = s > 0f ? v / s : Vector3.UnitY;
    }
}
