using Cubefall.Engine.Hosting;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Core;

/// <summary>
/// One instance per service type: found among the loaded scene's active objects, or created on demand
/// on a new object that survives scene loads.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    // The world whose application quit: one process runs one world, so this is the usual quitting flag,
    // kept per world so a test process that runs several worlds does not poison later ones.
    private static World? applicationIsQuitting;

    /// <summary>The one instance of T, or none while the application is quitting.</summary>
    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting is not null && applicationIsQuitting == World.Current) return null;
            lock (_lock)
            {
                // An instance from a destroyed scene, or from another world, counts as none.
                if (_instance is null || _instance.IsDestroyed || _instance.World != World.Current)
                {
                    var world = World.Current;
                    _instance = world.FindFirstObjectByType<T>();
                    if (_instance is null)
                    {
                        var obj = new SceneObject(world, "(singleton) " + typeof(T).Name);
                        _instance = obj.AddComponent<T>();
                        world.DontDestroyOnLoad(obj);
                    }
                }
                return _instance;
            }
        }
    }

    protected override void OnApplicationQuit() => applicationIsQuitting = World;
}
