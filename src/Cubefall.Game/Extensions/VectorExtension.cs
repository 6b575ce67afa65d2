/*
 * Builds changed copies of vectors, so callers must use the returned value.
 */
using System.Numerics;

namespace Cubefall.Game.Extensions;

public static class VectorExtension
{
    /// <summary>The vector with each given component replaced.</summary>
    public static Vector3 SetVector(this Vector3 v, float? x = null, float? y = null, float? z = null) =>
        new(x ?? v.X, y ?? v.Y, z ?? v.Z);

    /// <summary>
    /// Null keeps a component while zero replaces it: (3, 4) with y: 0 gives (3, 0).
    /// </summary>
    public static Vector2 SetVector(this Vector2 v, float? x = null, float? y = null) => new(x ?? v.X, y ?? v.Y);
}
