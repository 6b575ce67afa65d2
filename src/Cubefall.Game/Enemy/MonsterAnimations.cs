using System.Numerics;
using Cubefall.Engine.Animation;

namespace Cubefall.Game.Enemy;

/// <summary>The monster's clips, authored in code against the bone names of <see cref="MonsterBody"/>.</summary>
public static class MonsterAnimations
{
    public const string Walk = "Walk";
    public const string Idle = "Idle";
    /// <summary>Seconds of one walk cycle (two steps).</summary>
    public const float WalkCycle = 1.6f;
    /// <summary>Ground covered per walk cycle at playback speed 1, in model units.</summary>
    public const float StrideLength = 5.2f;

    /// <summary>Roll that lowers the arms from the bind pose's spread to hanging at the sides.</summary>
    private const float ArmsDown = 16f;

    private static string B(string shortName) => MonsterBody.BonePrefix + shortName;

    /// <summary>A heavy, swaying walk: legs and arms in opposition, hips bobbing twice a cycle, the tail trailing.</summary>
    public static AnimationClip CreateWalk(MonsterBody body)
    {
        const float T = WalkCycle;
        var clip = new AnimationClip(Walk, T);
        var hips = body.Bones[body.BoneIndex("Hips")].LocalPosition;
        for (int i = 0; i <= 8; i++)
        {
            float t = T * i / 8f;
            float phase = 2f * MathF.PI * i / 8f;
            float s = MathF.Sin(phase), c = MathF.Cos(phase);
            // Negative pitch swings a downward limb forward (+Z).
            clip.AddRotationKey(B("LeftUpLeg"), t, new Vector3(-24f * c, 0f, 0f));
            clip.AddRotationKey(B("RightUpLeg"), t, new Vector3(24f * c, 0f, 0f));
            // Knees bend most while the leg swings forward (the second half of its cycle).
            clip.AddRotationKey(B("LeftLeg"), t, new Vector3(8f + 30f * MathF.Max(0f, -s), 0f, 0f));
            clip.AddRotationKey(B("RightLeg"), t, new Vector3(8f + 30f * MathF.Max(0f, s), 0f, 0f));
            clip.AddRotationKey(B("LeftFoot"), t, new Vector3(10f * c - 6f * MathF.Max(0f, -s), 0f, 0f));
            clip.AddRotationKey(B("RightFoot"), t, new Vector3(-10f * c - 6f * MathF.Max(0f, s), 0f, 0f));
            clip.AddRotationKey(B("LeftArm"), t, new Vector3(18f * c, 0f, ArmsDown));
            clip.AddRotationKey(B("RightArm"), t, new Vector3(-18f * c, 0f, -ArmsDown));
            clip.AddRotationKey(B("LeftForeArm"), t, new Vector3(-10f - 6f * c, 0f, 0f));
            clip.AddRotationKey(B("RightForeArm"), t, new Vector3(-10f + 6f * c, 0f, 0f));
            clip.AddRotationKey(B("Hips"), t, new Vector3(0f, 6f * c, 3f * c));
            clip.AddPositionKey(B("Hips"), t, hips + new Vector3(0f, -0.18f * MathF.Abs(s), 0f));
            clip.AddRotationKey(B("Spine"), t, new Vector3(4f, -4f * c, -2f * c));
            clip.AddRotationKey(B("Spine2"), t, new Vector3(3f, -3f * c, 0f));
            clip.AddRotationKey(B("Head"), t, new Vector3(-3f + 3f * MathF.Abs(s), 3f * c, 0f));
            TailSway(body, clip, t, phase, 9f);
        }
        return clip;
    }

    /// <summary>Standing and breathing: chest rising, arms hanging loose, the head looking around, the tail swaying slowly.</summary>
    public static AnimationClip CreateIdle(MonsterBody body)
    {
        const float T = 3.2f;
        var clip = new AnimationClip(Idle, T);
        var hips = body.Bones[body.BoneIndex("Hips")].LocalPosition;
        for (int i = 0; i <= 8; i++)
        {
            float t = T * i / 8f;
            float phase = 2f * MathF.PI * i / 8f;
            float s = MathF.Sin(phase), c = MathF.Cos(phase);
            clip.AddRotationKey(B("Spine1"), t, new Vector3(-2.5f * s, 0f, 0f));
            clip.AddRotationKey(B("Spine2"), t, new Vector3(-1.5f * s, 0f, 0f));
            clip.AddRotationKey(B("LeftArm"), t, new Vector3(3f * s, 0f, ArmsDown - 2f * s));
            clip.AddRotationKey(B("RightArm"), t, new Vector3(3f * s, 0f, -ArmsDown + 2f * s));
            clip.AddRotationKey(B("LeftForeArm"), t, new Vector3(-8f, 0f, 0f));
            clip.AddRotationKey(B("RightForeArm"), t, new Vector3(-8f, 0f, 0f));
            clip.AddRotationKey(B("Neck"), t, new Vector3(2f * s, 0f, 0f));
            clip.AddRotationKey(B("Head"), t, new Vector3(-2f, 14f * MathF.Sin(phase * 0.5f + 0.3f) * MathF.Sin(phase * 0.5f + 0.3f) - 7f, 0f));
            clip.AddPositionKey(B("Hips"), t, hips + new Vector3(0f, -0.06f * (1f - c), 0f));
            TailSway(body, clip, t, phase, 6f);
        }
        return clip;
    }

    /// <summary>Side-to-side sway down the tail, each bone a little later and wider than the one before.</summary>
    private static void TailSway(MonsterBody body, AnimationClip clip, float t, float phase, float amplitude)
    {
        for (int k = 0; k < 5; k++)
        {
            string name = k == 0 ? "Tail" : "Tail" + k;
            if (body.BoneIndex(name) < 0) return;
            clip.AddRotationKey(B(name), t, new Vector3(k == 0 ? -4f : 2f, amplitude * (1f + 0.25f * k) * MathF.Sin(phase - 0.6f * k), 0f));
        }
    }
}
