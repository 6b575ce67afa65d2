using Cubefall.Engine.Physics;

namespace Cubefall.Game.Core;

/// <summary>Physics layers of the game's objects.</summary>
public static class GameLayers
{
    /// <summary>The monsters' body colliders: what destroys buildings and knocks props.</summary>
    public const int Enemy = 6;
    /// <summary>Ground and buildings: solid static scenery.</summary>
    public const int City = 8;
    /// <summary>Loose street props.</summary>
    public const int Props = 9;
    /// <summary>Released building fragments.</summary>
    public const int Fragments = 10;

    public static LayerMask EnemyMask => new(1 << Enemy);
}
