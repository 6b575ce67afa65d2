/*
 * Tests the path from press and release to a launched shot, along with the target point, the
 * weapon's cool-down and its bullet count. Input is queued on the rig and consumed as frames are
 * stepped, so the number of steps decides which lock-out is still running when a release arrives.
 * Fired and Launched are counted separately: a shot asked for by the player and one the weapon
 * really let go.
 */
using System.Numerics;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Tests.Shooting;

public class AttackTests
{
    [Fact]
    public void A_quick_double_tap_fires_once()
    {
        var rig = new ShootingRig();
        rig.StepSeconds(0.2f);
        rig.Input.Press();
        rig.Input.Release();
        // Three idle frames put the second tap well inside the lock-out started by the first, so
        // it must have no effect.
        rig.Input.Idle(3);
        rig.Input.Press();
        rig.Input.Release();
        rig.StepSeconds(1.5f);

        Assert.Equal(1, rig.Fired);
        Assert.Equal(1, rig.Weapon.Launched);
        Assert.False(rig.Attack.IsZoomIn);
    }

    [Fact]
    public void A_release_inside_the_zoom_out_lock_out_keeps_the_view_zoomed_until_the_next_release()
    {
        var rig = new ShootingRig();
        rig.Input.Press();
        rig.Input.Idle(5);
        rig.Input.Release();
        // The zoom-in lock-out ends first, the zoom-out lock-out about 0.1 s later.
        rig.Step(1 + 5 + 1 + 57);
        rig.Input.Press();
        rig.Input.Release();
        rig.Step(10);

        Assert.True(rig.Attack.IsZoomIn);
        Assert.Equal(1, rig.Fired);

        // By now the zoom-out lock-out is over, so the next release fires the second shot and the
        // view returns to normal.
        rig.StepSeconds(0.3f);
        rig.Input.Release();
        rig.Input.Press();
        rig.Input.Release();
        rig.StepSeconds(0.3f);
        Assert.False(rig.Attack.IsZoomIn);
        Assert.Equal(2, rig.Fired);
    }

    [Fact]
    public void With_nothing_in_range_the_target_is_fifty_units_ahead_and_a_collider_in_range_is_hit()
    {
        var rig = new ShootingRig();
        var camera = rig.Attack.Transform;
        var open = rig.Attack.GetTargetPos();
        // The ray starts 0.3 ahead of the camera, so the fallback point is 50 from there and 50.3
        // from the camera itself.
        Assert.Equal(50f, Vector3.Distance(open, camera.Position + camera.Forward * 0.3f), 3);
        Assert.Equal(0f, open.X, 3);

        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 20f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 1f);
        rig.Step(2);
        // The wall is centred at 20 and is 1 thick, so its near face is at 19.5.
        Assert.Equal(19.5f, rig.Attack.GetTargetPos().Z, 2);
    }

    [Fact]
    public void Attack_during_the_cool_down_launches_nothing_and_does_not_restart_it()
    {
        var rig = new ShootingRig(cooldown: 2f);
        rig.StepSeconds(1f);
        rig.Weapon.Attack(Vector3.UnitZ);
        Assert.Equal(0, rig.Weapon.Launched);

        // This is 2.05 s after the start, just past the 2 s cool-down. Had the refused attack at 1
        // s restarted it, it would run until 3 s and nothing would launch here. Of the two attacks
        // that follow, the first starts a new cool-down that blocks the second.
        rig.StepSeconds(1.05f);
        rig.Weapon.Attack(Vector3.UnitZ);
        rig.Weapon.Attack(Vector3.UnitZ);
        Assert.Equal(1, rig.Weapon.Launched);
    }

    /// <summary>
    /// Values are clamped to between 0 and the maximum. Writing 0 twice raises the minimum event
    /// twice, so it fires on each write and not only on a change. With a maximum of 0, writing 2
    /// stores 0 and raises only the minimum event.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { -2 }, 0, 1, 0)]
    [InlineData(3, new[] { 7 }, 3, 0, 1)]
    [InlineData(3, new[] { 0, 0 }, 0, 2, 0)]
    [InlineData(0, new[] { 2 }, 0, 1, 0)]
    [InlineData(3, new[] { 2 }, 2, 0, 0)]
    public void BulletCount_clamps_and_raises_its_events(int max, int[] writes, int stored, int minEvents, int maxEvents)
    {
        var rig = new ShootingRig();
        var weapon = rig.Weapon;
        weapon.maxBulletCount = max;
        int mins = 0, maxes = 0;
        weapon.OnBulletMin += () => mins++;
        weapon.OnBulletMax += () => maxes++;

        foreach (int v in writes) weapon.BulletCount = v;

        Assert.Equal(stored, weapon.BulletCount);
        Assert.Equal(minEvents, mins);
        Assert.Equal(maxEvents, maxes);
        Assert.Equal(stored > 0, weapon.IsActive);
    }
}
