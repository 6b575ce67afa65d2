using Cubefall.Engine.Scene;
using Cubefall.Game.Core;

namespace Cubefall.Game.City;

/// <summary>The level's buildings (the level's own list), and which intact one is nearest.</summary>
public sealed class BuildingManager : Singleton<BuildingManager>
{
    public List<Building> buildings = new();

    protected override void Start()
    {
        if (LevelManager.Instance?.currentLevel is { } level) buildings = level.buildings;
    }

    /// <summary>The intact, active building nearest to <paramref name="queryPos"/>; the earlier listed on a tie; none when there is none.</summary>
    public Building? GetClosest(Transform queryPos)
    {
        Building? best = null;
        float bestDistance = float.PositiveInfinity;
        var p = queryPos.Position;
        for (int i = 0; i < buildings.Count; i++)
        {
            var b = buildings[i];
            if (b is null || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            float d = System.Numerics.Vector3.Distance(b.Transform.Position, p);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = b;
            }
        }
        return best;
    }
}
