using System.Numerics;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Mathematics;
using Cubefall.Game.Voxel;
using Cubefall.Game.Voxel.Records;

namespace Cubefall.Rendering.Tests.Compute;

/// <summary>Behaviour of kernel "CSMain", run on the CPU device and on the GL device alike.</summary>
[Collection("window")]
public sealed class VoxelKernelTests(WindowFixture window)
{
    private VoxelRig NewRig(string device, int voxels, int bones, int slots = 5)
    {
        if (device == "gl") return new VoxelRig(GlDevice.Require(window), voxels, bones, slots);
        var cpu = new CpuComputeDevice();
        VoxelKernel.Register(cpu);
        return new VoxelRig(cpu, voxels, bones, slots);
    }

    [SkippableTheory]
    [InlineData("cpu")]
    [InlineData("gl")]
    public void Program_voxel_has_CSMain_first_with_64_threads_per_group(string device)
    {
        using var rig = NewRig(device, 1, 1);
        Assert.Equal(0, rig.Kernel);
        Assert.Equal(64, rig.GroupSize);
    }

    [SkippableTheory]
    // device, weights, body position, expected position of a voxel initially at (1, 0, 0)
    [InlineData("cpu", 1f, 0f, 0f, 0f, 0f, 11f, 0f, 0f)]
    [InlineData("cpu", 0.5f, 0.5f, 0f, 0f, 0f, 6f, 2f, 0f)]
    [InlineData("cpu", 0.5f, 0.5f, 0f, 0f, 7f, 6f, 2f, 0f)]
    [InlineData("cpu", 0.25f, 0.25f, 0f, 0f, 8f, 7f, 1f, 0f)]
    [InlineData("cpu", 0.25f, 0.25f, 0.25f, 0.25f, 0f, 3.5f, 3.25f, 0f)]
    [InlineData("gl", 0.5f, 0.5f, 0f, 0f, 7f, 6f, 2f, 0f)]
    [InlineData("gl", 0.25f, 0.25f, 0f, 0f, 8f, 7f, 1f, 0f)]
    [InlineData("gl", 0.25f, 0.25f, 0.25f, 0.25f, 0f, 3.5f, 3.25f, 0f)]
    public void Attached_voxels_skin_to_their_weighted_bones(string device, float w0, float w1, float w2, float w3, float bodyX, float x, float y, float z)
    {
        using var rig = NewRig(device, 1, 4);
        rig.SetVoxel(0, new Vector3(1, 0, 0), new Vector4(0, 1, 2, 3), new Vector4(w0, w1, w2, w3));
        rig.BoneMatrices[0] = Matrix4x4.CreateTranslation(10, 0, 0);
        rig.BoneMatrices[1] = Matrix4x4.CreateTranslation(0, 4, 0);
        rig.BoneMatrices[2] = Matrix4x4.CreateScale(2f);
        rig.BoneMatrices[3] = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 8, 0);
        rig.BoneRotations[0] = new Vector4(10, 20, 30, 0);
        rig.Program.SetVector("bodyPosition", new Vector4(bodyX, 0, 0, 0));
        rig.Program.SetVector("voxelScale", new Vector4(0.5f, 0.25f, 1f, 0));
        rig.Program.SetVector("bodyScale", new Vector4(2f, 2f, 2f, 0));
        rig.UploadAll();

        rig.Dispatch();
        rig.ReadVoxels();

        AssertNear(new Vector3(x, y, z), rig.Get3(0, VoxelRig.Position));
        AssertNear(new Vector3(10, 20, 30), rig.Get3(0, VoxelRig.Rotation));
        AssertNear(new Vector3(1f, 0.5f, 2f), rig.Get3(0, VoxelRig.Scale));
        Assert.Equal(0f, rig.Get(0, VoxelRig.CanMove));
    }

    [SkippableTheory]
    [InlineData("cpu")]
    [InlineData("gl")]
    public void Threads_past_the_dispatch_or_the_record_count_touch_nothing(string device)
    {
        using var rig = NewRig(device, 70, 1);
        for (int i = 0; i < 70; i++) rig.SetVoxel(i, new Vector3(i, 0, 0), Vector4.Zero, new Vector4(1, 0, 0, 0));
        rig.BoneMatrices[0] = Matrix4x4.CreateTranslation(0, 5, 0);
        rig.UploadAll();

        rig.Dispatch(1);
        rig.ReadVoxels();
        Assert.Equal(5f, rig.Get(63, VoxelRig.Position + 1));
        Assert.Equal(0f, rig.Get(64, VoxelRig.Position + 1));

        rig.Dispatch(4);
        rig.ReadVoxels();
        Assert.Equal(5f, rig.Get(69, VoxelRig.Position + 1));
    }

    [SkippableTheory]
    [InlineData("cpu")]
    [InlineData("gl")]
    public void A_broken_primary_bone_detaches_its_voxels_for_good(string device)
    {
        using var rig = NewRig(device, 2, 2);
        rig.SetVoxel(0, new Vector3(0, 5, 0), new Vector4(0, 1, 0, 0), new Vector4(0.5f, 0.5f, 0, 0));
        rig.SetVoxel(1, new Vector3(1, 5, 0), new Vector4(1, 0, 0, 0), new Vector4(0.5f, 0.5f, 0, 0));
        rig.BoneBroke[1] = new Vector4(1, 0, 0, 0);
        rig.UploadAll();

        rig.Dispatch();
        rig.BoneBroke[1] = Vector4.Zero;
        rig.UploadBoneBroke();
        rig.Dispatch();
        rig.ReadVoxels();

        Assert.Equal(0f, rig.Get(0, VoxelRig.CanMove));
        Assert.Equal(1f, rig.Get(1, VoxelRig.CanMove));
    }

    /// <summary>A 9×1×9 slab of voxels 0.25 apart around the origin at height 5, all on bone 0.</summary>
    private VoxelRig Slab(string device, int slots = 5)
    {
        var rig = NewRig(device, 81, 1, slots);
        for (int x = 0; x < 9; x++)
            for (int z = 0; z < 9; z++)
                rig.SetVoxel(x * 9 + z, new Vector3((x - 4) * 0.25f, 5f, (z - 4) * 0.25f), Vector4.Zero, new Vector4(1, 0, 0, 0));
        return rig;
    }

    private static int Centre => 4 * 9 + 4;

    [SkippableTheory]
    [InlineData("cpu")]
    [InlineData("gl")]
    public void A_strike_reports_the_slot_and_blasts_the_voxels_around_it_next_dispatch(string device)
    {
        using var rig = Slab(device);
        // Slot 2 falls straight through the centre voxel; slot 0 misses, slot 1 is empty.
        rig.SetBullet(0, new Vector3(5, 6, 0), new Vector3(5, 4, 0));
        rig.SetBullet(2, new Vector3(0, 6, 0), new Vector3(0, 4, 0), explosionRadius: 0.6f);
        rig.UploadAll();

        rig.Dispatch();
        var status = rig.ReadStatuses();
        rig.ReadVoxels();
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 1f, 0f, 4f, 0f }, status[..12]);
        Assert.Equal(1f, rig.Get(Centre, VoxelRig.CanMove));
        Assert.Equal(1, CountDetached(rig));

        // The breaker clears the status in the same frame it reads it: the blast must still happen.
        rig.ClearStatuses();
        rig.ClearBullets();
        rig.UploadBullets();
        rig.Dispatch();
        rig.ReadVoxels();
        for (int i = 0; i < 81; i++)
        {
            var p = rig.Get3(i, VoxelRig.InitPosition);
            bool inside = new Vector2(p.X, p.Z).Length() < 0.6f;
            Assert.Equal(inside ? 1f : 0f, rig.Get(i, VoxelRig.CanMove));
        }
        var flung = rig.Get3(Centre + 1, VoxelRig.Velocity);
        Assert.True(flung.Z > 0f && flung.Y > 0f, $"blast velocity {flung} should point away from the strike and up");
        Assert.All(rig.ReadStatuses(), s => Assert.Equal(0f, s));
    }

    [SkippableTheory]
    // device, enable of the slot, maxBulletCount, expected exploded
    [InlineData("cpu", 1f, 5, 1f)]
    [InlineData("cpu", 0f, 5, 0f)]
    [InlineData("cpu", 0.5f, 5, 0f)]
    [InlineData("cpu", 1f, 3, 0f)]
    [InlineData("gl", 1f, 5, 1f)]
    [InlineData("gl", 0.5f, 5, 0f)]
    [InlineData("gl", 1f, 3, 0f)]
    public void Only_enabled_slots_within_the_slot_count_strike(string device, float enable, int maxBulletCount, float exploded)
    {
        using var rig = Slab(device);
        rig.SetBullet(3, new Vector3(0, 6, 0), new Vector3(0, 4, 0), enable: enable);
        rig.UploadAll();
        rig.Program.SetInt("maxBulletCount", maxBulletCount);

        rig.Dispatch();

        Assert.Equal(exploded, rig.ReadStatuses()[3 * VoxelRig.StatusFloats]);
    }

    [SkippableTheory]
    [InlineData("cpu")]
    [InlineData("gl")]
    public void A_segment_that_struck_is_not_tested_again_until_new_bullet_data_arrives(string device)
    {
        using var rig = Slab(device);
        rig.SetBullet(0, new Vector3(0, 6, 0), new Vector3(0, 4, 0), explosionRadius: 0.01f);
        rig.UploadAll();
        rig.Dispatch();
        Assert.Equal(1f, rig.ReadStatuses()[0]);

        rig.ClearStatuses();
        rig.Dispatch();
        rig.Dispatch();
        Assert.Equal(0f, rig.ReadStatuses()[0]);
        Assert.Equal(1, CountDetached(rig));

        // The next upload moves the slot along the slab: a new strike.
        rig.SetBullet(0, new Vector3(0.5f, 6, 0), new Vector3(0.5f, 4, 0), explosionRadius: 0.01f);
        rig.UploadBullets();
        rig.Dispatch();
        Assert.Equal(1f, rig.ReadStatuses()[0]);
        Assert.Equal(2, CountDetached(rig));
    }

    [SkippableTheory]
    [InlineData("cpu")]
    [InlineData("gl")]
    public void Detached_voxels_fall_land_on_the_ground_settle_and_retire(string device)
    {
        using var rig = NewRig(device, 1, 1);
        rig.SetVoxel(0, new Vector3(0, 3, 0), Vector4.Zero, new Vector4(1, 0, 0, 0));
        rig.BoneBroke[0] = new Vector4(1, 0, 0, 0);
        rig.UploadAll();

        rig.Dispatch();
        float peak = 0f;
        for (int frame = 0; frame < 180; frame++)
        {
            rig.Dispatch();
            peak = MathF.Max(peak, rig.ReadVoxels()[VoxelRig.Position + 1]);
        }
        Assert.True(peak < 3.2f, "a crumbling voxel barely rises");
        AssertNear(new Vector3(0.125f), new Vector3(rig.Get(0, VoxelRig.Position + 1)));
        Assert.Equal(Vector3.Zero, rig.Get3(0, VoxelRig.Velocity));
        AssertNear(new Vector3(0.25f), rig.Get3(0, VoxelRig.Scale));

        int frames = (int)((VoxelKernel.Lifetime + VoxelKernel.ShrinkTime) * 60f) - 180 + 2;
        for (int frame = 0; frame < frames; frame++) rig.Dispatch();
        rig.ReadVoxels();
        Assert.Equal(Vector3.Zero, rig.Get3(0, VoxelRig.Scale));
        Assert.Equal(1f, rig.Get(0, VoxelRig.CanMove));
    }

    private static int CountDetached(VoxelRig rig)
    {
        rig.ReadVoxels();
        int n = 0;
        for (int i = 0; i < rig.VoxelCount; i++)
            if (rig.Get(i, VoxelRig.CanMove) == 1f) n++;
        return n;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [SkippableTheory]
    // device, what happens to voxel 4 (a face centre of a 3x3x3 block) and voxel 13 (its centre) before the
    // dispatches, cubes packed by the first and by the second dispatch
    [InlineData("cpu", "none", 26, 26)]
    [InlineData("gl", "none", 26, 26)]
    // A loose face cube is still drawn; the centre it covered shows from the next dispatch on.
    [InlineData("cpu", "loose face", 26, 27)]
    [InlineData("gl", "loose face", 26, 27)]
    // A loose cube that has shrunk away is not drawn, and the centre behind it shows next time.
    [InlineData("cpu", "retired face", 25, 26)]
    [InlineData("gl", "retired face", 25, 26)]
    public void Compaction_packs_loose_cubes_and_attached_cubes_with_an_open_face(string device, string change, int first, int second)
    {
        using var rig = NewRig(device, 27, 1);
        int i = 0;
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
                for (int z = 0; z < 3; z++, i++)
                    rig.SetVoxel(i, new Vector3(x, y + 5, z) * 0.25f, Vector4.Zero, new Vector4(1, 0, 0, 0), new Vector3(x + 1, y + 1, z + 1));
        // Voxel 4 is (0, 1, 1): the middle of the -X face. Voxel 13 is (1, 1, 1).
        if (change != "none") rig.Voxels[4 * VoxelRig.VoxelFloats + VoxelRig.CanMove] = 1f;
        if (change == "retired face") rig.Voxels[4 * VoxelRig.VoxelFloats + VoxelRig.Age] = 100f;
        rig.UploadAll();
        rig.EnableCompaction();

        rig.Dispatch();
        var drawn = rig.ReadDrawn();
        Assert.Equal(first, drawn.Length / VoxelRig.DrawFloats);
        Assert.DoesNotContain(Colours(drawn), c => c == new Vector3(2, 2, 2));
        rig.Dispatch();
        drawn = rig.ReadDrawn();
        Assert.Equal(second, drawn.Length / VoxelRig.DrawFloats);
        // Packed records carry position, rotation, scale and colour straight from the voxel record.
        rig.ReadVoxels();
        var byColour = Colours(drawn).Select((c, k) => (c, k)).First(t => t.c == new Vector3(3, 3, 3)).k;
        AssertNear(rig.Get3(26, VoxelRig.Position), VoxelRig.Get3(drawn, byColour * VoxelRig.DrawFloats));
        AssertNear(rig.Get3(26, VoxelRig.Scale), VoxelRig.Get3(drawn, byColour * VoxelRig.DrawFloats + 6));
        // And the face bits: bit k open for the neighbour directions -X, +X, -Y, +Y, -Z, +Z (all six for a loose
        // cube), bit k + 6 unsealed. Every cube is wholly on bone 0, so a face against a cube the first dispatch
        // drew is sealed; one against the hidden centre is not, as nothing stands in front of it.
        var faces = Colours(drawn).Select((c, k) => (c, k)).ToDictionary(t => t.c, t => (int)drawn[t.k * VoxelRig.DrawFloats + 12]);
        const int unsealed = PackedCube.UnsealedShift;
        Assert.Equal(2 | 8 | 32, faces[new Vector3(3, 3, 3)]);
        Assert.Equal(8 | 4 << unsealed, faces[new Vector3(2, 3, 2)]);
        Assert.Equal(1 | 4 | 16, faces[new Vector3(1, 1, 1)]);
        if (change == "none") Assert.Equal(1 | 2 << unsealed, faces[new Vector3(1, 2, 2)]);
        if (change == "loose face")
        {
            Assert.Equal(63, faces[new Vector3(1, 2, 2)]);
            Assert.Equal(1, faces[new Vector3(2, 2, 2)]);
        }

        static Vector3[] Colours(float[] d) =>
            Enumerable.Range(0, d.Length / VoxelRig.DrawFloats).Select(k => VoxelRig.Get3(d, k * VoxelRig.DrawFloats + 9)).ToArray();
    }

    [SkippableTheory]
    // device, skin of the first of three cubes in a row along X, whether it is loose, face bits of the middle one
    // after two dispatches (its four sides -Y, +Y, -Z, +Z open: 60)
    [InlineData("cpu", "same bone", false, 60)]
    [InlineData("gl", "same bone", false, 60)]
    [InlineData("cpu", "other bone", false, 60 | 1 << PackedCube.UnsealedShift)]
    [InlineData("gl", "other bone", false, 60 | 1 << PackedCube.UnsealedShift)]
    [InlineData("cpu", "blended", false, 60 | 1 << PackedCube.UnsealedShift)]
    [InlineData("gl", "blended", false, 60 | 1 << PackedCube.UnsealedShift)]
    [InlineData("cpu", "same bone", true, 61)]
    [InlineData("gl", "same bone", true, 61)]
    public void A_face_is_sealed_only_by_a_drawn_attached_neighbour_on_the_same_bone(string device, string skin, bool loose, int expected)
    {
        using var rig = NewRig(device, 3, 2);
        var whole = new Vector4(1, 0, 0, 0);
        var (bones, weights) = skin switch
        {
            "same bone" => (Vector4.Zero, whole),
            "other bone" => (new Vector4(1, 0, 0, 0), whole),
            _ => (new Vector4(0, 1, 0, 0), new Vector4(0.5f, 0.5f, 0, 0)),
        };
        rig.SetVoxel(0, new Vector3(0f, 1f, 0f), bones, weights, new Vector3(1, 0, 0));
        rig.SetVoxel(1, new Vector3(0.25f, 1f, 0f), Vector4.Zero, whole, new Vector3(0, 1, 0));
        rig.SetVoxel(2, new Vector3(0.5f, 1f, 0f), Vector4.Zero, whole, new Vector3(0, 0, 1));
        if (loose) rig.Voxels[VoxelRig.CanMove] = 1f;
        rig.UploadAll();
        rig.EnableCompaction();

        rig.Dispatch();
        rig.Dispatch();

        var drawn = rig.ReadDrawn();
        int middle = Enumerable.Range(0, drawn.Length / VoxelRig.DrawFloats)
            .Single(k => VoxelRig.Get3(drawn, k * VoxelRig.DrawFloats + 9) == new Vector3(0, 1, 0));
        Assert.Equal(expected, (int)drawn[middle * VoxelRig.DrawFloats + 12]);
    }

    /// <summary>
    /// Euler angles (degrees) of bones or loose cubes: turns about one axis, mixed turns whose order matters, and
    /// turns whose quaternion comes out of MathUtil.Euler with w below zero (the packed form must flip its sign),
    /// near zero and near one.
    /// </summary>
    private static readonly Vector3[] Turns =
    {
        new(0f, 0f, 0f), new(90f, 0f, 0f), new(0f, 300f, 0f), new(0f, 0f, 250f), new(30f, 45f, 60f),
        new(200f, 10f, 350f), new(-75f, 120f, 15f), new(10f, 179.5f, 0f), new(359f, 1f, 358f), new(45f, 270f, 135f),
    };

    [SkippableTheory]
    [InlineData("cpu")]
    [InlineData("gl")]
    public void Packed_cubes_turn_as_their_bone_or_their_own_euler_angles_do(string device)
    {
        // Attached cubes take their primary bone's rotation, loose ones their own (spun on by the dispatch); bone
        // 280 is past the GL kernel's per-group table, so it takes the per-cube path there.
        const int bones = 300;
        int n = Turns.Length;
        using var rig = NewRig(device, 2 * n + 1, bones);
        for (int k = 0; k < n; k++)
        {
            rig.SetVoxel(k, new Vector3(k * 3f, 5f, 0f), new Vector4(k, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector3(k + 1, 0, 0));
            rig.BoneRotations[k] = new Vector4(Turns[k], 0f);
            int loose = n + k;
            rig.SetVoxel(loose, new Vector3(k * 3f, 5f, 9f), Vector4.Zero, new Vector4(1, 0, 0, 0), new Vector3(0, k + 1, 0));
            rig.Voxels[loose * VoxelRig.VoxelFloats + VoxelRig.CanMove] = 1f;
            rig.Voxels[loose * VoxelRig.VoxelFloats + VoxelRig.Velocity] = 3f;
            (rig.Voxels[loose * VoxelRig.VoxelFloats + VoxelRig.Rotation], rig.Voxels[loose * VoxelRig.VoxelFloats + VoxelRig.Rotation + 1],
                rig.Voxels[loose * VoxelRig.VoxelFloats + VoxelRig.Rotation + 2]) = (Turns[k].X, Turns[k].Y, Turns[k].Z);
        }
        rig.SetVoxel(2 * n, new Vector3(0f, 9f, 0f), new Vector4(280, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector3(0, 0, 1));
        rig.BoneRotations[280] = new Vector4(Turns[4], 0f);
        for (int b = 0; b < bones; b++) rig.BoneMatrices[b] = Matrix4x4.CreateTranslation(0f, 0f, 1f);
        rig.UploadAll();
        rig.EnableCompaction();

        rig.Dispatch();
        var drawn = rig.ReadDrawn();
        rig.ReadVoxels();

        Assert.Equal(2 * n + 1, drawn.Length / VoxelRig.DrawFloats);
        for (int d = 0; d < drawn.Length / VoxelRig.DrawFloats; d++)
        {
            var colour = VoxelRig.Get3(drawn, d * VoxelRig.DrawFloats + 9);
            int voxel = colour.X > 0f ? (int)colour.X - 1 : colour.Y > 0f ? n + (int)colour.Y - 1 : 2 * n;
            var euler = rig.Get3(voxel, VoxelRig.Rotation);
            if (voxel < n) AssertNear(Turns[voxel], euler);
            var packed = VoxelRig.Get3(drawn, d * VoxelRig.DrawFloats + 3);
            Assert.True(packed.Length() <= 1f + 1e-4f, $"{device}: cube {voxel} packed {packed}, longer than a unit quaternion");
            var want = MathUtil.Euler(euler);
            var got = MathUtil.ExpandRotation(packed);
            foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
                Assert.True(Vector3.Distance(Vector3.Transform(axis, want), Vector3.Transform(axis, got)) < 2e-3f,
                    $"{device}: cube {voxel} with Euler {euler} turns {axis} to {Vector3.Transform(axis, got)}, want {Vector3.Transform(axis, want)} (packed {packed})");
        }
    }

    [SkippableTheory]
    // device, what differs at the -X neighbour (voxel 4) of the centre (voxel 13) of a 3x3x3 block on bone 0,
    // face bits of the centre after two dispatches (-1: not drawn), face bits of the -Z face cube (voxel 12)
    // whose +Z face touches the centre
    [InlineData("cpu", "none", -1, 16 | 32 << PackedCube.UnsealedShift)]
    [InlineData("gl", "none", -1, 16 | 32 << PackedCube.UnsealedShift)]
    // A neighbour that can part opens a gap when the joint bends: the centre is drawn with that face unsealed,
    // and as it is drawn, the faces rigid neighbours turn to it are sealed.
    [InlineData("cpu", "other bone", 1 << PackedCube.UnsealedShift, 16)]
    [InlineData("gl", "other bone", 1 << PackedCube.UnsealedShift, 16)]
    [InlineData("cpu", "blended", 1 << PackedCube.UnsealedShift, 16)]
    [InlineData("gl", "blended", 1 << PackedCube.UnsealedShift, 16)]
    [InlineData("cpu", "centre blended", 63 << PackedCube.UnsealedShift, 16 | 32 << PackedCube.UnsealedShift)]
    [InlineData("gl", "centre blended", 63 << PackedCube.UnsealedShift, 16 | 32 << PackedCube.UnsealedShift)]
    // A loose neighbour opens the face from the next dispatch on, so the centre is drawn one dispatch late and
    // the face turned to it is not yet sealed.
    [InlineData("cpu", "loose", 1, 16 | 32 << PackedCube.UnsealedShift)]
    [InlineData("gl", "loose", 1, 16 | 32 << PackedCube.UnsealedShift)]
    [InlineData("cpu", "missing", 1, 16)]
    [InlineData("gl", "missing", 1, 16)]
    public void An_attached_cube_is_hidden_only_when_boxed_in_by_neighbours_on_its_own_bone(string device, string change, int centre, int below)
    {
        using var rig = NewRig(device, 27, 2);
        var whole = new Vector4(1, 0, 0, 0);
        int i = 0;
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
                for (int z = 0; z < 3; z++, i++)
                    rig.SetVoxel(i, new Vector3(x, y + 5, z) * 0.25f, Vector4.Zero, whole, new Vector3(x + 1, y + 1, z + 1));
        var blend = (new Vector4(0, 1, 0, 0), new Vector4(0.5f, 0.5f, 0, 0));
        switch (change)
        {
            case "other bone": rig.SetVoxel(4, new Vector3(0, 6, 1) * 0.25f, new Vector4(1, 0, 0, 0), whole, new Vector3(1, 2, 2)); break;
            case "blended": rig.SetVoxel(4, new Vector3(0, 6, 1) * 0.25f, blend.Item1, blend.Item2, new Vector3(1, 2, 2)); break;
            case "centre blended": rig.SetVoxel(13, new Vector3(1, 6, 1) * 0.25f, blend.Item1, blend.Item2, new Vector3(2, 2, 2)); break;
            case "loose": rig.Voxels[4 * VoxelRig.VoxelFloats + VoxelRig.CanMove] = 1f; break;
            // Two cells out on -X: no longer anyone's neighbour.
            case "missing": rig.SetVoxel(4, new Vector3(-2, 6, 1) * 0.25f, Vector4.Zero, whole, new Vector3(1, 2, 2)); break;
        }
        rig.UploadAll();
        rig.EnableCompaction();

        rig.Dispatch();
        rig.Dispatch();

        var drawn = rig.ReadDrawn();
        var faces = Enumerable.Range(0, drawn.Length / VoxelRig.DrawFloats)
            .ToDictionary(k => VoxelRig.Get3(drawn, k * VoxelRig.DrawFloats + 9), k => (int)drawn[k * VoxelRig.DrawFloats + 12]);
        Assert.Equal(centre < 0 ? 26 : 27, faces.Count);
        Assert.Equal(centre, faces.GetValueOrDefault(new Vector3(2, 2, 2), -1));
        Assert.Equal(below, faces[new Vector3(2, 2, 1)]);
    }
}
