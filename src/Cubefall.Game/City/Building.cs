using Cubefall.Engine.Scene;

namespace Cubefall.Game.City;

/// <summary>A building of the level. Static scenery until buildings become destructible.</summary>
public class Building : Component
{
    /// <summary>Height of the building in world units, from its ground footprint.</summary>
    public float height;
}
