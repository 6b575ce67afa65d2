/*
 * Tests how MoveAI drives a NavAgent and its animator, and how TransformExtensions measures
 * movement and turning. The mover tests share Walker, which builds a small world where play has
 * not begun, so those that need walking call StartGame themselves. The measuring tests use a bare
 * transform and depend on call order: a first call stores a starting pose, and later calls report
 * the change since the stored one.
 */
using System.Numerics;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Navigation;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;
using Cubefall.Game.Extensions;

namespace Cubefall.Game.Tests.Monsters;

public class MoverTests
{
    private const float Dt = HeadlessHost.FrameDelta;

    /// <summary>A walker on open ground: agent, mover and the animator it feeds.</summary>
    private static (World World, MoveAI Mover, NavAgent Agent) Walker(float agentSpeed = 2.5f)
    {
        var world = new World(3);
        world.BeginConstruction();
        new SceneObject("GameManager").AddComponent<GameManager>();
        var ground = new SceneObject("Ground").AddComponent<NavSurface>();
        ground.Min = new Vector2(-100f, -100f);
        ground.Size = new Vector2(200f, 200f);
        var o = new SceneObject("Walker");
        var machine = o.AddComponent<Engine.Animation.AnimatorStateMachine>();
        machine.AddParameter("Speed", Engine.Animation.AnimatorParameterType.Float);
        var agent = o.AddComponent<NavAgent>();
        // High enough to reach 2.5 units a second in 0.05 seconds, so speeding up hardly affects
        // the results.
        agent.Acceleration = 50f;
        var mover = o.AddComponent<MoveAI>();
        mover.startSpeed = agentSpeed;
        mover.maxSpeed = 5f;
        // A flat curve of 1 means turning costs no speed, unless a test sets another curve.
        mover.turnLerpCurve = Curve.Constant(1f);
        world.EndConstruction();
        return (world, mover, agent);
    }

    [Fact]
    public void Before_play_starts_the_agent_holds_still_with_a_destination_and_walks_once_it_starts()
    {
        var (world, mover, agent) = Walker();
        world.Frame(Dt);
        // Set before play begins, to show that the mover holds the agent still although it has
        // somewhere to go. The same destination is then used after StartGame without being set
        // again.
        mover.SetDestination(new Vector3(0f, 0f, 40f));
        for (int i = 0; i < 60; i++) world.Frame(Dt);

        Assert.True(agent.IsStopped);
        Assert.False(mover.CanMove);
        Assert.Equal(Vector3.Zero, world.FindByName("Walker")!.Transform.Position);

        GameManager.Instance!.StartGame();
        for (int i = 0; i < 60; i++) world.Frame(Dt);
        Assert.False(agent.IsStopped);
        Assert.True(world.FindByName("Walker")!.Transform.Position.Z > 1f);
    }

    [Fact]
    public void At_a_steady_2_5_units_a_second_with_a_top_of_5_Speed_settles_at_one_half()
    {
        var (world, mover, _) = Walker(2.5f);
        world.Frame(Dt);
        GameManager.Instance!.StartGame();
        // Far enough away that the walker is still at full speed after 240 frames, not slowing
        // down to arrive.
        mover.SetDestination(new Vector3(0f, 0f, 90f));
        for (int i = 0; i < 240; i++) world.Frame(Dt);

        Assert.Equal(2.5f, mover.CurrentSpeed, 2);
        // The animator gets speed as a share of maxSpeed: 2.5 / 5 = 0.5.
        Assert.Equal(0.5f, mover.animator!.GetFloat("Speed"), 2);
        Assert.Equal(0.5f, mover.NormalizeValue, 2);
    }

    [Fact]
    public void A_body_turning_at_one_radian_a_second_walks_at_the_curve_s_share_of_its_speed()
    {
        var (world, mover, agent) = Walker(4f);
        // One radian a second falls exactly on the middle key, so the expected share is 0.25
        // whatever the curve does between keys.
        mover.turnLerpCurve = new Curve((0f, 1f), (1f, 0.25f), (2f, 0.1f));
        world.Frame(Dt);
        // Stops the agent from turning the body, so the rotation made in the loop is the whole
        // turn.
        agent.UpdateRotation = false;
        var t = mover.Transform;
        for (int i = 0; i < 10; i++)
        {
            // A turn of Dt radians in a frame lasting Dt seconds is one radian a second, whatever
            // the frame length.
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Dt) * t.Rotation;
            world.Frame(Dt);
        }

        // Play never starts here, so this checks the speed given to the agent, 4 × 0.25 = 1, and
        // not distance covered.
        Assert.Equal(4f * 0.25f, agent.Speed, 3);
    }

    [Fact]
    public void CheckReached_is_true_for_a_still_agent_without_a_path_and_false_while_a_path_is_pending()
    {
        var (world, mover, agent) = Walker();
        world.Frame(Dt);
        Assert.False(agent.HasPath);
        Assert.True(mover.CheckReached());

        mover.SetDestination(new Vector3(0f, 0f, 30f));
        // No frame runs after SetDestination, so the path is still being worked out. Without the
        // pending check, the lack of a path would look like arrival.
        Assert.True(agent.PathPending);
        Assert.False(mover.CheckReached());
    }

    [Fact]
    public void A_frame_time_of_zero_reports_no_turn_and_keeps_the_stored_rotation()
    {
        var t = new SceneObject(new World(), "Turner", null).Transform;
        // The first call stores the unturned rotation, against which the later turn is measured.
        TransformExtensions.CalculateAngularVelocity(t, Dt);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);

        Assert.Equal(Vector3.Zero, TransformExtensions.CalculateAngularVelocity(t, 0f));
        // The turn made before the zero-time call is still measured from the old rotation.
        var w = TransformExtensions.CalculateAngularVelocity(t, 0.1f);
        // The 0.2 radian turn over 0.1 seconds gives 2. Had the zero-time call stored the new
        // rotation, this would be 0.
        Assert.Equal(2f, w.Y, 3);
    }

    [Fact]
    public void A_turn_of_five_thousandths_of_a_degree_keeps_the_last_axis_and_still_counts()
    {
        var t = new SceneObject(new World(), "Turner", null).Transform;
        TransformExtensions.CalculateAngularVelocity(t, Dt);
        // A clear turn of ten degrees about Y, made to set the axis that the tiny turn must then
        // keep.
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 10f * MathUtil.Deg2Rad);
        var first = TransformExtensions.CalculateAngularVelocity(t, Dt);
        Assert.True(first.Y > 0f && MathF.Abs(first.X) < 1e-4f);

        // A tiny turn about X: its axis is noise, so the Y axis of the last real turn is kept.
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.005f * MathUtil.Deg2Rad) * t.Rotation;
        var w = TransformExtensions.CalculateAngularVelocity(t, Dt);

        // The size of the tiny turn still counts, as about 0.0000873 radians divided by Dt, but it
        // appears on Y. The five per cent tolerance allows for float rounding at such small
        // angles.
        float expected = 0.005f * MathUtil.Deg2Rad / Dt;
        Assert.Equal(expected, w.Y, expected * 0.05f);
        Assert.Equal(0f, w.X, 1e-6f);
    }

    [Fact]
    public void Velocity_and_turn_angle_each_keep_their_own_memory()
    {
        var t = new SceneObject(new World(), "Walker", null).Transform;
        // With nothing stored yet, both first calls give zero and set their own starting point.
        Assert.Equal(Vector3.Zero, TransformExtensions.CalculateVelocity(t, Dt));
        Assert.Equal(0f, t.CalculateAngleChange());

        t.Position = new Vector3(0f, 0f, 1f);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathUtil.Deg2Rad);
        // Asking for the turn first leaves the position memory alone, and the other way round.
        Assert.Equal(30f, t.CalculateAngleChange(), 2);
        Assert.Equal(new Vector3(0f, 0f, 1f / Dt), TransformExtensions.CalculateVelocity(t, Dt));
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 10f * MathUtil.Deg2Rad);
        // The change is signed and counted from the last angle asked for: 10 - 30 = -20 degrees.
        Assert.Equal(-20f, t.CalculateAngleChange(), 2);
    }
}
