/*
 * Checks what a monster's VoxelDrawer computes, draws and owns. The tests register a model, add
 * monsters to the rig and step it, since the results they read appear only once an update has run.
 * They then look at the voxel data, the draw arguments, the render queue or the device's count of
 * live buffers. Two tests use a pair of monsters sharing one model, to show that each keeps its
 * own buffers and gives them back when destroyed.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Game.Voxel;
using Cubefall.Game.Voxel.Records;

namespace Cubefall.Game.Tests.Voxel;

public class VoxelDrawerTests
{
    /// <summary>
    /// 1000 / 64 is 15.6 and rounds up to 16, 1024 fills 16 groups exactly, 1025 needs a 17th for
    /// its last record, and a single record still takes a whole group.
    /// </summary>
    [Theory]
    [InlineData(1000, 16)]
    [InlineData(1024, 16)]
    [InlineData(1025, 17)]
    [InlineData(1, 1)]
    public void Dispatches_one_thread_group_per_64_records_rounded_up(int records, int groups)
    {
        var rig = new VoxelTestRig();
        rig.AddModel("m", VoxelTestRig.Records((VoxelTestRig.Arm, records)));
        var monster = rig.AddMonster("m", Vector3.Zero);
        rig.Step();

        Assert.Equal(groups, monster.Drawer.groupSizeX1);
        // A line of cubes: every one has open faces, so the kernel packs them all for the three-face draw.
        var args = new uint[5];
        // The arguments follow the layout of an indexed indirect draw: args[0] is the index count
        // of one instance and args[1] the number of instances, here the count of packed cubes.
        monster.Drawer.argsBuffer!.GetData(args);
        Assert.Equal((uint)records, args[1]);
        Assert.Equal((uint)VoxelAssets.CornerMesh.Indices.Length, args[0]);
    }

    [Fact]
    public void OnDispatch_fires_on_updates_4_7_and_10()
    {
        var rig = new VoxelTestRig();
        rig.AddModel("m", VoxelTestRig.Records((VoxelTestRig.Root, 8)));
        var monster = rig.AddMonster("m", Vector3.Zero);
        var fired = new List<int>();
        // The event is raised inside a step, before rig.Frames has counted it: in the fourth step
        // Frames is still 3, hence the added 1.
        monster.Drawer.OnDispatch += () => fired.Add(rig.Frames + 1);

        rig.Step(10);

        Assert.Equal(new[] { 4, 7, 10 }, fired);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_frame_submits_one_instanced_draw_of_the_packed_cubes_or_all_records(bool compact)
    {
        var rig = new VoxelTestRig();
        rig.AddModel("m", VoxelTestRig.Records((VoxelTestRig.Root, 8)));
        var monster = rig.AddMonster("m", Vector3.Zero, configure: (root, _) => root.GetComponent<VoxelDrawer>()!.compactDraw = compact);
        var counts = new List<int>();
        // The callback looks at the queue once in each step. Three counts of 1 also show that
        // draws do not pile up from frame to frame.
        rig.Step(3, () =>
        {
            counts.Add(rig.World.RenderQueue.Draws.Count);
            var d = rig.World.RenderQueue.Draws[0];
            Assert.Same(compact ? monster.Drawer.drawBuffer : monster.Drawer.voxelBuffer, d.Instances);
            Assert.Same(compact ? VoxelAssets.CornerMesh : VoxelAssets.CubeMesh, d.Mesh);
            Assert.Same(monster.Drawer.argsBuffer, d.Arguments);
            Assert.Same(compact ? CubeDraws.PackedCubes : VoxelDrawer.VoxelDraw, d.Description);
            Assert.Equal(new Bounds(Vector3.Zero, new Vector3(100f)), d.Bounds);
        });
        Assert.Equal(new[] { 1, 1, 1 }, counts);
    }

    [Fact]
    public void Attached_voxels_follow_their_bones_through_the_monster_transform()
    {
        var rig = new VoxelTestRig();
        var records = VoxelTestRig.Records((VoxelTestRig.Arm, 3), (VoxelTestRig.Hand, 3));
        rig.AddModel("m", records);
        var monster = rig.AddMonster("m", new Vector3(10f, 0f, 5f));
        monster.Root.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        monster.Bones[VoxelTestRig.Arm].LocalRotation = MathUtil.Euler(0f, 0f, 30f);

        rig.Step();

        var voxels = monster.Drawer.GetVoxelData();
        var hand = monster.Bones[VoxelTestRig.Hand];
        for (int i = 0; i < records.Length; i++)
        {
            var bone = monster.Bones[(int)records[i].boneIndexs.X];
            // Where the bone carries the record's bind-pose point.
            var local = records[i].position - VoxelTestRig.BonePosition((int)records[i].boneIndexs.X);
            // The offset from the bone in the bind pose is taken by subtraction alone, which holds
            // because the rig's bones start out unrotated. TransformPoint then applies the bone's
            // own turn and those of its parents, the monster's included.
            var expected = bone.TransformPoint(local);
            Assert.True(Vector3.Distance(expected, voxels[i].position) < 1e-4f, $"voxel {i}: {voxels[i].position} vs {expected}");
        }
        // The cube turns with its bone: the hand's Euler angles, since bones carry no scale.
        var handVoxel = voxels[3];
        var want = hand.EulerAngles;
        // Different Euler angles can describe one rotation, so quaternions are compared. q and -q
        // are the same turn, which is why a dot product near -1 passes as well.
        Assert.True(Quaternion.Dot(MathUtil.Euler(want), MathUtil.Euler(handVoxel.rotation)) is > 0.9999f or < -0.9999f);
    }

    [Fact]
    public void Two_instanced_monsters_keep_separate_programs_and_buffers_and_only_the_struck_one_loses_voxels()
    {
        var rig = new VoxelTestRig();
        rig.AddModel("m", VoxelTestRig.Records((VoxelTestRig.Arm, 40), (VoxelTestRig.Leg, 40)));
        var a = rig.AddMonster("m", new Vector3(-10f, 0f, 0f));
        var b = rig.AddMonster("m", new Vector3(10f, 0f, 0f));
        rig.Step();
        Assert.NotSame(a.Drawer.VoxelCS, b.Drawer.VoxelCS);
        Assert.NotSame(a.Drawer.voxelMaterial, b.Drawer.voxelMaterial);
        Assert.NotSame(a.Drawer.voxelBuffer, b.Drawer.voxelBuffer);
        Assert.NotSame(a.Breaker.bulletStatusBuffer, b.Breaker.bulletStatusBuffer);

        // A bullet parked on monster a's arm.
        rig.AddBullet(a.Root.Transform.TransformPoint(VoxelTestRig.BonePosition(VoxelTestRig.Arm)));
        int draws = 0;
        // Updates 2 to 10 cover the OnDispatch of 4, 7 and 10, time for the strike to be made and
        // read back. draws keeps the count of the last update, one for each monster.
        rig.Step(9, () => draws = rig.World.RenderQueue.Draws.Count);

        Assert.Equal(2, draws);
        Assert.True(a.DetachedCount() > 0);
        Assert.Equal(0, b.DetachedCount());
        Assert.Single(TestBullet.Exploded);
        Assert.Empty(rig.Registry.bullets);
    }

    [Fact]
    public void Destroying_monsters_releases_every_buffer_they_made()
    {
        var rig = new VoxelTestRig();
        rig.AddModel("m", VoxelTestRig.Records((VoxelTestRig.Root, 10)));
        var a = rig.AddMonster("m", Vector3.Zero);
        var b = rig.AddMonster("m", Vector3.One, instanced: false);
        rig.Step(5);
        // Per monster: records, arguments, packed cubes, neighbours, loose flags, and the breaker's three.
        Assert.Equal(16, rig.Device.LiveBufferCount);

        rig.World.Destroy(a.Root);
        rig.World.Destroy(b.Root);
        rig.Step();

        Assert.Equal(0, rig.Device.LiveBufferCount);
        Assert.True(a.Breaker.bulletBuffer!.IsReleased && a.Breaker.boneBrokeBuffer!.IsReleased && a.Drawer.argsBuffer!.IsReleased);
    }
}
