using Cubefall.Engine.Scene;

namespace Cubefall.Game.Voxel;

/// <summary>A live shot a voxel body can be struck by: where it is and how it hits.</summary>
public interface IVoxelShot
{
    Transform Transform { get; }
    bool IsDestroyed { get; }
    float CollisionRadius { get; }
    float ExplosionRadius { get; }
    float ExplosionForce { get; }
    /// <summary>Changes each time the object is fired anew (a reused projectile), so a slot it held before is not taken for its new flight.</summary>
    int Launch => 0;
}

/// <summary>The scene's live shots, oldest first, as the voxel bodies read them; the list is one object for the source's life.</summary>
public interface IVoxelShotSource
{
    World World { get; }
    bool IsDestroyed { get; }
    /// <summary>How many shots can be live at once (the slots each body reserves).</summary>
    int Capacity { get; }
    IReadOnlyList<IVoxelShot> Shots { get; }
    /// <summary>Takes the shot at <paramref name="index"/> out of the list (later ones shift down) and explodes it.</summary>
    void Strike(int index);
}
