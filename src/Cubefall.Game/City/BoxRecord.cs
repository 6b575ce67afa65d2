using System.Numerics;
using System.Runtime.InteropServices;

namespace Cubefall.Game.City;

/// <summary>
/// One box as the instanced cube draw reads a packed record (48 bytes): position, Euler rotation in degrees,
/// scale (full edge lengths) and colour.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct BoxRecord
{
    public const int Stride = 48;

    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale;
    public Vector3 color;
}
