using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;

namespace Cubefall.Game.City;

/// <summary>What a bullet leaves where it strikes the city: a burst of sparks and chips, and a dark pock mark on the surface.</summary>
public static class BulletMarks
{
    public const float MarkSize = 0.45f;
    public const float MarkLifetime = 30f;
    private static readonly Color Scorch = Color.FromBytes(40, 38, 40);
    private static readonly Color Rim = Color.FromBytes(92, 88, 86);

    /// <summary>
    /// Sparks (<paramref name="impact"/>, when given) and a mark on the surface hit; no mark for a monster's body
    /// (its cubes show the hit) or without a level batch.
    /// </summary>
    public static SceneObject? Place(World world, in RaycastHit hit, Template? impact)
    {
        var surface = hit.Collider;
        if (surface is null || surface.SceneObject.Layer == GameLayers.Enemy) return null;
        var n = hit.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        var up = FromTo(Vector3.UnitY, n);
        if (impact is not null) world.Spawns.Release(world.Spawns.Spawn(impact, hit.Point, up), 2f);

        var owner = surface.Transform;
        if (owner.SceneObject.GetComponentInParent<BoxBatch>() is null) return null;
        // Under the building's marks, so they go with it when it falls.
        var parent = owner.Find("Marks") ?? owner;
        var mark = new SceneObject("Bullet mark", parent);
        mark.Transform.Position = hit.Point + n * 0.02f;
        mark.Transform.Rotation = up;
        var look = mark.AddComponent<BoxVisual>();
        look.Add(new BoxVisual.Box(Vector3.Zero, new Vector3(MarkSize, 0.03f, MarkSize), Rim));
        look.Add(new BoxVisual.Box(new Vector3(0f, 0.01f, 0f), new Vector3(MarkSize * 0.55f, 0.03f, MarkSize * 0.55f), Scorch));
        world.Destroy(mark, MarkLifetime);
        return mark;

    }

    /// <summary>The smallest rotation taking unit vector <paramref name="from"/> onto unit vector <paramref name="to"/>.</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, to)), MathF.Acos(d)));
    }
}
