using System.Numerics;
using Cubefall.Engine.Navigation;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.City;

/// <summary>Developer-panel actions on the city.</summary>
public static class CityDebug
{
    /// <summary>
    /// Brings down the building a monster at <paramref name="monster"/> would go for next (else, without one, the one
    /// nearest the middle of the view), struck at street level on the camera's side, and knocks the props around its foot.
    /// </summary>
    public static void CollapseNext(World world, Transform? monster)
    {
        var manager = BuildingManager.Existing;
        if (manager is null) return;
        var target = monster is not null ? manager.GetClosest(monster) : null;
        target ??= InView(world, manager);
        if (target is not null) Collapse(world, target);
    }

    /// <summary>Brings <paramref name="building"/> down as a blow from the camera's side would, props at its foot knocked too.</summary>
    public static void Collapse(World world, Building building)
    {
        if (building.IsDestroyed) return;
        var c = building.Transform.Position;
        var eye = Camera.GetMain(world)?.Transform.Position ?? c + Vector3.UnitZ;
        var toEye = new Vector3(eye.X - c.X, 0f, eye.Z - c.Z);
        var dir = toEye.LengthSquared() > 1e-6f ? Vector3.Normalize(toEye) : Vector3.UnitZ;
        var blow = c + dir * 12f + new Vector3(0f, 4f, 0f);
        building.DestroyBuilding(blow);
        var props = new List<Prop>();
        world.FindObjectsByType(props);
        foreach (var p in props)
            if (Vector3.Distance(p.Transform.Position, c) < 22f) p.Knock(blow);
    }

    private static Building? InView(World world, BuildingManager manager)
    {
        var camera = Camera.GetMain(world);
        if (camera is null) return null;
        var eye = camera.Transform.Position;
        var look = camera.Transform.Forward;
        Building? best = null;
        float bestDot = -1f;
        foreach (var b in manager.buildings)
        {
            if (b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            var to = b.Transform.Position + new Vector3(0f, b.height * 0.5f, 0f) - eye;
            float dot = Vector3.Dot(Vector3.Normalize(to), look);
            if (dot > bestDot)
            {
                bestDot = dot;
                best = b;
            }
        }
        return best;
    }

    public static void ToggleNavigationView(World world)
    {
        var nav = Navigation.Get(world);
        nav.DebugDraw = !nav.DebugDraw;
    }
}
