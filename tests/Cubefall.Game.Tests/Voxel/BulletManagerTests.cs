/*
 * Checks how the bullet registry limits and removes live bullets. A rig adds bullets one step at a
 * time, then each test changes the list by overflow, by index or by reference and compares what is
 * left, in order. Overflow drops the oldest bullet without an explosion, while removal by index
 * explodes its target.
 */
using System.Numerics;

namespace Cubefall.Game.Tests.Voxel;

public class BulletManagerTests
{
    private static (VoxelTestRig Rig, List<TestBullet> Bullets) Fired(int count)
    {
        var rig = new VoxelTestRig();
        var bullets = new List<TestBullet>();
        for (int i = 0; i < count; i++)
        {
            bullets.Add(rig.AddBullet(new Vector3(i, 0f, 0f)));
            // Bullets join on their first frame, one at a time.
            rig.Step();
        }
        return (rig, bullets);
    }

    [Fact]
    public void A_sixth_live_bullet_silently_destroys_the_oldest()
    {
        var (rig, b) = Fired(6);

        Assert.Equal(b.Skip(1), rig.Registry.bullets);
        Assert.True(b[0].SceneObject.IsDestroyed);
        Assert.Empty(TestBullet.Exploded);
        Assert.Same(rig.Registry.bullets, rig.Registry.Bullets);
    }

    [Theory]
    [InlineData(0, new[] { 1, 2 })]
    [InlineData(1, new[] { 0, 2 })]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    public void RemoveAtBullet_explodes_that_bullet_and_shifts_the_later_ones_down(int index, int[] left)
    {
        var (rig, b) = Fired(3);

        // Index 3 is one past the end of the three bullets; that call must leave the list whole
        // and explode nothing.
        rig.Registry.RemoveAtBullet(index);
        rig.Step();

        Assert.Equal(left.Select(i => b[i]), rig.Registry.bullets);
        if (index < 3)
        {
            Assert.Equal(new[] { b[index] }, TestBullet.Exploded);
            Assert.True(b[index].SceneObject.IsDestroyed);
        }
        else
        {
            Assert.Empty(TestBullet.Exploded);
        }
    }

    [Fact]
    public void RemoveBullet_drops_only_the_first_occurrence_and_ignores_strangers()
    {
        var (rig, b) = Fired(2);
        // Lists b[0] a second time, giving b0, b1, b0, so one removal must leave b1, b0. The
        // stranger has had no step and so has not joined the list.
        rig.Registry.AddBullet(b[0]);
        var stranger = rig.AddBullet(Vector3.Zero);

        rig.Registry.RemoveBullet(stranger);
        rig.Registry.RemoveBullet(b[0]);

        Assert.Equal(new[] { b[1], b[0] }, rig.Registry.bullets);
    }
}
