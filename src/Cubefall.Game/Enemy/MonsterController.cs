using Cubefall.Engine.Animation;

namespace Cubefall.Game.Enemy;

/// <summary>
/// The monster's animation controller. Per set of lost limbs (tagged with its bool) there are an idle, a walk
/// whose playback follows "Speed", an attack and a stagger. "Change" picks the state: into a new set through
/// its stagger (legs giving way shake the view), within a set to the attack while "Attack" holds, else to walk
/// or idle by speed. Walk and idle also follow "Speed" between changes.
/// </summary>
public static class MonsterController
{
    public const string Speed = "Speed";
    public const string Patrol = "Patrol";
    public const string Attack = "Attack";
    public const string Change = "Change";
    /// <summary>"Speed" below which the walk gives way to the idle, and above which the idle starts walking.</summary>
    public const float StopBelow = 0.04f;
    public const float WalkAbove = 0.08f;
    public const float Fade = 0.35f;
    /// <summary>Cross-fade into a stagger: long enough for a body losing its legs to sink to the ground.</summary>
    public const float HitFade = 0.5f;

    private static readonly Dictionary<MonsterBody, List<AnimationClip>> Clips = new();

    /// <summary>Every clip of <paramref name="body"/> (made once per body and shared).</summary>
    public static IReadOnlyList<AnimationClip> ClipsOf(MonsterBody body)
    {
        lock (Clips)
        {
            if (Clips.TryGetValue(body, out var list)) return list;
            list = new List<AnimationClip>();
            foreach (var set in MonsterAnimations.Sets())
            {
                list.Add(MonsterAnimations.CreateIdle(body, set));
                list.Add(MonsterAnimations.CreateWalk(body, set));
                list.Add(MonsterAnimations.CreateAttack(body, set));
                list.Add(MonsterAnimations.CreateHit(body, set));
            }
            Clips[body] = list;
            return list;
        }
    }

    /// <summary>Fills <paramref name="machine"/> with the parameters, states and transitions; <paramref name="maxSpeed"/> is the mover's.</summary>
    public static void Build(AnimatorStateMachine machine, MonsterBody body, float maxSpeed)
    {
        machine.AddParameter(Speed, AnimatorParameterType.Float);
        machine.AddParameter(Patrol, AnimatorParameterType.Bool);
        machine.AddParameter(Attack, AnimatorParameterType.Bool);
        machine.AddParameter(Change, AnimatorParameterType.Trigger);
        foreach (var (_, name) in BodyStatus.LimbBools) machine.AddParameter(name, AnimatorParameterType.Bool);

        var clips = ClipsOf(body);
        float scale = body.Bones[body.BoneIndex("Hips")].LocalPosition.Y / 5.5f;
        int c = 0;
        var withinSet = new List<(AnimatorState Idle, AnimatorState Walk, AnimatorState Attack, string Tag, BodyStatus.BodyStatusEnum Set)>();
        foreach (var set in MonsterAnimations.Sets())
        {
            string tag = MonsterAnimations.SetName(set);
            if (tag.Length == 0) tag = "Whole";
            var idle = machine.AddState(clips[c].Name, clips[c]);
            var walk = machine.AddState(clips[c + 1].Name, clips[c + 1]);
            var attack = machine.AddState(clips[c + 2].Name, clips[c + 2]);
            var hit = machine.AddState(clips[c + 3].Name, clips[c + 3]);
            c += 4;
            idle.Tag = walk.Tag = attack.Tag = hit.Tag = tag;
            // At "Speed" s the mover walks s × maxSpeed units a second; the clip covers GroundSpeed at playback 1.
            walk.SpeedParameter = Speed;
            walk.SpeedParameterScale = maxSpeed / MonsterAnimations.GroundSpeed(set, scale);
            if ((set & (BodyStatus.BodyStatusEnum.LeftLeg | BodyStatus.BodyStatusEnum.RightLeg)) != 0) hit.AddBehaviour(new Shaker());

            walk.AddTransition(idle).When(Speed, AnimatorConditionMode.Less, StopBelow).Over(Fade);
            idle.AddTransition(walk).When(Speed, AnimatorConditionMode.Greater, WalkAbove).Over(Fade);
            hit.AddTransition(attack).AfterExitTime(1f).When(Attack, AnimatorConditionMode.If).Over(Fade);
            hit.AddTransition(walk).AfterExitTime(1f).When(Speed, AnimatorConditionMode.Greater, StopBelow).Over(Fade);
            hit.AddTransition(idle).AfterExitTime(1f).Over(Fade);

            // Entering a new set of lost limbs always goes through its stagger.
            Condition(machine.AddAnyStateTransition(hit), set).ExceptFromTag = tag;
            withinSet.Add((idle, walk, attack, tag, set));
        }
        foreach (var (idle, walk, attack, _, set) in withinSet)
        {
            Condition(machine.AddAnyStateTransition(attack), set).When(Attack, AnimatorConditionMode.If).Over(Fade);
            Condition(machine.AddAnyStateTransition(walk), set).When(Attack, AnimatorConditionMode.IfNot)
                .When(Speed, AnimatorConditionMode.Greater, StopBelow).Over(Fade);
            Condition(machine.AddAnyStateTransition(idle), set).When(Attack, AnimatorConditionMode.IfNot)
                .When(Speed, AnimatorConditionMode.Less, StopBelow + 1e-4f).Over(Fade);
        }
        machine.DefaultState = machine.GetState(MonsterAnimations.Idle);
    }

    /// <summary>"Change" first (so an idle frame fails on one test), then the set's own bool, or every bool false for no loss.</summary>
    private static AnimatorStateTransition Condition(AnimatorStateTransition t, BodyStatus.BodyStatusEnum set)
    {
        t.WhenTriggered(Change).Over(HitFade);
        var name = MonsterAnimations.SetName(set);
        if (name.Length > 0) t.When(name, AnimatorConditionMode.If);
        else
            foreach (var (_, b) in BodyStatus.LimbBools) t.When(b, AnimatorConditionMode.IfNot);
        return t;
    }
}
