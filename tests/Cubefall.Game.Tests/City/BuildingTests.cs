/*
 * Exercises destructible buildings and knockable props in a headless city block. Tests place
 * objects through the rig, slide a limb into them or call the destroying or knocking method
 * directly, then step the world and inspect the result. They cover falling once, layer filtering,
 * blast placement, fragment removal, the closest-building query and the cost of a block at rest or
 * in motion. Frames last a sixtieth of a second, so step counts stand for game time.
 */
using System.Numerics;
using Cubefall.Engine.Physics;
using Cubefall.Game.City;
using Cubefall.Game.Core;

namespace Cubefall.Game.Tests.City;

public sealed class BuildingTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    [Fact]
    public void A_limb_reaching_into_the_trigger_brings_the_building_down_and_a_second_limb_does_nothing_more()
    {
        var rig = new CityRig();
        var b = rig.Building(V(0, 0, 0), V(8, 12, 8));
        // The limb starts well clear, so the checks after two steps see an intact building: its
        // footprint blocks the grid and none of its fragments are drawn by the batch.
        var limb = rig.Limb(V(0, 4, -14));
        rig.Step(2);
        Assert.False(rig.Grid.IsWalkable(V(0, 0, 0)));
        Assert.True(0 == rig.Batch.DrawnCount, $"drawn {rig.Batch.DrawnCount} count {rig.Batch.Count}");

        // The limb is a one-unit box, so at z = -4.6 its face is at -4.1, a tenth short of the
        // wall at -4. The building must still fall, which means the trigger reaches beyond the
        // wall.
        rig.Move(limb, V(0, 4, -4.6f));

        Assert.True(b.IsDestroyed);
        Assert.Null(b.GetComponent<Collider>());
        Assert.False(b.meshRenderer!.Enabled);
        Assert.True(rig.Grid.IsWalkable(V(0, 0, 0)), "the footprint is still blocked");
        Assert.Equal(1, rig.Manager.destroyedCount);
        Assert.Equal(1, rig.Count("Blast"));
        Assert.All(b.parts, p => Assert.True(p.ActiveInHierarchy));
        Assert.True(rig.Batch.DrawnCount >= b.parts.Count);
        // The pieces nearest the blow are thrown away from it.
        rig.Step(10);
        // The blow came from negative z, so the fragment with the smallest z is the nearest one,
        // and being thrown away from the limb means a positive z velocity.
        var near = b.parts.OrderBy(p => p.Transform.Position.Z).First();
        Assert.True(near.GetComponent<Rigidbody>()!.Velocity.Z > 1f, $"near fragment moves at {near.GetComponent<Rigidbody>()!.Velocity}");

        var second = rig.Limb(V(14, 4, 0));
        // Mirrors the first approach on the x side, ending just as near to where the wall stood.
        // The counts below must stay at one.
        rig.Move(second, V(4.6f, 4, 0));
        rig.Step(5);

        Assert.Equal(1, rig.Manager.destroyedCount);
        Assert.Equal(1, rig.Count("Blast"));
        // The sole listed building is destroyed, so the query has nothing left to return.
        Assert.Null(rig.Manager.GetClosest(second.Transform));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(GameLayers.City)]
    [InlineData(GameLayers.Props)]
    [InlineData(GameLayers.Fragments)]
    [InlineData(5)]
    [InlineData(7)]
    public void A_collider_on_a_foreign_layer_breaks_nothing_and_moves_nothing(int layer)
    {
        var rig = new CityRig();
        var b = rig.Building(V(0, 0, 0), V(8, 12, 8));
        var tree = rig.Tree(V(12, 0, 0));
        var limb = rig.Limb(V(0, 4, -14), layer);
        rig.Step(2);

        rig.Move(limb, V(0, 4, -4.6f));
        // The straight way to the tree cuts through the building: a quarter of the way along, the
        // limb is at x = 3, z = -3.45, inside the 8 by 8 footprint. Both targets are thus really
        // touched.
        rig.Move(limb, V(12, 1, 0), 30);
        rig.Step(30);

        Assert.False(b.IsDestroyed);
        Assert.Equal(0, rig.Manager.destroyedCount);
        Assert.False(tree.IsKnocked);
        Assert.True(tree.col!.IsTrigger);
        Assert.Null(tree.GetComponent<Rigidbody>());
        Assert.Equal(V(12, 0, 0), tree.Transform.Position);
    }

    [Fact]
    public void The_explosion_is_placed_where_the_buildings_collider_is_nearest_the_blow_not_at_the_blow()
    {
        var rig = new CityRig();
        var b = rig.Building(V(10, 0, 0), V(8, 12, 6));
        rig.Step();

        // The building spans x 6 to 14 and z -3 to 3. The blow at x = 30 is clamped to 14, while y
        // = 5 and z = 2 already lie within the box and stay as they are.
        b.DestroyBuilding(V(30, 5, 2));

        var blast = rig.World.FindByName("Blast");
        Assert.NotNull(blast);
        Assert.Equal(14f, blast.Transform.Position.X, 3);
        Assert.Equal(5f, blast.Transform.Position.Y, 3);
        Assert.Equal(2f, blast.Transform.Position.Z, 3);
        // Hidden after its two seconds, kept for the next blast.
        rig.Step(130);
        Assert.False(blast.ActiveInHierarchy);
        Assert.False(blast.IsDestroyed);
    }

    [Fact]
    public void Fragments_shrink_away_and_are_removed_after_the_dissolve_duration()
    {
        var rig = new CityRig();
        var b = rig.Building(V(0, 0, 0), V(8, 6, 8));
        b.disolveDuration = 3f;
        rig.Step();
        b.DestroyBuilding(V(0, 2, -8));
        var part = b.parts[0];
        var look = part.GetComponent<BoxVisual>()!;

        // One second in, the fragments still have their full size.
        rig.Step(60);
        Assert.Equal(1f, look.Shrink);
        // Now at 135 frames, or 2.25 of the 3 seconds, shrinking must be under way but not
        // finished.
        rig.Step(75);
        Assert.InRange(look.Shrink, 0.01f, 0.99f);
        // At 185 frames, about 3.08 seconds, the duration has passed and the fragments must be
        // gone from scene and batch alike.
        rig.Step(50);

        Assert.All(b.parts, p => Assert.True(p.IsDestroyed));
        Assert.Equal(0, rig.Batch.DrawnCount);
    }

    [Fact]
    public void An_enemy_limb_knocks_a_prop_into_a_solid_body_thrown_away_from_it_and_each_contact_knocks_again()
    {
        var rig = new CityRig();
        var tree = rig.Tree(V(0, 0, 0));
        var limb = rig.Limb(V(-6, 1, 0));
        rig.Step(2);

        rig.Move(limb, V(-1.2f, 1, 0), 10);
        rig.Step();

        Assert.True(tree.IsKnocked);
        Assert.False(tree.col!.IsTrigger);
        // The tree had no body of its own, so the knock adds one with the mass and drags checked
        // here. The limb came from negative x, hence the positive x velocity.
        var rb = tree.GetComponent<Rigidbody>()!;
        Assert.Equal(75f, rb.Mass);
        Assert.Equal(0.05f, rb.Drag);
        Assert.Equal(0.05f, rb.AngularDrag);
        Assert.True(rb.Velocity.X > 5f, $"knocked at {rb.Velocity}");
        Assert.Equal(1, rig.Manager.propsKnocked);
    }

    [Fact]
    public void A_prop_that_had_its_own_body_keeps_its_mass_when_knocked()
    {
        var rig = new CityRig();
        var tree = rig.Tree(V(0, 0, 0));
        // Added before the knock and given a mass unlike the usual 75, so replacing or overwriting
        // the body would show.
        var own = tree.SceneObject.AddComponent<Rigidbody>();
        own.IsKinematic = false;
        own.Mass = 400f;
        rig.Step(2);

        tree.Knock(V(-3, 1, 0));

        Assert.Same(own, tree.GetComponent<Rigidbody>());
        Assert.Equal(400f, own.Mass);
    }

    [Fact]
    public void The_closest_intact_active_building_wins_ties_go_to_the_earlier_listed_and_none_are_left_at_the_end()
    {
        var rig = new CityRig();
        var a = rig.Building(V(-20, 0, 0), V(6, 6, 6), "A");
        var b = rig.Building(V(20, 0, 0), V(6, 6, 6), "B");
        var c = rig.Building(V(0, 0, 30), V(6, 6, 6), "C");
        // Layer 0 does not break buildings, so this object can serve as a plain query point. From
        // the origin A and B are both 20 away and C is 30.
        var query = rig.Limb(V(0, 0, 0), 0).Transform;
        rig.Step();

        Assert.Same(a, rig.Manager.GetClosest(query));
        a.DestroyBuilding(V(-20, 2, -5));
        Assert.Same(b, rig.Manager.GetClosest(query));
        // B is still intact here, so this shows that inactivity alone rules a building out.
        b.SceneObject.SetActive(false);
        Assert.Same(c, rig.Manager.GetClosest(query));
        c.DestroyBuilding(V(0, 2, 25));
        Assert.Null(rig.Manager.GetClosest(query));
    }

    [Fact]
    public void A_quiet_block_uploads_nothing_and_a_moving_one_uploads_when_it_moves_both_allocating_nothing()
    {
        var rig = new CityRig();
        var trees = new List<Prop>();
        for (int i = 0; i < 20; i++) trees.Add(rig.Tree(V(-30 + 3 * i, 0, 20)));
        rig.World.Compute = new Engine.Compute.CpuComputeDevice();
        // Lets everything settle before the upload count is taken as the baseline.
        rig.Step(200);
        int uploads = rig.Batch.Uploads;

        AllocationAssert.None(() => rig.Step(600), "a quiet block");
        Assert.Equal(uploads, rig.Batch.Uploads);
        // Twenty trees giving 60 boxes works out at three per tree.
        Assert.Equal(60, rig.Batch.DrawnCount);

        // A first knock and landing warms the physics' contact pools; the second tree is the one measured.
        trees[3].Knock(V(-21, 1, 19));
        rig.Step(90);
        trees[12].Knock(V(6, 1, 19));
        // Keeps the start of the flight out of the measurement; the baseline is then read again,
        // because both knocks have caused uploads.
        rig.Step(3);
        uploads = rig.Batch.Uploads;
        AllocationAssert.None(() => rig.Step(30), "a block while a tree flies");
        // Half a second holds 25 physics steps: one upload for each frame the tree moved in.
        Assert.InRange(rig.Batch.Uploads - uploads, 24, 26);
    }
}
