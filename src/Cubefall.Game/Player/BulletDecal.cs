using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Player;

/// <summary>Places a hit effect at a surface point, optionally aligned to the surface and attached to what was hit.</summary>
public sealed class BulletDecal : Component
{
    public Template? hitFX;
    public Vector3 rotationAngle;
    public float destroyTime = 2f;
    public bool putNormal = true;
    public bool putChild = true;

    /// <summary>Creates one effect at <paramref name="position"/>, destroyed after <see cref="destroyTime"/> seconds; returns it, or none without a template.</summary>
    public SceneObject? HitFX(Vector3 position, Vector3? normal = null, Transform? parent = null)
    {
        if (hitFX is null) return null;
        var fx = parent is not null && putChild
            ? World.Instantiate(hitFX, position, Quaternion.Identity, parent)
            : World.Instantiate(hitFX, position, Quaternion.Identity);
        if (normal is { } n && putNormal)
        {
            var up = Vector3.Transform(n, MathUtil.Euler(rotationAngle));
            if (up.LengthSquared() > 1e-12f) fx.Transform.Rotation = FromTo(Vector3.UnitY, Vector3.Normalize(up));
        }
        World.Destroy(fx, destroyTime);
        return fx;
    }

    /// <summary>The smallest rotation taking unit vector <paramref name="from"/> onto unit vector <paramref name="to"/>.</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, to)), MathF.Acos(d)));
    }
}
