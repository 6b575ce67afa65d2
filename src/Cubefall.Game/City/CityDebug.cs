using System.Numerics;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Navigation;
using Cubefall.Engine.Rendering;

namespace Cubefall.Game.City;

/// <summary>Developer-panel actions on the city.</summary>
public static class CityDebug
{
    /// <summary>
    /// Brings down the intact building nearest the middle of the view, struck at street level on the camera's side,
    /// and knocks the props around its foot.
    /// </summary>
    public static void CollapseNearest(World world)
    {
        var manager = BuildingManager.Existing;
        var camera = Camera.GetMain(world);
        if (manager is null || camera is null) return;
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
        if (best is null) return;
        var c = best.Transform.Position;
        var toEye = new Vector3(eye.X - c.X, 0f, eye.Z - c.Z);
        var dir = toEye.LengthSquared() > 1e-6f ? Vector3.Normalize(toEye) : Vector3.UnitZ;
        var blow = c + dir * 12f + new Vector3(0f, 4f, 0f);
        best.DestroyBuilding(blow);
        var props = new List<Prop>();
        world.FindObjectsByType(props);
        foreach (var p in props)
            if (Vector3.Distance(p.Transform.Position, c) < 22f) p.Knock(blow);
    }

    public static void ToggleNavigationView(World world)
    {
        var nav = Navigation.Get(world);
        nav.DebugDraw = !nav.DebugDraw;
    }
}
