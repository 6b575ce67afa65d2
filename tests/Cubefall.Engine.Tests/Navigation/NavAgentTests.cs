/*
 * Drives navigation agents frame by frame through a test world that holds one walkable surface and
 * one wall, and checks planning, steering, arrival and separation. The constructor builds the
 * ground and wall, and each test adds its own agents, sets a destination and then steps the world.
 * A request stays pending until a later step plans it, so the order of SetDestination, Step and
 * the assertions matters. Disabling the wall or the ground during a test shows how agents and
 * queries respond to changed ground.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Navigation;
using Cubefall.Engine.Tests.Scene;

namespace Cubefall.Engine.Tests.Navigation;

public sealed class NavAgentTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly NavObstacle _wall;

    /// <summary>A 60 × 60 surface with a wall 4 wide across x = 0 from z = -10 to z = 10.</summary>
    public NavAgentTests()
    {
        var ground = _t.Object("Ground").AddComponent<NavSurface>();
        ground.Min = new Vector2(-30f, -30f);
        ground.Size = new Vector2(60f, 60f);
        ground.AgentRadius = 0.5f;
        var wall = _t.Object("Wall");
        _wall = wall.AddComponent<NavObstacle>();
        _wall.Size = new Vector3(4f, 10f, 20f);
    }

    public void Dispose() => _t.Dispose();

    private static Vector3 V(float x, float z) => new(x, 0f, z);
    private NavigationSystem Nav => Engine.Navigation.Navigation.Get(_t.World);

    /// <summary>
    /// The position is set before the component is added, so the agent starts there. The fixed
    /// acceleration and angular speed are high enough for the walking tests; tests that measure
    /// those limits overwrite them.
    /// </summary>
    private NavAgent Agent(Vector3 at, float speed = 4f, string name = "Agent")
    {
        var o = _t.Object(name);
        o.Transform.Position = at;
        var a = o.AddComponent<NavAgent>();
        a.Speed = speed;
        a.Acceleration = 20f;
        a.AngularSpeed = 720f;
        return a;
    }

    /// <summary>The arrival test of the walking behaviours: no pending plan, within stopping distance, at rest or without a path.</summary>
    private static bool Reached(NavAgent a) =>
        !a.PathPending && a.RemainingDistance <= a.StoppingDistance && !(a.HasPath && a.Velocity.LengthSquared() != 0f);

    [Fact]
    public void A_fresh_agent_without_a_path_counts_as_arrived()
    {
        var a = Agent(V(-10, 0));
        _t.Step(2);

        Assert.False(a.HasPath);
        Assert.False(a.PathPending);
        Assert.Equal(0f, a.RemainingDistance);
        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.True(Reached(a));
    }

    [Fact]
    public void An_agent_walks_round_the_wall_on_open_ground_and_comes_to_rest_at_its_stopping_distance()
    {
        var a = Agent(V(-10, 0));
        a.StoppingDistance = 1.5f;
        _t.Step();
        Assert.True(a.SetDestination(V(10, 0)));
        // Setting a destination only files the request. Until the next step plans it the agent
        // must not pass for arrived, although it is still at rest, which is why Reached looks at
        // PathPending first.
        Assert.True(a.PathPending);
        Assert.False(Reached(a));

        _t.Step();
        Assert.False(a.PathPending);
        Assert.True(a.HasPath);
        // Measured along the path, not straight: the gap is 20, but the wall grown by the radius
        // reaches x = ±2.5 and z = ±10.5, so the shortest way round is 2 × hypot(7.5, 10.5) + 5,
        // about 30.8.
        Assert.InRange(a.RemainingDistance, 30f, 36f);
        Assert.False(Reached(a));

        // The grid is fetched after the world has stepped, and the same instance serves for the
        // whole walk because nothing changes the ground here.
        var grid = Nav.Grid!;
        float top = 0f;
        // The callback runs as a per-frame check as well as the stop condition: it tests the
        // ground underfoot and keeps the highest speed seen. A count above zero is taken as
        // arrival within the 1200 frame limit.
        int frames = _t.Until(() =>
        {
            Assert.True(grid.IsWalkable(a.Transform.Position), $"on blocked ground at {a.Transform.Position}");
            top = MathF.Max(top, a.Velocity.Length());
            return Reached(a);
        }, 1200);

        Assert.True(frames > 0, "never arrived");
        // The lower bound shows the agent really gets near its speed of 4; the upper one allows
        // only rounding above it.
        Assert.InRange(top, 3.5f, 4f + 1e-4f);
        Assert.False(a.HasPath);
        Assert.Equal(Vector3.Zero, a.Velocity);
        float left = Vector3.Distance(a.Transform.Position, V(10, 0));
        // Braking may carry the agent up to 0.1 inside the stopping distance, but it may halt at
        // most 0.02 short of it.
        Assert.InRange(left, 1.5f - 0.1f, 1.5f + 0.02f);
    }

    [Fact]
    public void Velocity_changes_by_at_most_the_acceleration_and_turning_by_at_most_the_angular_speed()
    {
        var a = Agent(V(-10, -20));
        a.Acceleration = 6f;
        a.AngularSpeed = 90f;
        // A half turn away from an unrotated pose leaves far more turning to do than one frame
        // allows, so the angular limit is what the test measures.
        a.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        a.SetDestination(V(-10, 10));
        _t.Step();
        // Both samples are taken after the first step has planned the path, so the difference
        // covers exactly one frame of motion.
        var before = a.Transform.Forward;
        var v = a.Velocity;
        _t.Step();

        // At 60 frames a second an acceleration of 6 allows a change of 6 / 60 = 0.1 per frame,
        // and 90 degrees a second allows 1.5 degrees. The lower bounds rule out an agent that does
        // not move or turn.
        Assert.InRange((a.Velocity - v).Length(), 0.01f, 6f / 60f + 1e-4f);
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN,
        // hence the clamp.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(before, a.Transform.Forward), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.InRange(turned, 1.4f, 1.5f + 1e-3f);
    }

    [Fact]
    public void A_stopped_agent_plans_its_path_but_stays_put_and_has_not_arrived()
    {
        var a = Agent(V(-10, 15));
        a.IsStopped = true;
        a.SetDestination(V(10, 15));
        _t.Step(30);

        // Stopping holds back movement, not planning. The agent keeps its path with zero velocity,
        // so it is the remaining distance that keeps Reached false.
        Assert.True(a.HasPath);
        Assert.False(a.PathPending);
        Assert.Equal(V(-10, 15), a.Transform.Position);
        Assert.False(Reached(a));

        a.IsStopped = false;
        Assert.True(_t.Until(() => Reached(a), 600) > 0);
    }

    [Fact]
    public void Removing_the_obstacle_mid_walk_replans_a_straight_path()
    {
        var a = Agent(V(-10, 0));
        a.SetDestination(V(10, 0));
        _t.Step(3);
        // More than two corners means the path bends round the wall; a straight one has just its
        // start and end.
        Assert.True(a.Path.CornerCount > 2);

        _wall.Enabled = false;
        // One step must be enough to notice the changed ground and replan, with no new
        // SetDestination call.
        _t.Step();

        Assert.Equal(2, a.Path.CornerCount);
        Assert.Equal(NavPathStatus.Complete, a.PathStatus);
        Assert.True(_t.Until(() => Reached(a), 600) > 0);
        Assert.Equal(10f, a.Transform.Position.X, 1);
    }

    [Fact]
    public void Agents_on_the_same_spot_push_apart_to_their_radii()
    {
        var a = Agent(V(-10, 0), name: "A");
        var b = Agent(V(-10.05f, 0.02f), name: "B");
        a.Radius = 1f;
        b.Radius = 0.5f;
        _t.Step(60);

        // The agents start about 0.05 apart and have no destination, so only separation moves
        // them. The target gap is the sum of the radii, 1 + 0.5 = 1.5.
        Assert.InRange(Vector3.Distance(a.Transform.Position, b.Transform.Position), 1.45f, 1.6f);
    }

    [Fact]
    public void A_frame_of_zero_time_moves_nothing()
    {
        var a = Agent(V(-10, 15));
        a.SetDestination(V(10, 15));
        _t.Step(10);
        var at = a.Transform.Position;
        var v = a.Velocity;

        // Velocity is kept, not recomputed: with a frame time of zero, dividing a displacement by
        // the time would give NaN.
        _t.World.Frame(0f);

        Assert.Equal(at, a.Transform.Position);
        Assert.Equal(v, a.Velocity);
    }

    [Fact]
    public void Nearest_point_query_through_the_world_and_without_a_surface()
    {
        Assert.True(Engine.Navigation.Navigation.Get(_t.World).SamplePosition(V(-1, 0), out var hit, 5f));
        // The grown wall ends at x = -2.5, but ground is blocked in whole cells, so the nearest
        // open point is at -3, 2 away and within the radius of 5.
        Assert.Equal(-3f, hit.Position.X, 1);

        _t.World.FindByName("Ground")!.SetActive(false);
        Assert.False(Nav.SamplePosition(V(-10, 0), out _, 5f));
        var a = Agent(V(-10, 0));
        // Without a surface the request is refused outright and nothing is left pending, so a
        // caller waiting on PathPending does not wait for ever.
        Assert.False(a.SetDestination(V(10, 0)));
        Assert.False(a.PathPending);
    }

    [Fact]
    public void Walking_agents_allocate_nothing_in_steady_state()
    {
        var agents = new NavAgent[8];
        // Start rows run from z = -8 up to 6 and target rows from 8 down to -6, so the agents
        // cross each other's way as well as going round the wall.
        for (int i = 0; i < agents.Length; i++) agents[i] = Agent(V(-12, -8 + 2 * i), name: "A" + i);
        for (int i = 0; i < agents.Length; i++) agents[i].SetDestination(V(12, 8 - 2 * i));
        // These steps let first-use allocations happen before measuring starts.
        _t.Step(30);
        // Removing an obstacle first builds the runtime's equality comparer for its type, once per process; other
        // tests used to do that before this one by chance.
        _wall.Enabled = false;
        _t.Step();
        _wall.Enabled = true;
        _t.Step();

        AllocationAssert.None(() =>
        {
            for (int f = 0; f < 240; f++)
            {
                // Targets flip every 40 frames: x = -12 at frames 0, 80 and 160, and x = 12 at 40,
                // 120 and 200. Each flip forces fresh plans inside the measured stretch.
                if (f % 40 == 0)
                    for (int i = 0; i < agents.Length; i++) agents[i].SetDestination(V(f % 80 == 0 ? -12 : 12, -8 + 2 * i));
                // The wall is gone from frame 100 to 160, so replanning caused by changed ground
                // is measured too, in both directions.
                if (f == 100) _wall.Enabled = false;
                if (f == 160) _wall.Enabled = true;
                _t.Step();
            }
        }, "240 frames of agents re-routing");
    }
}
