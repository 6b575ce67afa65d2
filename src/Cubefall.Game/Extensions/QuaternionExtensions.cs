/*
 * Limits a rotation by dividing out W, which leaves each component as the tangent of a half angle,
 * clamping those separately and rescaling to unit length.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Game.Extensions;

public static class QuaternionExtensions
{
    /// <summary>Limits the rotation about each axis to ±bounds degrees on that axis.</summary>
    public static Quaternion Clamp(this Quaternion q, Vector3 bounds)
    {
        float x = q.X / q.W, y = q.Y / q.W, z = q.Z / q.W;
        x = ClampAxis(x, bounds.X);
        y = ClampAxis(y, bounds.Y);
        z = ClampAxis(z, bounds.Z);
        float n = MathF.Sqrt(x * x + y * y + z * z + 1f);
        return new Quaternion(x / n, y / n, z / n, 1f / n);

        static float ClampAxis(float component, float bound)
        {
            // A 90 degree turn about X arrives as 1; bounded to 60 it leaves as tan 30, about
            // 0.577.
            float angle = 2f * MathUtil.Rad2Deg * MathF.Atan(component);
            angle = Math.Clamp(angle, -bound, bound);
            return MathF.Tan(0.5f * MathUtil.Deg2Rad * angle);
        }
    }
}
