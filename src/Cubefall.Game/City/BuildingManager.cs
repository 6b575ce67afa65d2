using Cubefall.Engine.Scene;
using Cubefall.Game.Core;

namespace Cubefall.Game.City;

/// <summary>The level's buildings: which intact one is closest to a point, and how many have fallen.</summary>
public sealed class BuildingManager : Singleton<BuildingManager>
{
    public List<Building> buildings = new();
    private LevelProperties? _level;

    /// <summary>Buildings destroyed in this scene.</summary>
    public int destroyedCount;
    /// <summary>Props knocked away in this scene (each prop once).</summary>
    public int propsKnocked;

    protected override void Start() => Fetch();

    /// <summary>The intact, active building nearest to <paramref name="queryPos"/>; the earlier listed on a tie; none when there is none.</summary>
    public Building? GetClosest(Transform queryPos)
    {
        // A caller on the level's first frame may ask before this service's own first frame, and the developer
        // panel can rebuild the level in place.
        if (_level is null || _level.IsDestroyed) Fetch();
        var p = queryPos.Position;
        Building? best = null;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < buildings.Count; i++)
        {
            var b = buildings[i];
            if (b is null || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            float d = System.Numerics.Vector3.Distance(b.Transform.Position, p);
            if (d < bestD)
            {
                bestD = d;
                best = b;
            }
        }
        return best;
    }

    internal void CountDestroyed() => destroyedCount++;

    internal void CountKnocked() => propsKnocked++;

    private void Fetch()
    {
        var level = LevelManager.Existing?.currentLevel;
        if (level is null) return;
        buildings = level.buildings;
        _level = level;
    }
}
