/*
 * Provides a repeatable voxel workload that runs on whichever compute device it is given. The
 * constructor generates the records, creates the buffers and binds them to the kernel. Each Step
 * then uploads bone poses, refreshes the bullets on every third frame and dispatches once over all
 * voxels. A caller that draws the body must also call SetArgs, since the constructor leaves the
 * indirect arguments unfilled. The object owns its buffers and program until Dispose.
 */
using System.Numerics;
using Cubefall.Engine.Compute;
using Cubefall.Game.Voxel;

namespace Cubefall.Bench;

/// <summary>
/// A stand-in monster for timing: voxels on a 0.25 grid in a tall block, two bone influences each, 24 animated
/// bones and five live bullet slots crossing the block, bound to program "voxel" on one device.
/// </summary>
internal sealed class SyntheticBody : IDisposable
{
    public const int Bones = 24;
    public const int Slots = 5;
    public const float Spacing = 0.25f;

    private readonly Matrix4x4[] _matrices = new Matrix4x4[Bones];
    private readonly Vector4[] _rotations = new Vector4[Bones];
    /// <summary>
    /// Ten floats per slot, matching the 40-byte stride of the Bullets buffer.
    /// </summary>
    private readonly float[] _bullets = new float[Slots * 10];

    public SyntheticBody(IComputeDevice device, int count, Vector3 centre)
    {
        Count = count;
        Records = MakeRecords(count, centre, out Size);
        Program = device.LoadProgram("voxel");
        Kernel = Program.FindKernel("CSMain");
        if (Kernel < 0) throw new InvalidOperationException($"program 'voxel' has no kernel CSMain on the {device.Name} device");
        Program.GetKernelThreadGroupSizes(Kernel, out uint gx, out _, out _);
        // Rounds up so that a partly filled last group still runs: 100 voxels in groups of 64 need
        // 2 groups.
        Groups = (count + (int)gx - 1) / (int)gx;
        Voxels = device.CreateBuffer(count, VoxelDrawer.VoxelStride);
        Voxels.SetData(Records);
        Bullets = device.CreateBuffer(Slots, 40);
        Statuses = device.CreateBuffer(Slots, 16);
        BoneBroke = device.CreateBuffer(Bones, 16);
        Args = device.CreateBuffer(1, 20, ComputeBufferType.IndirectArguments);
        Program.SetBuffer(Kernel, "voxelBuffer", Voxels);
        Program.SetBuffer(Kernel, "bulletBuffer", Bullets);
        Program.SetBuffer(Kernel, "bulletStatusBuffer", Statuses);
        Program.SetBuffer(Kernel, "boneBrokeBuffer", BoneBroke);
        Program.SetInt("maxBulletCount", Slots);
        Program.SetBool("enable", false);
        Program.SetVector("voxelScale", new Vector4(Spacing, Spacing, Spacing, 0f));
        Program.SetVector("bodyScale", new Vector4(1f, 1f, 1f, 0f));
        Program.SetVector("bodyPosition", Vector4.Zero);
        Program.SetFloat("deltaTime", 1f / 60f);
        Centre = centre;
    }

    public int Count { get; }
    public float[] Records { get; }
    /// <summary>
    /// A field and not a property, because the constructor passes it as an out argument.
    /// </summary>
    public Vector3 Size;
    public Vector3 Centre { get; }
    public ComputeProgram Program { get; }
    public int Kernel { get; }
    public int Groups { get; }
    public ComputeBuffer Voxels { get; }
    public ComputeBuffer Bullets { get; }
    public ComputeBuffer Statuses { get; }
    public ComputeBuffer BoneBroke { get; }
    public ComputeBuffer Args { get; }

    /// <summary>One frame as the drawer does it: bone upload, constants, one dispatch.</summary>
    public void Step(int frame)
    {
        for (int b = 0; b < Bones; b++)
        {
            // A slow swing of at most 0.05 either way, shifted in phase from bone to bone. It
            // depends only on the frame number, so runs repeat exactly.
            float sway = MathF.Sin(frame * 0.05f + b * 0.3f) * 0.05f;
            _matrices[b] = Matrix4x4.CreateRotationY(sway) * Matrix4x4.CreateTranslation(0f, sway, 0f);
            // Converts radians to degrees. Adding 360 keeps the angle positive, roughly between
            // 357.1 and 362.9.
            _rotations[b] = new Vector4(0f, sway * 57.29578f + 360f, 0f, 0f);
        }
        Program.SetMatrixArray("boneMatrices", _matrices);
        Program.SetVectorArray("boneRotations", _rotations);
        Program.SetVector("bodyPosition", Vector4.Zero);
        Program.SetFloat("deltaTime", 1f / 60f);
        // On the other frames the bullet buffer isn't uploaded again.
        if (frame % 3 == 0)
        {
            for (int s = 0; s < Slots; s++)
            {
                // Each bullet sweeps across the block at its own height; far from hitting every frame.
                float y = Centre.Y - Size.Y * 0.4f + s * Size.Y * 0.2f;
                // Crosses from one block width left of the centre to almost one width right in 90
                // frames, then starts over.
                float x = Centre.X - Size.X + (frame % 90) / 90f * Size.X * 2f;
                int o = s * 10;
                (_bullets[o], _bullets[o + 1], _bullets[o + 2]) = (x, y, Centre.Z - Size.Z);
                (_bullets[o + 3], _bullets[o + 4], _bullets[o + 5]) = (x - 0.5f, y, Centre.Z - Size.Z);
                (_bullets[o + 6], _bullets[o + 7], _bullets[o + 8], _bullets[o + 9]) = (0.025f, 0.5f, 10f, 1f);
            }
            Bullets.SetData(_bullets);
        }
        Program.Dispatch(Kernel, Groups, 1, 1);
    }

    /// <summary>
    /// The index count must be that of the mesh to be drawn. The instance count is the number of
    /// voxels.
    /// </summary>
    public void SetArgs(uint indexCount) => Args.SetData(new[] { indexCount, (uint)Count, 0u, 0u, 0u });

    private static float[] MakeRecords(int count, Vector3 centre, out Vector3 size)
    {
        // Columns 20 wide and 12 deep, as tall as needed: a body-like slab.
        const int w = 20, d = 12;
        // Rounds up to whole layers of 240 voxels: 50 000 voxels need 209 layers, which makes the
        // block 5 x 52.25 x 3.
        int h = (count + w * d - 1) / (w * d);
        size = new Vector3(w, h, d) * Spacing;
        // 28 floats per voxel. Those not assigned below stay zero.
        var r = new float[count * 28];
        for (int i = 0; i < count; i++)
        {
            // Fills x first, then z, then y: voxel 250 lands at x = 10, z = 0, y = 1.
            int x = i % w, z = i / w % d, y = i / (w * d);
            var p = centre + (new Vector3(x, y, z) - new Vector3(w, h, d) * 0.5f) * Spacing;
            int o = i * 28;
            // Divides the height evenly among the bones: with 209 layers, layer 100 belongs to
            // bone 11. The next bone up is the second influence, and the weights 0.75 and 0.25 add
            // up to 1.
            int bone = Math.Min(Bones - 1, y * Bones / Math.Max(1, h));
            (r[o], r[o + 1], r[o + 2]) = (p.X, p.Y, p.Z);
            (r[o + 3], r[o + 4], r[o + 5]) = (p.X, p.Y, p.Z);
            (r[o + 9], r[o + 10], r[o + 11]) = (Spacing, Spacing, Spacing);
            (r[o + 12], r[o + 13], r[o + 14]) = (0.3f + 0.6f * x / w, 0.4f + 0.5f * y / Math.Max(1, h), 0.8f - 0.5f * z / d);
            (r[o + 18], r[o + 19]) = (bone, Math.Min(Bones - 1, bone + 1));
            (r[o + 22], r[o + 23]) = (0.75f, 0.25f);
        }
        return r;
    }

    public void Dispose()
    {
        Voxels.Release();
        Bullets.Release();
        Statuses.Release();
        BoneBroke.Release();
        Args.Release();
        Program.Release();
    }
}
