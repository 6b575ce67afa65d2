using Cubefall.Engine.Scene;

namespace Cubefall.Game.Core;

/// <summary>
/// One instance per service type: found among the loaded scene's active objects, or created on demand
/// on a new object that survives scene loads.
/// </summary>
/// <remarks>
/// Nothing is created while a scene is being torn down or the world is quitting: a destroy handler that asks
/// for a service of the dying scene would otherwise leave a persistent, unconfigured stray that every later
/// lookup returns. A service placed in a freshly loaded scene also wins over an on-demand one.
/// </remarks>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    // The world whose application quit: one process runs one world, so this is the usual quitting flag,
    // kept per world so a test process that runs several worlds does not poison later ones.
    private static World? applicationIsQuitting;
    // Set when _instance was created here rather than found; such an instance yields to one placed in a later scene.
    private static bool _createdOnDemand;
    private static int _checkedAtLoad;

    /// <summary>The one instance of T, created on demand; none while the application is quitting or a scene unloads without one.</summary>
    public static T? Instance => Get(create: true);

    /// <summary>The instance of T if one exists in the loaded scenes; never creates one (teardown and queries).</summary>
    public static T? Existing => Get(create: false);

    private static T? Get(bool create)
    {
        var world = World.Current;
        if (world.IsQuitting || (applicationIsQuitting is not null && applicationIsQuitting == world)) return null;
        lock (_lock)
        {
            // An instance from a destroyed scene, or from another world, counts as none.
            if (_instance is null || _instance.IsDestroyed || _instance.World != world)
            {
                _instance = world.FindFirstObjectByType<T>();
                _createdOnDemand = false;
                _checkedAtLoad = world.SceneLoadCount;
            }
            else if (_createdOnDemand && _checkedAtLoad != world.SceneLoadCount)
            {
                // Once per scene load: a service the new scene places replaces the one made on demand.
                _checkedAtLoad = world.SceneLoadCount;
                var placed = FindPlaced(world);
                if (placed is not null)
                {
                    _instance = placed;
                    _createdOnDemand = false;
                }
            }
            if (_instance is null && create && !world.IsUnloadingScene)
            {
                var obj = new SceneObject(world, "(singleton) " + typeof(T).Name);
                _instance = obj.AddComponent<T>();
                world.DontDestroyOnLoad(obj);
                _createdOnDemand = true;
            }
            return _instance;
        }
    }

    private static T? FindPlaced(World world)
    {
        var found = world.FindFirstObjectByType<T>();
        return found is not null && found.SceneObject.Scene != world.PersistentScene ? found : null;
    }

    protected override void OnApplicationQuit() => applicationIsQuitting = World;
}
