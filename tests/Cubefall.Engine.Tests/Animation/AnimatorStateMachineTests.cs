/*
 * Tests the animator state machine, curve evaluation and a rotated capsule collider in small
 * scenes built for each test. The animator tests take a machine from Machine, set parameters by
 * name and call Step, since the effects they assert appear only once the world has advanced. xUnit
 * creates a new class instance per test case and disposes it afterwards, so no world is shared
 * between cases.
 */
using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Tests.Physics;
using Cubefall.Engine.Tests.Scene;

namespace Cubefall.Engine.Tests.Animation;

public sealed class AnimatorStateMachineTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Counter : StateMachineBehaviour
    {
        public readonly List<string> Entered = new();

        public override void OnStateEnter(AnimatorStateMachine machine, AnimatorState state) => Entered.Add(state.Name);
    }

    /// <summary>
    /// The child must be called Bone because the clips made by Clip key their rotation to that
    /// name.
    /// </summary>
    private AnimatorStateMachine Machine()
    {
        var o = _t.Object("Body");
        _ = new Engine.Scene.SceneObject("Bone", o.Transform);
        var m = o.AddComponent<AnimatorStateMachine>();
        m.AddParameter("Go", AnimatorParameterType.Trigger);
        m.AddParameter("Speed", AnimatorParameterType.Float);
        m.AddParameter("Hurt", AnimatorParameterType.Bool);
        return m;
    }

    /// <summary>
    /// A single identity key is enough: these tests look at states and timing, not at the pose.
    /// </summary>
    private static AnimationClip Clip(string name, float length = 1f) =>
        new AnimationClip(name, length).AddRotationKey("Bone", 0f, Quaternion.Identity);

    [Fact]
    public void A_state_behaviour_hears_every_entry_including_re_entries_from_any_state()
    {
        var m = Machine();
        var idle = m.AddState("Idle", Clip("idle"));
        var hit = m.AddState("Hit", Clip("hit"));
        var counter = hit.AddBehaviour(new Counter());
        var t = m.AddAnyStateTransition(hit).WhenTriggered("Go");
        // Allows Hit to lead to Hit; the second trigger is meant to produce a second entry this
        // way.
        t.CanTransitionToSelf = true;
        _t.Step();
        Assert.Empty(counter.Entered);

        m.SetTrigger("Go");
        _t.Step();
        m.SetTrigger("Go");
        _t.Step();

        Assert.Equal(new[] { "Hit", "Hit" }, counter.Entered);
        Assert.Same(idle, m.DefaultState);
    }

    [Fact]
    public void A_state_with_a_speed_parameter_plays_at_that_parameter_times_its_scale()
    {
        var m = Machine();
        var walk = m.AddState("Walk", Clip("walk", 10f));
        walk.SpeedParameter = "Speed";
        walk.SpeedParameterScale = 2f;
        // The effective speed is 0.25 × 2 = 0.5, so 60 steps, one second in all, bring StateTime
        // to 0.5, far from the end of the 10-second clip.
        m.SetFloat("Speed", 0.25f);
        _t.Step(60);

        Assert.Equal(0.5f, m.StateTime, 2);
        Assert.Equal(0.5f, m.Animator.Speed, 3);

        m.SetFloat("Speed", 0f);
        float before = m.StateTime;
        _t.Step(30);
        // Compared without tolerance: at speed 0 the time must not move at all.
        Assert.Equal(before, m.StateTime);
    }

    [Fact]
    public void An_any_state_transition_skips_states_carrying_its_excepted_tag()
    {
        var m = Machine();
        var calm = m.AddState("Calm", Clip("calm"));
        var hurtIdle = m.AddState("Hurt idle", Clip("hurt idle"));
        var hurtWalk = m.AddState("Hurt walk", Clip("hurt walk"));
        hurtIdle.Tag = hurtWalk.Tag = "Hurt";
        m.AddAnyStateTransition(hurtIdle).WhenTriggered("Go").When("Hurt", AnimatorConditionMode.If).ExceptFromTag = "Hurt";
        _t.Step();

        m.SetBool("Hurt", true);
        m.SetTrigger("Go");
        _t.Step();
        Assert.Equal("Hurt idle", m.CurrentStateName);

        // Puts the machine in a tagged state other than the transition's target, so the tag alone
        // can hold the transition back; its trigger and its Hurt condition are both met.
        m.Play("Hurt walk");
        m.SetTrigger("Go");
        _t.Step();
        // Already within the tagged set: no way back into its entry state.
        Assert.Equal("Hurt walk", m.CurrentStateName);
        // A transition that is held back must not use up its trigger.
        Assert.True(m.IsTriggerSet("Go"));
        Assert.NotSame(calm, m.CurrentState);
    }
}

public sealed class CurveAndCapsuleTests : IDisposable
{
    private readonly PhysicsScene _p = new();

    public void Dispose() => _p.Dispose();

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(2f, 0.25f)]
    [InlineData(9f, 0.25f)]
    [InlineData(float.NaN, 1f)]
    public void A_curve_is_straight_between_keys_and_flat_outside_them(float time, float expected)
    {
        // The keys are given out of time order on purpose. Halfway between (0, 1) and (1, 0.5)
        // lies 0.75; times -1 and 9 take the end values 1 and 0.25, and NaN takes the first key's
        // value.
        var c = new Curve((2f, 0.25f), (0f, 1f), (1f, 0.5f));
        Assert.Equal(expected, c.Evaluate(time), 5);
    }

    [Fact]
    public void A_turned_capsule_lies_along_its_orientation_for_rays_and_closest_points()
    {
        var o = _p.Object("Bone", new Vector3(0f, 5f, 0f));
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.5f;
        c.Height = 6f;
        // Lying along +X instead of standing.
        c.Orientation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        _p.Step();

        // Lying down, the capsule's core runs from x = -2.5 to 2.5 at y = 5, since half the height
        // less the radius is 3 - 0.5. The nearest point is therefore straight below the query at 5
        // + 0.5 = 5.5; an upright capsule reaches only x = 0.5.
        var near = c.ClosestPoint(new Vector3(2.5f, 9f, 0f));
        Assert.Equal(2.5f, near.X, 4);
        Assert.Equal(5.5f, near.Y, 4);
        Assert.True(_p.Physics.Raycast(new Vector3(2.5f, 20f, 0f), -Vector3.UnitY, 30f, LayerMask.Everything, out var hit));
        Assert.Equal(5.5f, hit.Point.Y, 2);
        // This ray passes 2 units to the side in z, beyond the radius of 0.5.
        Assert.False(_p.Physics.Raycast(new Vector3(0f, 20f, 2f), -Vector3.UnitY, 30f, LayerMask.Everything, out _));
    }
}
