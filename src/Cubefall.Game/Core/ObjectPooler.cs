using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Core;

/// <summary>
/// Keeps, per tag, a queue of inactive copies of a template and hands them out and takes them back
/// instead of creating and destroying objects. Registered in its own <see cref="Instance"/>.
/// </summary>
public sealed class ObjectPooler : Component
{
    /// <summary>One pool: copies of <see cref="template"/>, <see cref="size"/> of them made up front.</summary>
    public sealed class Pool
    {
        public string tag = "";
        public Template? template;
        public int size;
        public Queue<SceneObject> objects = new();

        public Pool()
        {
        }

        public Pool(Template template, int size)
        {
            this.template = template;
            this.size = size;
        }

        public void Enqueue(SceneObject obj) => objects.Enqueue(obj);

        public SceneObject Dequeue() => objects.Dequeue();

        public bool TryPeek(out SceneObject? obj) => objects.TryPeek(out obj);
    }

    public static ObjectPooler? Instance { get; private set; }

    public List<Pool> poolList = new();
    public Dictionary<string, Pool> poolDictionary = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        if (Instance is { } other && other != this && !other.IsDestroyed && other.World == World)
        {
            World.Destroy(SceneObject);
            return;
        }
        Instance = this;
        poolDictionary = new Dictionary<string, Pool>(StringComparer.Ordinal);
        foreach (var pool in poolList)
        {
            if (pool.template is { } template)
            {
                for (int i = 0; i < pool.size; i++)
                {
                    var obj = World.Instantiate(template);
                    obj.SetActive(false);
                    pool.Enqueue(obj);
                }
            }
            else
            {
                Log.Warning($"Pool '{pool.tag}' has no template; it hands out nothing.");
            }
            poolDictionary[pool.tag] = pool;
        }
    }

    /// <summary>The front copy of the pool (or a new one under the pooler when it is empty), placed and shown; none for an unknown tag.</summary>
    public SceneObject? SpawnFromPool(string tag, Vector3 position, Quaternion rotation)
    {
        if (!poolDictionary.TryGetValue(tag, out var pool))
        {
            Log.Warning("Pool with tag " + tag + " doesn't exist.");
            return null;
        }
        SceneObject obj;
        if (pool.objects.Count > 0)
            obj = pool.Dequeue();
        else if (pool.template is { } template)
            obj = World.Instantiate(template, Transform);
        else
            return null;
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Puts <paramref name="obj"/> back at the end of its pool's queue and hides it.</summary>
    public void ReleaseObject(string tag, SceneObject obj)
    {
        if (!poolDictionary.TryGetValue(tag, out var pool))
        {
            Log.Warning("Pool with tag " + tag + " doesn't exist.");
            return;
        }
        pool.Enqueue(obj);
        obj.SetActive(false);
    }
}
