using System.Numerics;
using System.Runtime.InteropServices;

namespace Cubefall.Game.Voxel.Records;

/// <summary>
/// One cube the voxel kernel packs for drawing: position, rotation as a unit quaternion's xyz with w ≥ 0 implied
/// (<see cref="Engine.Mathematics.MathUtil.CompactRotation"/>: the draw turns each vertex with a few multiplies
/// instead of twelve sines and cosines), scale and colour, then its face bits as a float. Bit 1 &lt;&lt; k (k for
/// −X, +X, −Y, +Y, −Z, +Z) marks an open face, with no attached neighbour there (all six for a loose cube), so a
/// cube drawn as one dot can take the light of the faces that show; bit 1 &lt;&lt; (k + <see cref="UnsealedShift"/>)
/// marks a face shut by a neighbour that can part from the cube as the monster moves. A face with neither bit is
/// sealed: its neighbour moves as one with the cube and covers it in every pose, so the face draw may leave it out.
/// <see cref="CubeDraws.PackedCubes"/> is how the draw binds it.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct PackedCube
{
    public static readonly int Stride = Marshal.SizeOf<PackedCube>();

    /// <summary>Every face open.</summary>
    public const int AllFaces = 63;

    /// <summary>Where the unsealed faces' bits start in <see cref="openFaces"/>.</summary>
    public const int UnsealedShift = 6;

    public Vector3 position;
    public Vector3 orientation;
    public Vector3 scale;
    public Vector3 color;
    public float openFaces;
}
