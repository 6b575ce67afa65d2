/*
 * Plays the first level through GameHarness and follows its first monster from patrol to attack
 * and back. The harness loads the game, steps a frame and starts play, then Until advances frames
 * to a condition within a frame limit.
 */
using Cubefall.Game.City;
using Cubefall.Game.Enemy;

namespace Cubefall.Game.Tests.Monsters;

public class MonsterInLevelTests
{
    [Fact]
    public void In_the_first_level_the_monster_walks_to_a_building_stops_stoppedAtsmashes_it_and_patrols_on()
    {
        var h = new GameHarness().LoadGame();
        h.Step();
        h.Game.StartGame();
        var monster = h.Levels.currentLevel!.enemies[0];
        var sm = monster.GetComponent<EnemySM>()!;
        var attack = sm.enemyStateAttackBuilding;
        var buildings = BuildingManager.Instance!;

        h.Until(() => attack.isActive, 60 * 30);
        // Picked as the attack begins, before the walk can make another building the closest.
        var target = buildings.GetClosest(monster.Transform)!;
        h.Until(() => attack.isStoped, 60 * 60);
        // Measured on arrival, while the target still stands, to compare with the stopping
        // distance below.
        float stoppedAt = System.Numerics.Vector3.Distance(monster.Transform.Position, target.Transform.Position);
        h.Until(() => target.IsDestroyed, 60 * 5);

        Assert.True(attack.isActive, "the building fell to the attack, not to a passing brush");
        Assert.InRange(stoppedAt, attack.minBuildingDistance - 3f, attack.minBuildingDistance + 3f);
        // Allows two seconds beyond the attack's duration for the change back to patrol.
        h.Until(() => sm.enemyStatePatrol.isActive, 60 * (int)(EnemyStateAttackBuilding.AttackDuration + 2f));
        Assert.Equal(new[] { "Idle", "Patrol", "AttackBuilding", "Patrol" }, sm.stateHistory.Take(4));
        Assert.True(monster.distanceWalked > 20f, $"walked {monster.distanceWalked}");
        Assert.True(buildings.destroyedCount >= 1);
    }

    [Fact]
    public void Approaching_a_building_again_adds_nothing_to_the_monster()
    {
        var h = new GameHarness().LoadGame();
        h.Step();
        h.Game.StartGame();
        var sm = h.Levels.currentLevel!.enemies[0].GetComponent<EnemySM>()!;
        var attack = sm.enemyStateAttackBuilding;
        h.Until(() => attack.isActive, 60 * 30);
        // Runs one exit and entry unmeasured first, so one-time allocations don't count against
        // the measured pair.
        attack.ExitState(sm);
        attack.EnterState(sm);

        // Each entry used to subscribe the state to the body's changes once more.
        AllocationAssert.None(() =>
        {
            attack.ExitState(sm);
            attack.EnterState(sm);
        }, "entering the attack state again");
    }
}
