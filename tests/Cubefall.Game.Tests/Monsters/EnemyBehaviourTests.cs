/*
 * Runs the tailed monster through headless frames and checks what its state machine, agent and
 * animator do. Most of the tests build a MonsterRig with chosen building positions, call Start to
 * run one frame and begin play, then either let time pass or force a state with SwitchState. The
 * targets expected for an attack are worked out from the monster's position at the moment of the
 * switch. The closest-target and marker tests call the managers and FollowEnemy directly, without
 * starting play.
 */
using System.Numerics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.City;
using Cubefall.Game.Enemy;

namespace Cubefall.Game.Tests.Monsters;

public class EnemyBehaviourTests
{
    private static readonly string[] FirstStates = { "Idle", "Patrol" };

    [Fact]
    public void With_no_buildings_every_attack_falls_straight_back_to_a_new_patrol()
    {
        // No buildings are passed, so the attack has nothing to approach and the machine must
        // return to patrol by itself.
        var rig = new MonsterRig();
        rig.Start();
        var patrol = rig.Machine.enemyStatePatrol;
        var durations = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            // Read just after a patrol begins, elapsed holds the length drawn for it, not time
            // already spent. Stepping that long plus 0.1 seconds carries the machine past the
            // patrol and through the failed attack into the next one.
            float drawn = patrol.elapsed;
            durations.Add(drawn);
            rig.StepSeconds(drawn + 0.1f);
        }

        var history = rig.Machine.stateHistory;
        Assert.Equal(FirstStates, history.Take(2));
        // Entries 0 and 1 are the opening states, so the pairs start at 2. The bound i + 1 leaves
        // out a last attack that has no patrol after it yet.
        for (int i = 2; i + 1 < history.Count; i += 2)
        {
            Assert.Equal("AttackBuilding", history[i]);
            Assert.Equal("Patrol", history[i + 1]);
        }
        // Six entries are the two opening states plus two full attack and patrol pairs. Without
        // this check a short history would let the loop above pass without comparing anything.
        Assert.True(history.Count >= 6, string.Join(",", history));
        Assert.All(durations, d => Assert.InRange(d, 10f, 20f));
        Assert.True(durations.Distinct().Count() > 1, "each patrol draws its own duration");
        Assert.True(patrol.isActive);
    }

    [Fact]
    public void The_patrol_heads_for_the_building_and_the_attack_stops_twenty_units_short_on_the_line_from_the_monster()
    {
        var rig = new MonsterRig(new Vector3(0f, 0f, 50f));
        rig.Start();
        var agent = rig.Agent;
        rig.Step();
        // Patrol: a walkable point near one unit in front of the building's centre.
        Assert.InRange(agent.Destination.Z, 40f, 50f);
        Assert.InRange(MathF.Abs(agent.Destination.X), 0f, 5f);

        // Taken before the switch, because entering the attack fixes the destination from where
        // the monster stands then. No frame runs in between.
        var monster = rig.Root.Transform.Position;
        rig.Machine.SwitchState(rig.Machine.enemyStateAttackBuilding);
        // Steps back from the building towards the monster. Seen from the origin, the direction is
        // (0, 0, 1) and the target is z = 50 - 20 = 30.
        var expected = new Vector3(0f, 0f, 50f) - Vector3.Normalize(new Vector3(0f, 0f, 50f) - monster) * 20f;
        Assert.Equal(expected.Z, agent.Destination.Z, 3);
        Assert.Equal(expected.X, agent.Destination.X, 3);
    }

    [Fact]
    public void Arms_lost_before_the_approach_bring_the_monster_to_two_units_but_lost_during_it_the_twenty_stands()
    {
        var rig = new MonsterRig(new Vector3(0f, 0f, 60f));
        rig.Start();
        rig.Step(4);
        var attack = rig.Machine.enemyStateAttackBuilding;
        rig.Machine.SwitchState(attack);
        // Kept to show that losing the arms changes minBuildingDistance but not a destination
        // already set.
        var during = rig.Agent.Destination;
        rig.Break(rig.Body.leftArm);
        rig.Break(rig.Body.rightArm);
        rig.Step(2);

        // Lost while walking: this approach keeps its stopping point.
        Assert.Equal(during, rig.Agent.Destination);
        Assert.Equal(2f, attack.minBuildingDistance);

        // The next approach walks right up.
        rig.Machine.SwitchState(rig.Machine.enemyStatePatrol);
        // Read again because the monster may have walked since the first approach. From the origin
        // the two targets would be z = 40 and z = 58.
        var at = rig.Root.Transform.Position;
        rig.Machine.SwitchState(attack);
        var expected = new Vector3(0f, 0f, 60f) - Vector3.Normalize(new Vector3(0f, 0f, 60f) - at) * 2f;
        Assert.Equal(expected.Z, rig.Agent.Destination.Z, 3);
    }

    [Fact]
    public void At_the_stopping_point_it_attacks_for_twenty_two_seconds_then_patrols()
    {
        var rig = new MonsterRig(new Vector3(0f, 0f, 26f));
        rig.Start();
        rig.Step();
        var attack = rig.Machine.enemyStateAttackBuilding;
        rig.Machine.SwitchState(attack);
        rig.World.Frame(Engine.Hosting.HeadlessHost.FrameDelta);
        // Caps the walk at 1800 frames, so a monster that never arrives fails the next assertion
        // instead of hanging the run.
        int frames = 0;
        while (!attack.isStoped && frames++ < 60 * 30) rig.Step();

        Assert.True(attack.isStoped);
        Assert.True(rig.Animator.GetBool("Attack"));
        Assert.False(rig.Animator.GetBool("Patrol"));
        // The two steps bracket the limit: at 21.5 seconds the attack must still run, at 22.5 it
        // must be over.
        rig.StepSeconds(21.5f);
        Assert.True(attack.isActive);
        rig.StepSeconds(1f);
        Assert.True(rig.Machine.enemyStatePatrol.isActive);
        Assert.False(rig.Animator.GetBool("Attack"));
    }

    [Fact]
    public void Equal_distances_give_the_first_listed_building_and_monster()
    {
        var rig = new MonsterRig(new Vector3(30f, 0f, 0f), new Vector3(-30f, 0f, 0f));
        rig.Step();
        var buildings = BuildingManager.Instance!;
        Assert.Same(buildings.buildings[0], buildings.GetClosest(rig.Root.Transform));

        var enemies = EnemyManager.Instance!;
        var a = new SceneObject(rig.World, "A", null).AddComponent<Game.Enemy.Enemy>();
        var b = new SceneObject(rig.World, "B", null).AddComponent<Game.Enemy.Enemy>();
        a.Transform.Position = new Vector3(5f, 0f, 0f);
        b.Transform.Position = new Vector3(-5f, 0f, 0f);
        // Lists b before a, the reverse of their creation, so the result shows that list order
        // settles the tie. Both stand five units from the probe.
        enemies.enemies = new List<Game.Enemy.Enemy> { b, a };
        var probe = new SceneObject(rig.World, "Probe", null).Transform;
        Assert.Same(b, enemies.GetClosest(probe));
        Assert.Same(b, enemies.GetFirstEnemy());
        enemies.enemies = new List<Game.Enemy.Enemy>();
        Assert.Null(enemies.GetClosest(probe));
    }

    [Fact]
    public void Under_the_thirty_degree_scope_the_marker_sits_one_and_a_half_offsets_from_the_monster()
    {
        var world = new Engine.Scene.World();
        var cam = new SceneObject(world, "Camera", null).AddComponent<Camera>();
        var monster = new Vector3(3f, 10f, 60f);
        var offset = new Vector3(0f, 40f, 0f);

        cam.FieldOfView = 45f;
        // Subtracting the monster's own screen point leaves just the marker's shift: 40 at a field
        // of view of 45, and 40 × 1.5 = 60 at 30.
        var normal = FollowEnemy.ScreenPointOf(cam, monster, offset) - cam.WorldToScreenPoint(monster);
        cam.FieldOfView = 30f;
        var scoped = FollowEnemy.ScreenPointOf(cam, monster, offset) - cam.WorldToScreenPoint(monster);

        Assert.Equal(40f, normal.Y, 3);
        Assert.Equal(60f, scoped.Y, 3);
        Assert.Equal(0f, scoped.X, 3);
    }
}
