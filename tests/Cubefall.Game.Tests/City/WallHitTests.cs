/*
 * Fires a sniper bullet at a building or at the ground and checks that it ends there, leaving one
 * impact effect and a mark attached to the surface it met.
 */
using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Content;
using Cubefall.Game.Player;

namespace Cubefall.Game.Tests.City;

public sealed class WallHitTests
{
    /// <summary>
    /// The last number is the expected z for the wall but the expected height for the ground. The
    /// first shot meets the wall at -8 / 2 = -4; the second passes well beside the building and
    /// reaches height 0 near z = 4.3.
    /// </summary>
    [Theory]
    // A shot into a building's wall, and one into the street.
    [InlineData(0f, 4f, -30f, 0f, 4f, 0f, "Building", -4f)]
    [InlineData(-20f, 6f, -30f, -20f, -1f, 10f, "Ground", 0f)]
    public void A_bullet_stops_at_the_city_surface_it_meets_leaving_sparks_and_a_mark_there(
        float fx, float fy, float fz, float tx, float ty, float tz, string surface, float expectZ)
    {
        var rig = new CityRig();
        rig.Building(new Vector3(0f, 0f, 0f), new Vector3(8f, 12f, 8f));
        rig.Step(2);
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        var shot = rig.World.Instantiate(WeaponContent.SniperBulletTemplate, from, Quaternion.Identity);
        var bullet = shot.GetComponent<SniperBullet>()!;
        bullet.speed = 80f;
        bullet.target = to;

        // One second at speed 80 is ample, as the targets are 30 and about 41 units away.
        rig.Step(60);

        Assert.True(shot.IsDestroyed, "the bullet flew on");
        SceneObject? mark = null;
        rig.World.CurrentScene.Walk(o => mark ??= o.Name == "Bullet mark" ? o : null);
        Assert.NotNull(mark);
        // Kept with what was hit: a building's marks go when it falls.
        var owner = mark.Transform.Parent!;
        if (owner.SceneObject.Name == "Marks") owner = owner.Parent!;
        Assert.Equal(surface, owner.SceneObject.Name);
        if (surface == "Building") Assert.Equal(expectZ, mark.Transform.Position.Z, 1);
        else Assert.Equal(expectZ, mark.Transform.Position.Y, 1);
        Assert.Equal(1, rig.Count("BulletImpact"));
    }
}
