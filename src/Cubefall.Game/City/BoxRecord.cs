using System.Numerics;
using System.Runtime.InteropServices;

namespace Cubefall.Game.City;

/// <summary>
/// One box as the instanced cube draw reads it: the 112-byte voxel record, of which the draw uses the position,
/// the Euler rotation in degrees, the scale (full edge lengths) and the colour.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct BoxRecord
{
    public Vector3 initPosition;
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale;
    public Vector3 color;
    public Vector3 velocity;
    public Vector4 boneIndexs;
    public Vector4 weights;
    public float canMove;
    public float padding;
}
