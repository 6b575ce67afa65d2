using System.Numerics;
using System.Runtime.InteropServices;

namespace Cubefall.Game.Voxel.Records;

/// <summary>
/// One box as the instanced cube draw reads it: position, rotation as a unit quaternion's xyz with w ≥ 0 implied
/// (<see cref="Engine.Mathematics.MathUtil.CompactRotation"/>), scale (full edge lengths) and colour. City boxes
/// and crowds fill them. <see cref="CubeDraws.Boxes"/> is how the draw binds it.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct BoxRecord
{
    public static readonly int Stride = Marshal.SizeOf<BoxRecord>();

    public Vector3 position;
    public Vector3 orientation;
    public Vector3 scale;
    public Vector3 color;
}
