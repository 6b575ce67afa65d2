using System.Numerics;
using System.Runtime.InteropServices;

namespace Cubefall.Game.Voxel.Records;

/// <summary>
/// One cube the voxel kernel packs for drawing: position, rotation as a unit quaternion's xyz with w ≥ 0 implied
/// (<see cref="Engine.Mathematics.MathUtil.CompactRotation"/>: the draw turns each vertex with a few multiplies
/// instead of twelve sines and cosines), scale and colour, then the faces with no neighbour (bit 1 &lt;&lt; k for
/// −X, +X, −Y, +Y, −Z, +Z, all six for a loose cube) as a float, so a cube drawn as one dot can take the light of
/// the faces that show.
/// <see cref="CubeDraws.PackedCubes"/> is how the draw binds it.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct PackedCube
{
    public static readonly int Stride = Marshal.SizeOf<PackedCube>();

    /// <summary>Every face open.</summary>
    public const int AllFaces = 63;

    public Vector3 position;
    public Vector3 orientation;
    public Vector3 scale;
    public Vector3 color;
    public float openFaces;
}
