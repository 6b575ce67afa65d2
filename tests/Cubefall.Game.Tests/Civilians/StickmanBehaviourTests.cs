/*
 * Checks how civilians choose between idling, patrolling, fleeing, cowering and dying, and how
 * they move and animate meanwhile. Each test builds a rig with civilians and monsters at chosen
 * spots and starts the game, since the rig begins in the menu. It then steps frames of a sixtieth
 * of a second and looks at the state machine, the animator or positions. Some tests force a state
 * first to reach a given transition.
 */
using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Game.Civilians;
using Cubefall.Game.Core;

namespace Cubefall.Game.Tests.Civilians;

public sealed class StickmanBehaviourTests
{
    /// <summary>
    /// Attribute arguments must be constants, while state objects belong to each civilian's own
    /// machine, so the cases name states by this enum and look them up later.
    /// </summary>
    public enum Start { Idle, Patrol, Flee, Scared }

    private static BaseState StateOf(StickmanSM sm, Start s) => s switch
    {
        Start.Idle => sm.stickmanStateIdle,
        Start.Patrol => sm.stickmanStatePatrol,
        Start.Flee => sm.stickmanStateFlee,
        _ => sm.stickmanStateScared,
    };

    [Theory]
    // Flee range 5 is inclusive; leaving flight needs strictly more than 10.
    [InlineData(Start.Idle, 5f, Start.Flee)]
    [InlineData(Start.Idle, 5.01f, Start.Patrol)]
    [InlineData(Start.Patrol, 5f, Start.Flee)]
    [InlineData(Start.Patrol, 5.01f, Start.Patrol)]
    [InlineData(Start.Scared, 5f, Start.Flee)]
    [InlineData(Start.Scared, 5.01f, Start.Scared)]
    [InlineData(Start.Flee, 10f, Start.Flee)]
    [InlineData(Start.Flee, 10.01f, Start.Scared)]
    public void The_first_tick_of_play_follows_the_distance_to_the_monster(Start from, float distance, Start expected)
    {
        // The civilian stands at the origin, so the monster's x is the distance between them.
        var rig = CivilianRig.Create(new[] { Vector3.Zero }, new Vector3(distance, 0f, 0f));
        var sm = CivilianRig.Machine(rig.Civilians[0]);
        rig.Game.StartGame();
        // A civilian is already idle when play starts, so that case needs no switch.
        if (from != Start.Idle) sm.SwitchState(StateOf(sm, from));

        rig.Step();

        Assert.Same(StateOf(sm, expected), sm.CurrentState);
    }

    [Fact]
    public void A_fleeing_civilian_keeps_its_destination_until_it_gets_there_even_when_the_monster_moves()
    {
        // Three units is inside the flee range of 5, so flight begins on the first tick.
        var rig = CivilianRig.Create(new[] { Vector3.Zero }, new Vector3(3f, 0f, 0f));
        var civilian = rig.Civilians[0];
        var sm = CivilianRig.Machine(civilian);
        var flee = sm.stickmanStateFlee;
        var mover = civilian.GetComponent<Game.Enemy.MoveAI>()!;
        rig.Game.StartGame();
        // One tick switches to flight, the next picks where to run.
        rig.Step(2);
        Assert.Same(flee, sm.CurrentState);
        var first = flee.destination;
        // Away from the monster: about seven units towards −x.
        Assert.True(first.X < -4f, $"first flight to {first}");

        // While it runs, the monster jumps ahead of it, just beyond where it is running to (clear of the spot,
        // and within the stop-flee range, so the flight goes on).
        rig.Monsters[0].Transform.Position = first + new Vector3(-3.2f, 0f, 0f);
        int frames = 0;
        // The destination is compared before each step, so any change during the run fails at
        // once. The limit of 600 frames, ten seconds, stops a stuck civilian from hanging the
        // test.
        while (!mover.CheckReached())
        {
            Assert.Equal(first, flee.destination);
            rig.Step();
            Assert.True(++frames < 600, "never reached its first destination");
        }
        Assert.True(frames > 10, "the first flight ended at once");
        Assert.True(Vector3.Distance(civilian.Transform.Position, first) < 0.5f);

        // Arrival alone does not choose a new spot; the next tick does.
        rig.Step();
        Assert.NotEqual(first, flee.destination);
        // Now away from where the monster stands: back towards +x.
        Assert.True(flee.destination.X > civilian.Transform.Position.X + 4f, $"second flight to {flee.destination}");
    }

    [Fact]
    public void A_civilian_that_dies_while_fleeing_hides_its_balloon_for_good()
    {
        var rig = CivilianRig.Create(new[] { Vector3.Zero }, new Vector3(2f, 0f, 0f));
        var civilian = rig.Civilians[0];
        var sm = CivilianRig.Machine(civilian);
        var balloon = new Engine.Scene.SceneObject("Balloon").AddComponent<Game.Screens.ReactionBallon>();
        civilian.reactionBallon = balloon;
        // Hidden beforehand, so that seeing it active after one tick proves that the flight showed
        // it.
        balloon.Hide();
        rig.Game.StartGame();
        rig.Step();
        Assert.Same(sm.stickmanStateFlee, sm.CurrentState);
        Assert.True(balloon.SceneObject.ActiveSelf);

        // Death takes effect inside this call: the state and the balloon are checked below without
        // another step.
        civilian.GetComponent<StickmanHealth>()!.ChangeHealth(-200f);

        Assert.Same(sm.stickmanStateDie, sm.CurrentState);
        Assert.False(balloon.SceneObject.ActiveSelf);
        // The monster stays close: a living civilian would cry out again.
        rig.Step(120);
        Assert.False(balloon.SceneObject.ActiveSelf);
        Assert.Same(sm.stickmanStateDie, sm.CurrentState);
    }

    [Fact]
    public void Each_bout_of_fleeing_draws_the_injured_or_healthy_run_again()
    {
        // At 30 units the monster is past the stop-flee distance of 10, so each forced flight ends
        // on its next tick and many bouts fit into few frames.
        var rig = CivilianRig.Create(new[] { Vector3.Zero }, new Vector3(30f, 0f, 0f));
        var civilian = rig.Civilians[0];
        var sm = CivilianRig.Machine(civilian);
        var mover = civilian.GetComponent<Game.Enemy.MoveAI>()!;
        var animator = civilian.GetComponent<AnimatorStateMachine>()!;
        rig.Game.StartGame();
        // Holds each pairing of speed and clip once, however often it is drawn.
        var gaits = new HashSet<(float Speed, string? Clip)>();
        for (int bout = 0; bout < 16; bout++)
        {
            // Returning to cowering between bouts makes each flight a fresh entry into the state,
            // which is when the run is drawn.
            sm.SwitchState(sm.stickmanStateScared);
            rig.Step();
            Assert.Equal(StickmanAnimations.Cower, animator.CurrentStateName);
            sm.SwitchState(sm.stickmanStateFlee);
            // The flight is over at once (the monster is 30 away); the animation has taken the trigger by then.
            rig.Step();
            gaits.Add((mover.startSpeed, animator.CurrentStateName));
        }
        // Both draws must turn up within the sixteen bouts, and no other pairing: speed 2 goes
        // with the limp, speed 5 with the other.
        Assert.Equal(new HashSet<(float, string?)> { (2f, StickmanAnimations.Limp), (5f, StickmanAnimations.Idle) }, gaits);
    }

    [Fact]
    public void Without_a_monster_nobody_walks()
    {
        // No monster positions are passed, so the level holds none and there is no distance to
        // react to.
        var rig = CivilianRig.Create(new[] { Vector3.Zero, new Vector3(4f, 0f, 4f) });
        rig.Game.StartGame();

        rig.Step(300);

        foreach (var c in rig.Civilians)
        {
            Assert.Same(CivilianRig.Machine(c).stickmanStateIdle, CivilianRig.Machine(c).CurrentState);
            Assert.Equal(StickmanAnimations.Idle, c.GetComponent<AnimatorStateMachine>()!.CurrentStateName);
        }
        // Compared exactly: even a slight drift in five seconds would fail.
        Assert.Equal(Vector3.Zero, rig.Civilians[0].Transform.Position);
        Assert.Equal(new Vector3(4f, 0f, 4f), rig.Civilians[1].Transform.Position);
    }

    [Fact]
    public void A_patrolling_civilian_wanders_near_where_its_walk_began_and_walks_rather_than_runs()
    {
        // Even after wandering 6 units towards it, the civilian would be 34 from the monster, far
        // outside the flee range.
        var rig = CivilianRig.Create(new[] { Vector3.Zero }, new Vector3(40f, 0f, 0f));
        var civilian = rig.Civilians[0];
        var sm = CivilianRig.Machine(civilian);
        var animator = civilian.GetComponent<AnimatorStateMachine>()!;
        rig.Game.StartGame();
        var seen = new HashSet<string?>();
        float farthest = 0f;
        for (int i = 0; i < 900; i++)
        {
            rig.Step();
            seen.Add(animator.CurrentStateName);
            // The walk began at the origin, so the length of the position is the distance from its
            // start.
            farthest = MathF.Max(farthest, civilian.Transform.Position.Length());
        }
        Assert.Same(sm.stickmanStatePatrol, sm.CurrentState);
        Assert.Contains(StickmanAnimations.Walk, seen);
        Assert.DoesNotContain(StickmanAnimations.Run, seen);
        // Points within the patrol radius of 5, snapped to the surface within 1.
        Assert.InRange(farthest, 0.5f, 6f);
    }

    [Fact]
    public void People_caught_in_a_monster_s_footprint_step_aside_and_never_shove_it()
    {
        var monster = new Vector3(0f, 0f, 0f);
        // They start 1, about 1.58 and 2.6 units from the monster's centre. The last is already
        // beyond the monster's radius of 2.5, but the check below adds the civilian's own radius.
        var rig = CivilianRig.Create(new[] { new Vector3(1f, 0f, 0f), new Vector3(-0.5f, 0f, 1.5f), new Vector3(0f, 0f, -2.6f) }, monster);
        rig.Game.StartGame();

        rig.Step(60);

        Assert.Equal(monster, rig.Monsters[0].Transform.Position);
        foreach (var c in rig.Civilians)
        {
            var p = c.Transform.Position;
            // Height is ignored, and a thousandth of a unit is allowed for rounding.
            Assert.True(new Vector2(p.X, p.Z).Length() >= CivilianRig.MonsterRadius + StickmanTemplate.AgentRadius - 1e-3f, $"still inside at {p}");
        }
    }

    [Fact]
    public void A_wandering_crowd_allocates_nothing_per_frame()
    {
        var spots = new Vector3[24];
        // Six columns and four rows, 8 apart, centred on the origin. Spot 7 is column 1, row 1: x
        // = -20 + 8 = -12 and z = -12 + 8 = -4.
        for (int i = 0; i < spots.Length; i++) spots[i] = new Vector3(-20f + 8f * (i % 6), 0f, -12f + 8f * (i / 6));
        // The nearest spot, (20, 12), is about 41 units from this corner, so nobody starts to
        // flee.
        var rig = CivilianRig.Create(spots, new Vector3(45f, 0f, 45f));
        rig.World.Compute = new Engine.Compute.CpuComputeDevice();
        rig.Game.StartGame();
        // Five seconds of wandering warm things up before allocations are counted.
        rig.Step(300);

        AllocationAssert.None(() => rig.Step(300), "300 frames of a wandering crowd");
        // Confirms that the measured crowd was still patrolling at the end, not standing idle.
        Assert.All(rig.Civilians, c => Assert.Same(CivilianRig.Machine(c).stickmanStatePatrol, CivilianRig.Machine(c).CurrentState));
    }
}
