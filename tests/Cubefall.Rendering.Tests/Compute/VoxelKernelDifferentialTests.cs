/*
 * Drives two rigs, one on the C# compute device and one on GL, through the same 90 frames and
 * asserts that their results match. Build gives both the same voxels. Each frame, Animate poses
 * the bones, the poses are uploaded and the kernel is dispatched. After every third dispatch the
 * statuses, voxel records and packed cubes are read back and compared, and MoveBullets sets the
 * segments for the next three dispatches. The comparison means something only while both rigs get
 * identical input in the same order. Closing checks make sure the scenario really struck and
 * detached voxels.
 */
using System.Numerics;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Mathematics;
using Cubefall.Game.Voxel;

namespace Cubefall.Rendering.Tests.Compute;

/// <summary>
/// The GL kernel and the C# kernel fed the same voxels, animated bones, bullet segments and broken bones for
/// many frames, with the breaker's every-third-frame read-back and clear in between: same detached voxels,
/// same exploded slots, positions within a small tolerance, and the same cubes packed for drawing.
/// </summary>
[Collection("window")]
public sealed class VoxelKernelDifferentialTests(WindowFixture window)
{
    private const int Bones = 6;
    /// <summary>
    /// Three bullet flights of 30 frames. The last read-back falls on frame 88, so frames 89 and 90
    /// are covered only by the comparison after the loop.
    /// </summary>
    private const int Frames = 90;

    [SkippableFact]
    public void GL_and_CPU_kernels_agree_frame_by_frame()
    {
        var cpuDevice = new CpuComputeDevice();
        VoxelKernel.Register(cpuDevice);
        using var cpu = Build(cpuDevice);
        using var gl = Build(GlDevice.Require(window));
        int strikes = 0, readBacks = 0;

        for (int frame = 1; frame <= Frames; frame++)
        {
            foreach (var rig in new[] { cpu, gl })
            {
                Animate(rig, frame);
                rig.UploadBones();
                rig.Program.SetVector("bodyPosition", new Vector4(2f, 0f, 1f + frame * 0.01f, 0f));
                if (frame == 40)
                {
                    // Set once, before this frame's dispatch, and not reset here. Bone 4 is the
                    // primary bone of layers 20 to 24 and the second influence of layers 15 to 19.
                    rig.BoneBroke[4] = new Vector4(1, 0, 0, 0);
                    rig.UploadBoneBroke();
                }
                rig.Dispatch();
            }

            // Lets frames 1, 4, 7 up to 88 through, which makes 30 read-backs.
            if (frame % 3 != 1) continue;
            // The breaker's heartbeat: read the statuses, clear them at once, move the bullets on.
            var a = cpu.ReadStatuses();
            var b = gl.ReadStatuses();
            for (int s = 0; s < a.Length; s += VoxelRig.StatusFloats)
            {
                // The exploded flag leads each slot's record and must match exactly. The loop
                // after this one holds all status floats to four decimals.
                Assert.True(a[s] == b[s], $"frame {frame}: slot {s / VoxelRig.StatusFloats} exploded {a[s]} on the CPU, {b[s]} on GL");
                if (a[s] == 1f) strikes++;
            }
            for (int k = 0; k < a.Length; k++) Assert.Equal(a[k], b[k], 4);
            readBacks++;
            foreach (var rig in new[] { cpu, gl })
            {
                // Clearing comes after both status arrays have been compared, and the new segments
                // first count in the next dispatch.
                rig.ClearStatuses();
                MoveBullets(rig, frame);
                rig.UploadBullets();
            }
            CompareVoxels(cpu.ReadVoxels(), gl.ReadVoxels(), frame);
            CompareDrawn(cpu.ReadDrawn(), gl.ReadDrawn(), cpu.Voxels, frame);
        }

        CompareVoxels(cpu.ReadVoxels(), gl.ReadVoxels(), Frames);
        int detached = 0;
        for (int i = 0; i < cpu.VoxelCount; i++)
            if (cpu.Get(i, VoxelRig.CanMove) == 1f) detached++;
        // Guards against a hollow pass: two kernels that did nothing would also agree. Strikes are
        // counted per slot and read-back.
        Assert.True(strikes >= 3, $"the scenario should strike several times (struck {strikes} in {readBacks} read-backs)");
        // Counting on the CPU rig is enough, because CompareVoxels has just required equal flags.
        // The range demands some damage but also a good part of the block still attached.
        Assert.InRange(detached, 50, cpu.VoxelCount - 200);
    }

    /// <summary>
    /// Same set of packed cubes, each turned as its voxel record's Euler angles say; each voxel's colour is unique,
    /// so sorting by colour pairs them up.
    /// </summary>
    private static void CompareDrawn(float[] cpu, float[] gl, float[] voxels, int frame)
    {
        // Keyed by exact float colour, so a repeated colour would overwrite a record and a colour
        // altered on its way to the draw buffer would fail the lookup.
        var record = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < voxels.Length / VoxelRig.VoxelFloats; i++)
            record[VoxelRig.Get3(voxels, i * VoxelRig.VoxelFloats + VoxelRig.Color)] = VoxelRig.Get3(voxels, i * VoxelRig.VoxelFloats + VoxelRig.Rotation);
        // Equal lengths must be settled first, since the loop below indexes both arrays by the CPU
        // count.
        Assert.True(cpu.Length == gl.Length, $"frame {frame}: {cpu.Length / VoxelRig.DrawFloats} cubes packed on the CPU, {gl.Length / VoxelRig.DrawFloats} on GL");
        var a = ByColour(cpu);
        var b = ByColour(gl);
        for (int i = 0; i < a.Length; i++)
        {
            Assert.True(a[i].Colour == b[i].Colour, $"frame {frame}: packed cube {i} colour {a[i].Colour} on the CPU, {b[i].Colour} on GL");
            Assert.True(Vector3.Distance(a[i].Position, b[i].Position) < 2e-3f, $"frame {frame}: packed cube {a[i].Colour} at {a[i].Position} on the CPU, {b[i].Position} on GL");
            var want = MathUtil.Euler(record[a[i].Colour]);
            // Two perpendicular axes fix a rotation completely, so the third needs no check.
            // Comparing turned axes also avoids depending on how the rotation is encoded.
            foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitZ })
            {
                var expected = Vector3.Transform(axis, want);
                var onCpu = Vector3.Transform(axis, MathUtil.ExpandRotation(a[i].Rotation));
                var onGl = Vector3.Transform(axis, MathUtil.ExpandRotation(b[i].Rotation));
                Assert.True(Vector3.Distance(expected, onCpu) < 2e-3f && Vector3.Distance(expected, onGl) < 2e-3f,
                    $"frame {frame}: packed cube {a[i].Colour} turns {axis} to {onCpu} on the CPU, {onGl} on GL; its Euler angles {record[a[i].Colour]} turn it to {expected}");
            }
        }

        static (Vector3 Colour, Vector3 Position, Vector3 Rotation)[] ByColour(float[] d)
        {
            // Within a packed cube, position starts at float 0, rotation at 3 and colour at 9.
            // Sorting removes any difference in packing order.
            var r = new (Vector3 Colour, Vector3 Position, Vector3 Rotation)[d.Length / VoxelRig.DrawFloats];
            for (int i = 0; i < r.Length; i++)
                r[i] = (VoxelRig.Get3(d, i * VoxelRig.DrawFloats + 9), VoxelRig.Get3(d, i * VoxelRig.DrawFloats), VoxelRig.Get3(d, i * VoxelRig.DrawFloats + 3));
            return r.OrderBy(x => x.Colour.X).ThenBy(x => x.Colour.Y).ThenBy(x => x.Colour.Z).ToArray();
        }
    }

    /// <summary>
    /// Pairs voxels by index, unlike the packed cubes. The detached flag must be equal exactly,
    /// while position and scale may differ slightly through float arithmetic.
    /// </summary>
    private static void CompareVoxels(float[] cpu, float[] gl, int frame)
    {
        for (int i = 0; i < cpu.Length / VoxelRig.VoxelFloats; i++)
        {
            int o = i * VoxelRig.VoxelFloats;
            Assert.True(cpu[o + VoxelRig.CanMove] == gl[o + VoxelRig.CanMove],
                $"frame {frame}: voxel {i} canMove {cpu[o + VoxelRig.CanMove]} on the CPU, {gl[o + VoxelRig.CanMove]} on GL");
            var pc = VoxelRig.Get3(cpu, o + VoxelRig.Position);
            var pg = VoxelRig.Get3(gl, o + VoxelRig.Position);
            Assert.True(Vector3.Distance(pc, pg) < 2e-3f, $"frame {frame}: voxel {i} at {pc} on the CPU, {pg} on GL");
            var sc = VoxelRig.Get3(cpu, o + VoxelRig.Scale);
            var sg = VoxelRig.Get3(gl, o + VoxelRig.Scale);
            Assert.True(Vector3.Distance(sc, sg) < 1e-4f, $"frame {frame}: voxel {i} scale {sc} on the CPU, {sg} on GL");
        }
    }

    /// <summary>A standing block of voxels (a stand-in body) on six bones, two influences each.</summary>
    private static VoxelRig Build(IComputeDevice device)
    {
        var rig = new VoxelRig(device, 3000, Bones, slots: 5);
        // The fixed seed gives both rigs the same weights, as long as the draws happen in the same
        // order.
        var random = new Random(7);
        int i = 0;
        for (int y = 0; y < 30 && i < 3000; y++)
            for (int x = 0; x < 10 && i < 3000; x++)
                for (int z = 0; z < 10 && i < 3000; z++, i++)
                {
                    // Five layers per bone: y = 12 gives primary 2 and second 3. For layers 25 to
                    // 29 both are bone 5, and the weights still sum to 1.
                    int primary = Math.Min(Bones - 1, y / 5);
                    int second = Math.Min(Bones - 1, primary + 1);
                    float w = 0.6f + 0.4f * (float)random.NextDouble();
                    rig.SetVoxel(i, new Vector3((x - 4.5f) * 0.25f, 1f + y * 0.25f, (z - 4.5f) * 0.25f),
                        new Vector4(primary, second, 0, 0), new Vector4(w, 1f - w, 0, 0), new Vector3(x / 10f, y / 30f, z / 10f));
                }
        // Bones and bullets are filled for frame 0 before UploadAll, so the first dispatch already
        // has segments.
        Animate(rig, 0);
        MoveBullets(rig, 0);
        rig.UploadAll();
        rig.EnableCompaction();
        return rig;
    }

    /// <summary>
    /// Only fills the rig's arrays; the caller must upload them. It depends on nothing but frame
    /// and bone, so both rigs get equal poses.
    /// </summary>
    private static void Animate(VoxelRig rig, int frame)
    {
        for (int b = 0; b < Bones; b++)
        {
            float sway = MathF.Sin(frame * 0.1f + b) * 0.15f;
            // The angle here is in radians, while the third rotation component below is the same
            // sway in degrees.
            rig.BoneMatrices[b] = Matrix4x4.CreateRotationZ(sway) * Matrix4x4.CreateTranslation(2f + sway, 0f, 1f + frame * 0.01f);
            // All three angles turn, so a conversion that takes them in the wrong order shows.
            rig.BoneRotations[b] = new Vector4((frame * 2f + b * 25f) % 360f, (frame * 3f + b * 10f) % 360f, sway * 57.3f % 360f, 0f);
        }
    }

    /// <summary>Bullets fly along +X through the block at several heights; each slot's segment is its last three frames.</summary>
    private static void MoveBullets(VoxelRig rig, int frame)
    {
        for (int s = 0; s < 5; s++)
        {
            if (s == 3)
            {
                // Slot 3 stays disabled, so the kernels must also agree on an idle slot.
                rig.SetBullet(s, default, default, enable: 0f);
                continue;
            }
            // Integer division raises the flight by 0.4 every 30 frames: slot 0 flies at 2.0, then
            // 2.4, then 2.8.
            float height = 2f + s * 1.3f + (frame / 30) * 0.4f;
            // Three frames advance x by 1.8, the segment's length, so successive segments meet
            // without a gap. At frame 13 x is 1.8 and the segment runs from 0 to 1.8, reaching
            // into the block, which stands around x = 2.
            float x = -6f + (frame % 30) * 0.6f;
            rig.SetBullet(s, new Vector3(x - 1.8f, height, 1.2f + s * 0.1f), new Vector3(x, height, 1.2f + s * 0.1f),
                collisionRadius: 0.025f, explosionRadius: 0.5f + s * 0.1f, force: 10f);
        }
    }
}
