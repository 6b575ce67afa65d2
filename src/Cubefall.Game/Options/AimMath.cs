using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Game.Options;

/// <summary>Aim scaling shared by the mouse and the pad.</summary>
public static class AimMath
{
    /// <summary>Degrees per second at full stick deflection per unit of mouse sensitivity.</summary>
    public const float PadDegreesPerSecond = 300f;

    /// <summary>
    /// The turn factor at field of view <paramref name="fov"/> relative to <paramref name="normalFov"/>: the ratio of the
    /// half-angle tangents, so a pointer drag moves what is under the crosshair the same number of screen pixels
    /// at any zoom (a narrower view has more pixels per degree).
    /// </summary>
    public static float ZoomFactor(float fov, float normalFov)
    {
        if (!(fov > 0f) || !(normalFov > 0f)) return 1f;
        return MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad) / MathF.Tan(normalFov * 0.5f * MathUtil.Deg2Rad);
    }

    /// <summary>
    /// A radial dead zone: deflections inside <paramref name="deadZone"/> read as zero, the rest is rescaled to start at
    /// zero at its edge and reach full at full deflection, so small aims stay possible.
    /// </summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone)
    {
        float len = stick.Length();
        if (!(len > deadZone) || !float.IsFinite(len)) return Vector2.Zero;
        float dz = Math.Clamp(deadZone, 0f, 0.95f);
        float scaled = Math.Min(1f, (len - dz) / (1f - dz));
        return stick / len * scaled;
    }
}
