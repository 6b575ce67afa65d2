using System.Numerics;
using System.Runtime.InteropServices;

namespace Cubefall.Game.Voxel.Records;

/// <summary>
/// One cube as the instanced cube draw reads a packed record: position, Euler rotation in degrees, scale (full
/// edge lengths) and colour. The voxel kernel packs the cubes it shows into these; city boxes and crowds fill
/// them directly. <see cref="CubeDraws.Boxes"/> is how the draw binds it.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct BoxRecord
{
    public static readonly int Stride = Marshal.SizeOf<BoxRecord>();

    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale;
    public Vector3 color;
}
