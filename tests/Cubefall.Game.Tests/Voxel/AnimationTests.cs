/*
 * Checks keyframe sampling, the animator's place in the frame, cross-fades and the monster's walk
 * and idle. The clip tests sample a track directly, while the animator tests build a small rig and
 * advance it with World.Frame. The monster test calls Apply and Evaluate itself and so needs no
 * frames. A world must exist before the scene objects are created, since they join the current
 * one.
 */
using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Enemy;

namespace Cubefall.Game.Tests.Voxel;

public class AnimationTests
{
    /// <summary>Records a bone's pitch in the per-frame and after-frame hooks.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Must be set before the first frame, as both hooks read it without a null check.
        /// </summary>
        public Transform? Bone;
        public float InUpdate, InLateUpdate;
        protected override void Update() => InUpdate = Pitch(Bone!);
        protected override void LateUpdate() => InLateUpdate = Pitch(Bone!);
    }

    private static float Pitch(Transform t) => MathUtil.WrapAngle(MathUtil.ToEuler(t.LocalRotation).X);

    /// <summary>
    /// The last key repeats the first, so the clip loops without a jump. Swing("swing", 0, 40) has
    /// pitches of 0, 40 and 0 at 0, 0.5 and 1 s, which gives 20 at 0.25 s.
    /// </summary>
    private static AnimationClip Swing(string name, float from, float to, float length = 1f)
    {
        var clip = new AnimationClip(name, length);
        clip.AddRotationKey("Bone", 0f, new Vector3(from, 0, 0));
        clip.AddRotationKey("Bone", length / 2f, new Vector3(to, 0, 0));
        clip.AddRotationKey("Bone", length, new Vector3(from, 0, 0));
        return clip;
    }

    /// <summary>
    /// Only the object named Bone is keyed by the clips. Other starts with a yaw of 33 that no clip
    /// touches, so a test can see whether the animator disturbs it.
    /// </summary>
    private static (World World, Animator Animator, Transform Bone, Transform Other) Rig()
    {
        var world = new World();
        var root = new SceneObject("root");
        var bone = new SceneObject("Bone", root.Transform).Transform;
        var other = new SceneObject("Other", root.Transform).Transform;
        other.LocalRotation = MathUtil.Euler(0, 33, 0);
        var animator = root.AddComponent<Animator>();
        return (world, animator, bone, other);
    }

    /// <summary>
    /// Past the length of 1 s the time wraps: 1.25 samples at 0.25 and gives 20, and 2.5 samples at
    /// 0.5 and gives 40. At 0.75 the swing is halfway back from 40 to 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 20f)]
    [InlineData(0.5f, 40f)]
    [InlineData(0.75f, 20f)]
    [InlineData(1.25f, 20f)]
    [InlineData(2.5f, 40f)]
    public void A_looping_clip_interpolates_between_keys_and_wraps(float time, float pitch)
    {
        var clip = Swing("swing", 0f, 40f);
        var track = clip.Tracks[0];

        float p = MathUtil.WrapAngle(MathUtil.ToEuler(track.SampleRotation(clip.WrapTime(time))).X);

        Assert.Equal(pitch, p, 2);
    }

    [Fact]
    public void A_clip_that_does_not_loop_holds_its_last_pose()
    {
        var clip = new AnimationClip("once", 1f, loop: false);
        clip.AddPositionKey("Bone", 0f, Vector3.Zero).AddPositionKey("Bone", 1f, new Vector3(0, 2, 0));
        // A time of 5 is held at the clip's end of 1 s, whereas 0.5 is left alone and gives half
        // the height.
        Assert.Equal(new Vector3(0, 2, 0), clip.Tracks[0].SamplePosition(clip.WrapTime(5f)));
        Assert.Equal(new Vector3(0, 1, 0), clip.Tracks[0].SamplePosition(clip.WrapTime(0.5f)));
    }

    /// <summary>
    /// In a frame of 0.25 s, Update still sees the bone at 0 and LateUpdate sees the 20 that the
    /// clip gives at that time. Code that adjusts bones on top of an animation therefore belongs in
    /// LateUpdate.
    /// </summary>
    [Fact]
    public void The_animator_poses_bones_after_Update_and_before_LateUpdate()
    {
        var (world, animator, bone, _) = Rig();
        animator.AddClip(Swing("swing", 0f, 40f));
        var probe = animator.SceneObject.AddComponent<Probe>();
        probe.Bone = bone;
        animator.Play("swing");

        world.Frame(0.25f);

        Assert.Equal(0f, probe.InUpdate, 2);
        Assert.Equal(20f, probe.InLateUpdate, 2);
    }

    [Fact]
    public void A_cross_fade_blends_from_the_old_pose_into_the_new_clip_and_leaves_unkeyed_bones_alone()
    {
        var (world, animator, bone, other) = Rig();
        // A single key makes a constant pose. The key for Missing names a bone that the rig does
        // not have, and the animator has to pass over it without failing.
        var hold = new AnimationClip("hold", 1f).AddRotationKey("Bone", 0f, new Vector3(0, 0, 0)).AddRotationKey("Missing", 0f, Vector3.One);
        var bow = new AnimationClip("bow", 1f).AddRotationKey("Bone", 0f, new Vector3(60, 0, 0));
        animator.AddClip(hold);
        animator.AddClip(bow);
        animator.Play("hold");
        world.Frame(0.1f);

        Assert.True(animator.CrossFade("bow", 0.4f));
        // 0.2 s into a fade of 0.4 s is halfway, so the pitch is midway between 0 and 60. The
        // second 0.2 s completes the fade.
        world.Frame(0.2f);
        Assert.True(animator.IsFading);
        Assert.Equal(30f, Pitch(bone), 1);
        world.Frame(0.2f);

        Assert.False(animator.IsFading);
        Assert.Equal("bow", animator.CurrentClipName);
        Assert.Equal(60f, Pitch(bone), 2);
        Assert.Equal(33f, MathUtil.ToEuler(other.LocalRotation).Y, 2);
        // An unknown clip name is reported by the return value, not by an exception.
        Assert.False(animator.CrossFade("nope", 0.2f));
    }

    [Fact]
    public void The_walk_swings_the_feet_in_turn_and_the_idle_keeps_them_planted()
    {
        var world = new World();
        var monster = MonsterTemplate.Build(MonsterBody.Tailed, null);
        var animator = monster.GetComponent<Animator>()!;
        var left = monster.Transform.FindDeep(MonsterBody.BonePrefix + "LeftFoot")!;
        var right = monster.Transform.FindDeep(MonsterBody.BonePrefix + "RightFoot")!;
        // Taken before any clip plays, as the resting place that the idle must keep.
        float restZ = left.Position.Z;

        animator.Play(MonsterAnimations.Walk);
        // Apply poses the walk at its start without moving time on; Evaluate below then advances
        // it by half a cycle, when the feet should have changed places.
        animator.Apply();
        float leftAhead = left.Position.Z - right.Position.Z;
        animator.Evaluate(MonsterAnimations.WalkCycle / 2f);
        float rightAhead = right.Position.Z - left.Position.Z;

        Assert.True(leftAhead > 1.5f, $"left foot {leftAhead} ahead at the start");
        Assert.True(rightAhead > 1.5f, $"right foot {rightAhead} ahead half a cycle later");

        animator.Play(MonsterAnimations.Idle);
        // Ten steps of 0.3 s sample the idle over 3 s, so a foot that slides only in part of the
        // clip is noticed.
        for (int i = 0; i < 10; i++)
        {
            animator.Evaluate(0.3f);
            Assert.Equal(restZ, left.Position.Z, 1);
        }
        Assert.Same(world, monster.World);
    }
}
