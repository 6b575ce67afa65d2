using System.Numerics;
using Cubefall.Engine.Animation;

namespace Cubefall.Game.Civilians;

/// <summary>
/// The civilian's own clips (idle, walk, run, an injured limp, cowering and three deaths) and the animator
/// controller that plays them from the "Healthy", "Injured", "Scared", "Die", "DieIndex" and "Speed" parameters.
/// Clips are built once and shared by every civilian.
/// </summary>
public static class StickmanAnimations
{
    public const string Idle = "Idle";
    public const string Walk = "Walk";
    public const string Run = "Run";
    public const string Limp = "Limp";
    public const string Cower = "Cower";
    public const string Die0 = "Die0";
    public const string Die1 = "Die1";
    public const string Die2 = "Die2";

    /// <summary>Ground speed each moving clip was keyed for, world units per second (feet do not slide at it).</summary>
    public const float WalkSpeed = 2f;
    public const float RunSpeed = 5f;
    public const float LimpSpeed = 2f;

    /// <summary>Bone names, parents before children, and each bone's parent index (−1: the civilian's root).</summary>
    public static readonly string[] BoneNames =
    {
        "Hips", "Torso", "Head", "UpperArm.L", "LowerArm.L", "UpperArm.R", "LowerArm.R",
        "UpperLeg.L", "LowerLeg.L", "UpperLeg.R", "LowerLeg.R",
    };

    public static readonly int[] BoneParents = { -1, 0, 1, 1, 3, 1, 5, 0, 7, 0, 9 };

    /// <summary>Rest position of each bone in its parent's frame.</summary>
    public static readonly Vector3[] BoneOffsets =
    {
        new(0f, HipsHeight, 0f), new(0f, 0.08f, 0f), new(0f, 0.62f, 0f),
        new(-0.31f, 0.54f, 0f), new(0f, -0.30f, 0f), new(0.31f, 0.54f, 0f), new(0f, -0.30f, 0f),
        new(-0.11f, -0.08f, 0f), new(0f, -0.42f, 0f), new(0.11f, -0.08f, 0f), new(0f, -0.42f, 0f),
    };

    public const float HipsHeight = 0.95f;

    private static readonly object Gate = new();
    private static AnimationClip[]? _clips;

    /// <summary>Every clip, in the order of the names above.</summary>
    public static AnimationClip[] Clips
    {
        get
        {
            lock (Gate) return _clips ??= BuildClips();
        }
    }

    public static AnimationClip Clip(string name)
    {
        foreach (var c in Clips)
            if (c.Name == name) return c;
        throw new ArgumentException($"no civilian clip '{name}'", nameof(name));
    }

    /// <summary>
    /// Gives <paramref name="machine"/> the civilian's parameters, states and transitions. The three reaction
    /// triggers leave only living states, so a trigger still pending when a civilian dies never raises the body.
    /// </summary>
    public static void Configure(AnimatorStateMachine machine)
    {
        machine.AddParameter("Healthy", AnimatorParameterType.Trigger);
        machine.AddParameter("Injured", AnimatorParameterType.Trigger);
        machine.AddParameter("Scared", AnimatorParameterType.Trigger);
        machine.AddParameter("Die", AnimatorParameterType.Trigger);
        machine.AddParameter("DieIndex", AnimatorParameterType.Int);
        machine.AddParameter("Speed", AnimatorParameterType.Float);

        var idle = machine.AddState(Idle, Clip(Idle));
        var walk = machine.AddState(Walk, Clip(Walk));
        var run = machine.AddState(Run, Clip(Run));
        var limp = machine.AddState(Limp, Clip(Limp));
        var cower = machine.AddState(Cower, Clip(Cower));
        var deaths = new[] { machine.AddState(Die0, Clip(Die0)), machine.AddState(Die1, Clip(Die1)), machine.AddState(Die2, Clip(Die2)) };
        machine.DefaultState = idle;

        // "Speed" is the mover's speed over its top speed of 5: a walk at 2 reads 0.4, a run at 5 reads 1.
        idle.AddTransition(walk).When("Speed", AnimatorConditionMode.Greater, 0.12f).Over(0.2f);
        idle.AddTransition(run).When("Speed", AnimatorConditionMode.Greater, 0.7f).Over(0.15f);
        walk.AddTransition(run).When("Speed", AnimatorConditionMode.Greater, 0.7f).Over(0.15f);
        walk.AddTransition(idle).When("Speed", AnimatorConditionMode.Less, 0.06f).Over(0.25f);
        run.AddTransition(walk).When("Speed", AnimatorConditionMode.Less, 0.6f).Over(0.2f);
        run.AddTransition(idle).When("Speed", AnimatorConditionMode.Less, 0.06f).Over(0.25f);

        foreach (var from in new[] { idle, walk, run, limp, cower })
        {
            from.AddTransition(idle).WhenTriggered("Healthy").Over(0.15f);
            from.AddTransition(limp).WhenTriggered("Injured").Over(0.2f);
            from.AddTransition(cower).WhenTriggered("Scared").Over(0.25f);
        }
        for (int i = 0; i < deaths.Length; i++)
            machine.AddAnyStateTransition(deaths[i]).WhenTriggered("Die").When("DieIndex", AnimatorConditionMode.Equals, i).Over(0.1f);

    }

    private static AnimationClip[] BuildClips() => new[]
    {
        Sampled(Idle, 3f, 24, IdlePose),
        Sampled(Walk, 1f, 16, WalkPose),
        Sampled(Run, 0.62f, 16, RunPose),
        Sampled(Limp, 1.2f, 20, LimpPose),
        Sampled(Cower, 0.9f, 18, CowerPose),
        Keyed(Die0, FallBackward()),
        Keyed(Die1, FallForward()),
        Keyed(Die2, Crumple()),
    };

    // ---- looping clips, sampled from a pose of the cycle's phase ----------------------------------------------

    private static StickmanPose IdlePose(float phase)
    {
        float a = MathF.Tau * phase;
        var p = StickmanPose.Standing;
        p.HipsOffset = new Vector3(0.015f * MathF.Sin(a), 0f, 0f);
        p.Torso = Euler(2f + 1.5f * MathF.Sin(2f * a), 0f, -1.5f * MathF.Sin(a));
        // Nervous glances left and right.
        p.Head = Euler(-3f, 28f * MathF.Sin(a) * MathF.Abs(MathF.Sin(a)), 0f);
        p.UpperArmL = StickmanPose.Arm(2f * MathF.Sin(2f * a), -5f - 1.5f * MathF.Sin(2f * a));
        p.UpperArmR = StickmanPose.Arm(2f * MathF.Sin(2f * a), 5f + 1.5f * MathF.Sin(2f * a));
        p.LowerArmL = StickmanPose.Elbow(8f);
        p.LowerArmR = StickmanPose.Elbow(8f);
        return p;
    }

    private static StickmanPose WalkPose(float phase)
    {
        float a = MathF.Tau * phase, s = MathF.Sin(a), c = MathF.Cos(a);
        var p = StickmanPose.Standing;
        p.HipsOffset = new Vector3(0f, -0.025f * MathF.Cos(2f * a), 0f);
        p.Hips = Euler(0f, -5f * c, 0f);
        p.Torso = Euler(4f, 9f * c, 0f);
        p.Head = Euler(-2f, -4f * c, 0f);
        p.UpperLegL = StickmanPose.Leg(26f * c);
        p.UpperLegR = StickmanPose.Leg(-26f * c);
        p.LowerLegL = StickmanPose.Knee(6f + 44f * MathF.Max(0f, -s));
        p.LowerLegR = StickmanPose.Knee(6f + 44f * MathF.Max(0f, s));
        p.UpperArmL = StickmanPose.Arm(-22f * c, -6f);
        p.UpperArmR = StickmanPose.Arm(22f * c, 6f);
        p.LowerArmL = StickmanPose.Elbow(14f + 12f * MathF.Max(0f, -c));
        p.LowerArmR = StickmanPose.Elbow(14f + 12f * MathF.Max(0f, c));
        return p;
    }

    private static StickmanPose RunPose(float phase)
    {
        float a = MathF.Tau * phase, s = MathF.Sin(a), c = MathF.Cos(a);
        var p = StickmanPose.Standing;
        p.HipsOffset = new Vector3(0f, -0.03f - 0.045f * MathF.Cos(2f * a), 0f);
        p.Hips = Euler(0f, -8f * c, 0f);
        p.Torso = Euler(16f, 12f * c, 0f);
        p.Head = Euler(-10f, -6f * c, 0f);
        p.UpperLegL = StickmanPose.Leg(12f + 46f * c);
        p.UpperLegR = StickmanPose.Leg(12f - 46f * c);
        p.LowerLegL = StickmanPose.Knee(18f + 88f * MathF.Max(0f, -s));
        p.LowerLegR = StickmanPose.Knee(18f + 88f * MathF.Max(0f, s));
        p.UpperArmL = StickmanPose.Arm(-45f * c, -10f);
        p.UpperArmR = StickmanPose.Arm(45f * c, 10f);
        p.LowerArmL = StickmanPose.Elbow(80f + 10f * c);
        p.LowerArmR = StickmanPose.Elbow(80f - 10f * c);
        return p;
    }

    /// <summary>The right leg is hurt: it swings stiff and short, the body dips and leans onto it, a hand clutches the thigh.</summary>
    private static StickmanPose LimpPose(float phase)
    {
        float a = MathF.Tau * phase, s = MathF.Sin(a), c = MathF.Cos(a);
        float onBadLeg = MathF.Max(0f, -s);
        var p = StickmanPose.Standing;
        p.HipsOffset = new Vector3(0.03f * onBadLeg, -0.02f - 0.07f * onBadLeg, 0f);
        p.Hips = Euler(0f, -4f * c, -7f * onBadLeg);
        p.Torso = Euler(14f + 6f * onBadLeg, 5f * c, 4f * onBadLeg);
        p.Head = Euler(14f, 0f, 0f);
        p.UpperLegL = StickmanPose.Leg(24f * c);
        p.LowerLegL = StickmanPose.Knee(8f + 50f * MathF.Max(0f, s));
        p.UpperLegR = StickmanPose.Leg(-14f * c, 5f);
        p.LowerLegR = StickmanPose.Knee(4f);
        p.UpperArmL = StickmanPose.Arm(-16f * c, -14f);
        p.LowerArmL = StickmanPose.Elbow(20f);
        p.UpperArmR = StickmanPose.Arm(28f, -4f);
        p.LowerArmR = StickmanPose.Elbow(58f);
        return p;
    }

    /// <summary>Squatting low, body folded forward, both hands over the head, trembling.</summary>
    private static StickmanPose CowerPose(float phase)
    {
        float shake = MathF.Sin(MathF.Tau * 5f * phase);
        var p = StickmanPose.Standing;
        p.HipsOffset = new Vector3(0.006f * shake, 0.575f - HipsHeight, -0.05f);
        p.Hips = Euler(8f, 0f, 0f);
        p.UpperLegL = StickmanPose.Leg(63f, -6f);
        p.UpperLegR = StickmanPose.Leg(63f, 6f);
        p.LowerLegL = StickmanPose.Knee(122f);
        p.LowerLegR = StickmanPose.Knee(122f);
        p.Torso = Euler(30f + 1.5f * shake, 0f, 0f);
        p.Head = Euler(28f, 0f, 0f);
        // Elbows out and up, forearms folded in over the crown.
        p.UpperArmL = StickmanPose.Pointing(new Vector3(-0.25f, 0.8f, 0.55f));
        p.UpperArmR = StickmanPose.Pointing(new Vector3(0.25f, 0.8f, 0.55f));
        p.LowerArmL = InFrameOf(p.UpperArmL, new Vector3(0.83f, 0.55f, -0.04f));
        p.LowerArmR = InFrameOf(p.UpperArmR, new Vector3(-0.83f, 0.55f, -0.04f));
        return p;
    }

    // ---- deaths, keyed poses held at the end -------------------------------------------------------------------
    // One row a pose: hips offset; hips, torso and head angles; left arm, right arm, left leg, right leg.

    private static (float Time, StickmanPose Pose)[] FallBackward()
    {
        var hit = Held(new(0f, -0.05f, -0.05f), new(-12f, 0f, 0f), new(-16f, 0f, 0f), new(-25f, 0f, 0f),
            new(30f, -45f, 0f), new(30f, 45f, 0f), new(0f, 0f, 20f), new(0f, 0f, 25f));
        var falling = Held(new(0f, -0.42f, -0.35f), new(-58f, 0f, 0f), new(-16f, 0f, 0f), new(-25f, 0f, 0f),
            new(60f, -70f, 0f), new(60f, 70f, 0f), new(35f, 0f, 40f), new(28f, 0f, 30f));
        var down = Held(new(0f, LyingHips, -0.85f), new(-90f, 0f, 0f), default, new(-10f, 35f, 0f),
            new(0f, -85f, 0f), new(15f, 80f, 40f), new(4f, -8f, 12f), new(-4f, 12f, 30f));
        var bounce = down with { HipsOffset = down.HipsOffset + new Vector3(0f, 0.05f, 0f), Hips = Euler(-84f, 0f, 0f) };
        return new[] { (0f, StickmanPose.Standing), (0.22f, hit), (0.62f, falling), (0.9f, down), (1.02f, bounce), (1.2f, down) };
    }

    private static (float Time, StickmanPose Pose)[] FallForward()
    {
        var hunch = Held(new(0f, -0.08f, 0f), new(10f, 0f, 0f), new(28f, 0f, 0f), new(20f, 0f, 0f),
            new(35f, 10f, 70f), new(35f, -10f, 70f), new(15f, 0f, 35f), new(0f, 0f, 20f));
        var knees = Held(new(0f, -0.45f, 0.15f), new(25f, 0f, 0f), new(28f, 0f, 0f), new(20f, 0f, 0f),
            new(70f, -20f, 20f), new(70f, 20f, 20f), new(25f, 0f, 100f), new(20f, 0f, 95f));
        var down = Held(new(0f, LyingHips, 0.75f), new(90f, 0f, 0f), default, new(0f, -70f, 0f),
            new(160f, -25f, 0f), new(120f, 30f, 35f), new(0f, -6f, 0f), new(-6f, 10f, 25f));
        return new[] { (0f, StickmanPose.Standing), (0.2f, hunch), (0.5f, knees), (0.85f, down), (1.1f, down) };
    }

    /// <summary>Clutches the chest, sinks to the knees and rolls onto the side.</summary>
    private static (float Time, StickmanPose Pose)[] Crumple()
    {
        var clutch = Held(new(0f, -0.06f, 0f), default, new(18f, 0f, 0f), new(22f, 0f, 0f),
            new(30f, 12f, 110f), new(30f, -12f, 110f), new(0f, 0f, 25f), new(0f, 0f, 25f));
        var kneel = Held(new(0f, -0.42f, 0.0f), default, new(30f, 0f, 0f), new(22f, 0f, 0f),
            new(30f, 12f, 110f), new(30f, -12f, 110f), new(10f, 0f, 100f), new(5f, 0f, 100f));
        var side = Held(new(-0.55f, 0.2f - HipsHeight, 0f), new(0f, 0f, 86f), new(25f, 0f, 0f), new(30f, 0f, 10f),
            new(60f, 15f, 90f), new(45f, -10f, 100f), new(70f, 0f, 95f), new(55f, 0f, 80f));
        return new[] { (0f, StickmanPose.Standing), (0.3f, clutch), (0.75f, kneel), (1.15f, side), (1.4f, side) };
    }

    /// <summary>The hips' height lying flat on the back or the front: the body's half-thickness.</summary>
    private const float LyingHips = 0.15f - HipsHeight;

    /// <summary>An upper arm's or thigh's swing and roll and its elbow's or knee's bend, in degrees.</summary>
    private readonly record struct Limb(float Swing, float Roll, float Bend);

    /// <summary>A held pose from its numbers (angles in degrees, as <see cref="StickmanPose"/> reads them).</summary>
    private static StickmanPose Held(Vector3 hipsOffset, Vector3 hips, Vector3 torso, Vector3 head, Limb armL, Limb armR, Limb legL, Limb legR) => new()
    {
        HipsOffset = hipsOffset,
        Hips = Euler(hips.X, hips.Y, hips.Z),
        Torso = Euler(torso.X, torso.Y, torso.Z),
        Head = Euler(head.X, head.Y, head.Z),
        UpperArmL = StickmanPose.Arm(armL.Swing, armL.Roll),
        LowerArmL = StickmanPose.Elbow(armL.Bend),
        UpperArmR = StickmanPose.Arm(armR.Swing, armR.Roll),
        LowerArmR = StickmanPose.Elbow(armR.Bend),
        UpperLegL = StickmanPose.Leg(legL.Swing, legL.Roll),
        LowerLegL = StickmanPose.Knee(legL.Bend),
        UpperLegR = StickmanPose.Leg(legR.Swing, legR.Roll),
        LowerLegR = StickmanPose.Knee(legR.Bend),
    };

    // ---- clip building -----------------------------------------------------------------------------------------

    private static AnimationClip Sampled(string name, float length, int keys, Func<float, StickmanPose> pose)
    {
        var clip = new AnimationClip(name, length, loop: true);
        for (int k = 0; k <= keys; k++)
        {
            float phase = (float)k / keys;
            AddPose(clip, phase * length, pose(phase % 1f));
        }
        return clip;
    }

    private static AnimationClip Keyed(string name, (float Time, StickmanPose Pose)[] keys)
    {
        var clip = new AnimationClip(name, keys[^1].Time, loop: false);
        foreach (var (time, pose) in keys) AddPose(clip, time, pose);
        return clip;
    }

    private static void AddPose(AnimationClip clip, float time, in StickmanPose pose)
    {
        for (int b = 0; b < StickmanPose.BoneCount; b++)
            clip.AddRotationKey(BoneNames[b], time, pose.Get(b));
        clip.AddPositionKey(BoneNames[0], time, BoneOffsets[0] + pose.HipsOffset);
    }

    private static Quaternion Euler(float x, float y, float z) => Engine.Mathematics.MathUtil.Euler(x, y, z);

    /// <summary>A forearm pointing along <paramref name="direction"/> given in its parent's parent's frame.</summary>
    private static Quaternion InFrameOf(Quaternion parent, Vector3 direction) =>
        StickmanPose.Pointing(Vector3.Transform(direction, Quaternion.Inverse(parent)));
}
