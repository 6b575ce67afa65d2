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
    private static bool applicationIsQuitting;

    /// <summary>The one instance of T, or none while the application is quitting.</summary>
    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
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

    internal static bool IsQuitting => applicationIsQuitting;

    /// <summary>A fresh process starts with the flag cleared; tests that simulate a quit restore it.</summary>
    internal static void ResetQuitFlag()
    {
        lock (_lock) applicationIsQuitting = false;
    }

    protected override void OnApplicationQuit() => applicationIsQuitting = true;
}
