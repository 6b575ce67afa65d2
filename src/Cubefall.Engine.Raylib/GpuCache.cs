using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Raylib;

/// <summary>What every cached GPU copy records: the uploaded version and where and when it was last used.</summary>
internal abstract class GpuCacheEntry
{
    public int Version;
    public int LastUsedFrame;
    public SceneContainer? Scene;
}

/// <summary>
/// GPU copies of engine objects, keyed by instance. Entries are released when their scene is gone, when unused
/// for a long time, or when the cache is disposed.
/// </summary>
internal abstract class GpuCache<TKey, TEntry> : IDisposable
    where TKey : class
    where TEntry : GpuCacheEntry
{
    private readonly List<TKey> _evict = new();

    protected Dictionary<TKey, TEntry> Entries { get; } = new(ReferenceEqualityComparer.Instance);

    public int Count => Entries.Count;

    /// <summary>Unloads entries last used in a scene that is no longer loaded, or not used since <paramref name="idleBefore"/>.</summary>
    public void Sweep(World world, int idleBefore)
    {
        _evict.Clear();
        foreach (var kv in Entries)
        {
            var e = kv.Value;
            bool sceneGone = e.Scene is not null && e.Scene != world.CurrentScene && e.Scene != world.PersistentScene;
            if (sceneGone || e.LastUsedFrame < idleBefore) _evict.Add(kv.Key);
        }
        for (int i = 0; i < _evict.Count; i++)
        {
            Release(Entries[_evict[i]]);
            Entries.Remove(_evict[i]);
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var kv in Entries) Release(kv.Value);
        Entries.Clear();
    }

    protected abstract void Release(TEntry entry);
}
