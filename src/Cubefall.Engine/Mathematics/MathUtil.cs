using System.Numerics;

namespace Cubefall.Engine.Mathematics;

/// <summary>
/// Angle and rotation helpers. The world is left-handed, Y up, +Z forward, +X right; Euler angles
/// are degrees applied roll (Z), then pitch (X), then yaw (Y).
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>
    /// <paramref name="q"/> in three floats: the xyz of the unit quaternion with w ≥ 0 (q and −q turn alike), so
    /// <see cref="ExpandRotation"/> can recover w as √(1 − x² − y² − z²). A zero quaternion packs as no turn.
    /// </summary>
    public static Vector3 CompactRotation(Quaternion q)
    {
        float length = q.Length();
        if (!(length > 1e-20f)) return Vector3.Zero;
        q = Quaternion.Multiply(q, 1f / length);
        var xyz = new Vector3(q.X, q.Y, q.Z);
        return q.W < 0f ? -xyz : xyz;
    }

    /// <summary>The unit quaternion <see cref="CompactRotation"/> packed into <paramref name="xyz"/>.</summary>
    public static Quaternion ExpandRotation(Vector3 xyz) =>
        new(xyz, MathF.Sqrt(MathF.Max(0f, 1f - Vector3.Dot(xyz, xyz))));

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double w = q.W, qx = q.X, qy = q.Y, qz = q.Z;
        double sinX = 2.0 * (w * qx - qy * qz);
        double sinYcosX = 2.0 * (w * qy + qx * qz), cosYcosX = 1.0 - 2.0 * (qx * qx + qy * qy);
        // Pitch from atan2 rather than asin: asin loses most of its precision near ±90°.
        double cosX = Math.Sqrt(sinYcosX * sinYcosX + cosYcosX * cosYcosX);
        double x, y, z;
        if (cosX < 1e-6)
        {
            // Gimbal lock: yaw and roll turn about the same axis; fold roll into yaw.
            x = Math.CopySign(Math.PI / 2.0, sinX);
            y = 2.0 * Math.Atan2(qy, w);
            z = 0.0;
        }
        else
        {
            x = Math.Atan2(sinX, cosX);
            y = Math.Atan2(sinYcosX, cosYcosX);
            z = Math.Atan2(2.0 * (w * qz + qx * qy), 1.0 - 2.0 * (qx * qx + qz * qz));
        }
        return new Vector3(Repeat360((float)(x * Rad2Deg)), Repeat360((float)(y * Rad2Deg)), Repeat360((float)(z * Rad2Deg)));
    }

    public static float Repeat360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }

    /// <summary>Angle in (-180, 180].</summary>
    public static float WrapAngle(float degrees)
    {
        float r = Repeat360(degrees);
        return r > 180f ? r - 360f : r;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Rotation whose forward (+Z) looks along <paramref name="forward"/> with the given up hint.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the basis vectors (row-vector convention).
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
}
