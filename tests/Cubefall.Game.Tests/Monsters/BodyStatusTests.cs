/*
 * Checks how a monster's lost body parts steer its animator, its death, its walk and the reach of
 * its attack. Breaking a part updates the status flags in BodyStatus, which set one limb bool and
 * the "Change" trigger, and the animator then moves to the set of states for the remaining limbs.
 * Most tests build a MonsterRig and step it once before touching the body. The gait test needs no
 * rig and compares generated walk clips directly.
 */
using Cubefall.Engine.Physics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;
using S = Cubefall.Game.Enemy.BodyStatus.BodyStatusEnum;

namespace Cubefall.Game.Tests.Monsters;

public class BodyStatusTests
{
    /// <summary>
    /// Lists all 15 non-empty sets of the four limbs, plus one row with head and body added. B
    /// stands for both: "BALL" is both arms and the left leg, while "BLLA" is both legs and the
    /// left arm.
    /// </summary>
    public static TheoryData<S, string> Table => new()
    {
        { S.LeftArm, "LA" }, { S.RightArm, "RA" }, { S.LeftLeg, "LL" }, { S.RightLeg, "RL" },
        { S.LeftArm | S.RightArm, "BA" }, { S.LeftLeg | S.RightLeg, "BL" },
        { S.LeftArm | S.LeftLeg, "LALL" }, { S.LeftArm | S.RightLeg, "LARL" },
        { S.RightArm | S.LeftLeg, "RALL" }, { S.RightArm | S.RightLeg, "RARL" },
        { S.LeftArm | S.RightArm | S.LeftLeg, "BALL" }, { S.LeftArm | S.RightArm | S.RightLeg, "BARL" },
        { S.LeftLeg | S.RightLeg | S.LeftArm, "BLLA" }, { S.LeftLeg | S.RightLeg | S.RightArm, "BLRA" },
        { S.LeftArm | S.RightArm | S.LeftLeg | S.RightLeg, "BLBA" },
        // Head and body play no part in the choice.
        { S.LeftArm | S.Head | S.Body, "LA" },
    };

    /// <summary>
    /// Returns each limb bool that is currently true, so comparing it with a one-element array also
    /// fails when a stale bool was left on.
    /// </summary>
    private static string[] TrueBools(MonsterRig rig) =>
        BodyStatus.LimbBools.Select(b => b.Bool).Where(rig.Animator.GetBool).ToArray();

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_set_of_lost_limbs_leaves_exactly_its_own_bool_true(S lost, string expected)
    {
        var rig = new MonsterRig();
        rig.Step();
        // Assigning the status directly tests the mapping alone: no part is broken and no collider
        // is touched.
        rig.Body.Status = lost;

        Assert.Equal(new[] { expected }, TrueBools(rig));
        Assert.True(rig.Animator.IsTriggerSet("Change"));
    }

    [Fact]
    public void Breaking_the_left_arm_sets_its_flag_its_bool_and_change_and_turns_off_only_its_colliders()
    {
        var rig = new MonsterRig();
        rig.Step();
        var body = rig.Body;
        rig.Break(body.leftArm);

        Assert.Equal(S.LeftArm, body.Status);
        Assert.False(body.leftArm.isAcive);
        Assert.Equal(new[] { "LA" }, TrueBools(rig));
        Assert.True(rig.Animator.IsTriggerSet("Change"));
        // A bone without a collider counts as switched off, since only some parts need to carry
        // one.
        Assert.All(body.leftArm.parts, t => Assert.False(t.SceneObject.GetComponent<Collider>()?.Enabled ?? false));
        Assert.Contains(body.rightArm.parts, t => t.SceneObject.GetComponent<Collider>()?.Enabled == true);

        // Then the right: both arms, and neither single-arm bool.
        rig.Break(body.rightArm);
        Assert.Equal(new[] { "BA" }, TrueBools(rig));
    }

    [Fact]
    public void The_head_alone_sets_change_but_leaves_the_limb_bools_as_they_were()
    {
        var rig = new MonsterRig();
        rig.Step();
        // Set by hand as a marker. If losing the head rewrote the limb bools, this one would be
        // cleared.
        rig.Animator.SetBool("RL", true);
        rig.Break(rig.Body.head);

        Assert.Equal(S.Head, rig.Body.Status);
        Assert.True(rig.Animator.IsTriggerSet("Change"));
        Assert.Equal(new[] { "RL" }, TrueBools(rig));
    }

    [Fact]
    public void A_report_while_a_part_is_already_lost_raises_the_change_again()
    {
        var rig = new MonsterRig();
        rig.Step();
        rig.Break(rig.Body.leftArm);
        int raised = 0;
        rig.Body.OnStatusChanged += () => raised++;
        // The first break has already set the trigger, so it is cleared here; otherwise the last
        // assertion would pass without the second report.
        rig.Animator.ResetTrigger("Change");

        rig.Body.SetBodyPart();

        Assert.Equal(1, raised);
        Assert.True(rig.Animator.IsTriggerSet("Change"));
    }

    [Fact]
    public void Head_and_four_limbs_lost_kill_the_monster_one_second_later_with_the_body_colliders_still_on()
    {
        var rig = new MonsterRig();
        rig.Start();
        var body = rig.Body;
        // The body itself is left out, so death has to follow from these five parts. That is also
        // why its flag stays clear and its colliders stay on below.
        foreach (var part in new[] { body.head, body.leftArm, body.rightArm, body.leftLeg, body.rightLeg }) rig.Break(part);
        Assert.False(rig.Health.IsDead);

        // The two waits bracket the delay of one second: still alive at 0.9, dead by 1.1.
        rig.StepSeconds(0.9f);
        Assert.False(rig.Health.IsDead);
        rig.StepSeconds(0.2f);

        Assert.True(rig.Health.IsDead);
        Assert.Equal(GameManager.GameStatus.SUCCESS, rig.Game.gameStatus);
        Assert.Equal(0f, rig.Health.currentHealth);
        Assert.Equal(S.None, body.Status & S.Body);
        var trunk = body.body.parts.Select(t => t.SceneObject.GetComponent<Collider>()).OfType<Collider>().ToList();
        Assert.NotEmpty(trunk);
        Assert.All(trunk, c => Assert.True(c.Enabled));
    }

    [Fact]
    public void The_body_takes_its_bones_below_its_root_minus_head_and_arms_and_only_names_with_the_skeleton_prefix()
    {
        var rig = new MonsterRig();
        var spine = rig.Body.body.partRoot!;
        // Hangs below the body's root like a real bone but lacks the name prefix, so it tells the
        // name rule apart from the place in the tree.
        _ = new SceneObject("Helmet", spine);
        rig.Step();
        var names = rig.Body.body.parts.Select(t => t.SceneObject.Name).ToList();

        Assert.DoesNotContain("Helmet", names);
        Assert.Contains(MonsterBody.BonePrefix + "Spine1", names);
        Assert.DoesNotContain(MonsterBody.BonePrefix + "Head", names);
        Assert.DoesNotContain(MonsterBody.BonePrefix + "LeftArm", names);
        // The arm is cut off below the shoulder: LeftShoulder stays with the body and LeftArm does
        // not.
        Assert.Contains(MonsterBody.BonePrefix + "LeftShoulder", names);
        // The two lists run in parallel, one index for each part, so they must be of equal length.
        Assert.All(rig.Body.bodyParts, p => Assert.Equal(p.parts.Count, p.indexs.Count));
        Assert.DoesNotContain(-1, rig.Body.leftLeg.indexs);
    }
}

/// <summary>
/// Follows the animator's states by name, where the suffix gives the lost limbs: "LL" for the left
/// leg and "BL" for both legs. The rig has to be stepped after each change, because a trigger only
/// takes effect when the animator updates.
/// </summary>
public class MonsterControllerTests
{
    [Fact]
    public void A_lost_leg_staggers_with_a_view_shake_into_the_one_legged_set_and_walking_follows_speed()
    {
        // Before play the mover holds the monster still.
        var rig = new MonsterRig();
        rig.Step(3);
        Assert.Equal(MonsterAnimations.Idle, rig.Animator.CurrentStateName);

        var lines = Voxel.VoxelTestRig.CaptureLog(() =>
        {
            rig.Break(rig.Body.leftLeg);
            rig.Step(2);
        });
        Assert.Equal("Hit LL", rig.Animator.CurrentStateName);
        Assert.Contains(lines, l => l.Contains("Leg Broke", StringComparison.Ordinal));

        // Waits out the stagger clip plus a margin of 0.2 seconds for the transition that follows
        // it.
        rig.StepSeconds(MonsterAnimations.HitLength + 0.2f);
        Assert.Equal("Idle LL", rig.Animator.CurrentStateName);

        // Play has to start before the monster may walk, and three seconds give its speed time to
        // build up.
        rig.Game.StartGame();
        rig.StepSeconds(3f);
        Assert.Equal("Walk LL", rig.Animator.CurrentStateName);
        // The walk plays as fast as the body moves: "Speed" times its scale.
        float speed = rig.Animator.GetFloat("Speed");
        Assert.True(speed > 0.2f, $"Speed {speed}");

        // Another change within the set (the attack starting) does not stagger again.
        lines = Voxel.VoxelTestRig.CaptureLog(() =>
        {
            rig.Animator.SetBool("Attack", true);
            rig.Animator.SetTrigger("Change");
            rig.Step(2);
        });
        Assert.Equal("Attack LL", rig.Animator.CurrentStateName);
        Assert.DoesNotContain(lines, l => l.Contains("Leg Broke", StringComparison.Ordinal));
    }

    [Fact]
    public void With_both_legs_gone_the_hips_come_down_to_the_ground()
    {
        var rig = new MonsterRig();
        rig.Step();
        var hips = rig.Root.Transform.FindDeep(MonsterBody.BonePrefix + "Hips")!;
        float standing = hips.Position.Y;
        rig.Break(rig.Body.leftLeg);
        rig.Break(rig.Body.rightLeg);
        rig.StepSeconds(2f);

        Assert.Equal("Idle BL", rig.Animator.CurrentStateName);
        Assert.True(standing > 5f, $"standing hips at {standing}");
        // The hips start above 5 units, so this range is only reached if the pose is lowered along
        // with the loss of the legs.
        Assert.InRange(hips.Position.Y, 0.8f, 2f);
    }
}

public class MonsterAttackReachTests
{
    [Fact]
    public void From_twenty_units_the_smash_reaches_the_trigger_of_a_building_thirteen_units_across()
    {
        var rig = new MonsterRig();
        rig.Step();
        rig.Animator.SetBool("Attack", true);
        rig.Animator.SetTrigger("Change");
        var colliders = rig.Root.GetComponentsInChildren<Engine.Physics.Collider>();
        float reach = 0f;
        // Runs one whole attack cycle at 60 frames a second plus 30 frames for the transition into
        // it. The furthest point is kept over all frames, because the arm is extended only for
        // part of the swing.
        for (int i = 0; i < (int)(MonsterAnimations.AttackCycle * 60f) + 30; i++)
        {
            rig.Step();
            foreach (var c in colliders) reach = MathF.Max(reach, c.Bounds.Max.Z);
        }

        Assert.Equal(MonsterAnimations.Attack, rig.Animator.CurrentStateName);
        // Distance is counted to the building's centre, so half its width of 13 comes off. At the
        // 20 units in the test's name the wall is 13.5 ahead, and the trigger starts TriggerMargin
        // before that.
        float wall = new EnemyStateAttackBuilding().minBuildingDistance - 13f / 2f - Content.CityContent.TriggerMargin;
        Assert.True(reach >= wall, $"the smash reaches {reach} units ahead; the trigger starts {wall} ahead");
    }
}

public class MonsterGaitTests
{
    /// <summary>The walk's pose a third of the way through its cycle: every track's rotation and position.</summary>
    private static float[] Pose(Engine.Animation.AnimationClip clip)
    {
        float t = clip.Length / 3f;
        var values = new List<float>();
        // Sorting by bone name puts the same bone at the same place in each array, seven numbers
        // per track, so two poses can be compared by index.
        foreach (var track in clip.Tracks.OrderBy(k => k.BoneName, StringComparer.Ordinal))
        {
            var q = track.SampleRotation(t);
            var p = track.SamplePosition(t);
            values.AddRange(new[] { q.X, q.Y, q.Z, q.W, p.X, p.Y, p.Z });
        }
        return values.ToArray();
    }

    [Fact]
    public void Every_set_of_lost_limbs_walks_its_own_way()
    {
        var body = MonsterBody.Tailed;
        var sets = MonsterAnimations.Sets().ToList();
        var poses = sets.Select(s => (Name: MonsterAnimations.ClipName(MonsterAnimations.Walk, s), Pose: Pose(MonsterAnimations.CreateWalk(body, s)))).ToList();

        // Four limbs that are each present or lost give 2 to the power of 4, or 16 sets, including
        // the one with nothing lost.
        Assert.Equal(16, poses.Select(p => p.Name).Distinct().Count());
        for (int i = 0; i < poses.Count; i++)
            for (int j = i + 1; j < poses.Count; j++)
            {
                var a = poses[i].Pose;
                var b = poses[j].Pose;
                // Lengths are compared first because Zip stops at the shorter array and would
                // ignore the extra tracks. Otherwise a single component more than 0.01 apart is
                // enough.
                bool differ = a.Length != b.Length || a.Zip(b).Any(x => MathF.Abs(x.First - x.Second) > 0.01f);
                Assert.True(differ, $"{poses[i].Name} and {poses[j].Name} walk alike");
            }
    }
}
