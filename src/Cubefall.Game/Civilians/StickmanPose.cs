using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Game.Civilians;

/// <summary>
/// One pose of the civilian skeleton: the local rotation of every bone and the hips' offset from standing.
/// Angles follow the engine's Euler convention; for the limbs, which hang down, "swing" is forward and "bend" folds
/// a knee back or an elbow forward.
/// </summary>
public struct StickmanPose
{
    public const int BoneCount = 11;

    public Vector3 HipsOffset;
    public Quaternion Hips, Torso, Head;
    public Quaternion UpperArmL, LowerArmL, UpperArmR, LowerArmR;
    public Quaternion UpperLegL, LowerLegL, UpperLegR, LowerLegR;

    public static StickmanPose Standing => new()
    {
        Hips = Quaternion.Identity, Torso = Quaternion.Identity, Head = Quaternion.Identity,
        UpperArmL = Arm(0f, -4f), LowerArmL = Quaternion.Identity, UpperArmR = Arm(0f, 4f), LowerArmR = Quaternion.Identity,
        UpperLegL = Quaternion.Identity, LowerLegL = Quaternion.Identity, UpperLegR = Quaternion.Identity, LowerLegR = Quaternion.Identity,
    };

    /// <summary>A thigh or upper arm swung forward by <paramref name="swing"/> degrees and out to the side by <paramref name="roll"/> (positive: towards +x).</summary>
    public static Quaternion Arm(float swing, float roll) => MathUtil.Euler(-swing, 0f, roll);

    public static Quaternion Leg(float swing, float roll = 0f) => MathUtil.Euler(-swing, 0f, roll);

    public static Quaternion Knee(float bend) => MathUtil.Euler(bend, 0f, 0f);

    public static Quaternion Elbow(float bend) => MathUtil.Euler(-bend, 0f, 0f);

    /// <summary>A bone that hangs along −y turned to point along <paramref name="direction"/> (in its parent's frame).</summary>
    public static Quaternion Pointing(Vector3 direction)
    {
        var from = -Vector3.UnitY;
        var to = Vector3.Normalize(direction);
        float d = Vector3.Dot(from, to);
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Cross(from, to);
        var q = new Quaternion(axis, 1f + d);
        return Quaternion.Normalize(q);
    }

    public readonly Quaternion Get(int bone) => bone switch
    {
        0 => Hips,
        1 => Torso,
        2 => Head,
        3 => UpperArmL,
        4 => LowerArmL,
        5 => UpperArmR,
        6 => LowerArmR,
        7 => UpperLegL,
        8 => LowerLegL,
        9 => UpperLegR,
        _ => LowerLegR,
    };
}
