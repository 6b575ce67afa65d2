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

    /// <summary>
    /// Everything but the ray-skipping layer and the monsters' bone colliders: a bullet reaching a monster is the
    /// voxel breaker's to explode, so the physics sweep must not end it at the collider inside the body.
    /// </summary>
    public static LayerMask BulletLayers => new(~((1 << Physics.IgnoreRaycastLayer) | (1 << Enemy)));
}
