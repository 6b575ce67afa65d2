using System.Numerics;

namespace Cubefall.Engine.Scene;

/// <summary>
/// Keeps hidden copies of templates that play comes back to again and again (effects, floating texts), so a shot
/// or a hit shows one without building a new object. A spawned copy is shown again with its components' enable
/// hooks, not their creation hooks: what such a component sets up per use belongs in its enable hook or in the
/// call that shows it. Copies go with the scene they were made in, like any object.
/// </summary>
public sealed class SpawnPool
{
    private sealed class Entry
    {
        public required Template Template;
        public int Generation;
        public bool Out;
    }

    private readonly World _world;
    private readonly Dictionary<Template, Stack<SceneObject>> _free = new();
    private readonly Dictionary<SceneObject, Entry> _entries = new();
    private readonly List<(SceneObject Obj, int Generation, double At)> _timed = new(256);
    private readonly List<SceneObject> _dropScratch = new();

    internal SpawnPool(World world) => _world = world;

    /// <summary>Copies of every template made so far and not destroyed, shown or hidden.</summary>
    public int Count => _entries.Count;

    /// <summary>A hidden copy of <paramref name="template"/> placed and shown again, or a new one when none is hidden.</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Place(template, position, rotation, parent, startAgain: false);

    /// <summary>
    /// Like <see cref="Spawn(Template, Vector3, Quaternion, Transform?)"/>, but a reused copy also goes through its
    /// components' start hooks again before their next update, so an object that sets itself up in its start hook
    /// from fields its spawner writes (a projectile) behaves as a new copy.
    /// </summary>
    public SceneObject SpawnStarted(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Place(template, position, rotation, parent, startAgain: true);

    private SceneObject Place(Template template, Vector3 position, Quaternion rotation, Transform? parent, bool startAgain)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (TryReuse(template, parent) is { } obj)
        {
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            obj.SetActive(true);
            if (startAgain) _world.StartAgain(obj);
            return obj;
        }
        var made = _world.Instantiate(template, position, rotation, parent);
        _entries[made] = new Entry { Template = template, Out = true };
        return made;
    }

    /// <summary>Like <see cref="World.Instantiate(Template, Transform?)"/> through the pool: a reused copy keeps the local placement of its last use.</summary>
    public SceneObject Spawn(Template template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (TryReuse(template, parent) is { } obj)
        {
            obj.SetActive(true);
            return obj;
        }
        var made = _world.Instantiate(template, parent);
        _entries[made] = new Entry { Template = template, Out = true };
        return made;
    }

    /// <summary>
    /// Builds hidden copies of <paramref name="template"/> until <paramref name="count"/> wait in the pool, so the
    /// first uses during play build nothing. A copy's components wake (creation and enable hooks) only when it is
    /// first spawned, as a new copy would there: nothing runs, draws randomness or joins a system before then.
    /// </summary>
    public void Prewarm(Template template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        int free = _free.TryGetValue(template, out var stack) ? stack.Count : 0;
        for (int i = free; i < count; i++)
        {
            var made = _world.InstantiateHidden(template);
            _entries[made] = new Entry { Template = template };
            _free.TryGetValue(template, out stack);
            if (stack is null)
            {
                stack = new Stack<SceneObject>(64);
                _free.Add(template, stack);
            }
            stack.Push(made);
        }
    }

    /// <summary>A hidden copy of <paramref name="template"/> waiting in the pool, left there; none when all are out.</summary>
    public SceneObject? Waiting(Template template)
    {
        if (!_free.TryGetValue(template, out var stack)) return null;
        foreach (var obj in stack)
            if (!obj.IsDestroyed) return obj;
        return null;
    }

    private SceneObject? TryReuse(Template template, Transform? parent)
    {
        if (!_free.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            if (obj.IsDestroyed || !_entries.TryGetValue(obj, out var entry)) continue;
            entry.Out = true;
            entry.Generation++;
            var t = obj.Transform;
            if (t.Parent != parent) t.SetParent(parent, worldPositionStays: false);
            return obj;
        }
        return null;
    }

    /// <summary>Hides a spawned copy for the next <see cref="Spawn(Template, Vector3, Quaternion, Transform?)"/>; an object the pool did not make is destroyed.</summary>
    public void Release(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (!_entries.TryGetValue(obj, out var entry))
        {
            _world.Destroy(obj);
            return;
        }
        if (!entry.Out) return;
        entry.Out = false;
        obj.SetActive(false);
        if (!_free.TryGetValue(entry.Template, out var stack))
        {
            // Room for the copies a burst of hits keeps out at once, so releasing them later grows nothing.
            stack = new Stack<SceneObject>(64);
            _free.Add(entry.Template, stack);
        }
        stack.Push(obj);
    }

    /// <summary>
    /// Releases <paramref name="obj"/> at the end of this frame, where <see cref="World.Destroy(SceneObject?)"/> would
    /// destroy it: it is still drawn this frame. An object the pool did not make is destroyed then.
    /// </summary>
    public void ReleaseAtEndOfFrame(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (!_entries.TryGetValue(obj, out var entry))
        {
            _world.Destroy(obj);
            return;
        }
        _timed.Add((obj, entry.Generation, double.NegativeInfinity));
    }

    /// <summary>Releases <paramref name="obj"/> after <paramref name="delay"/> seconds of scaled time, unless it was released and spawned again meanwhile.</summary>
    public void Release(SceneObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (!_entries.TryGetValue(obj, out var entry))
        {
            _world.Destroy(obj, delay);
            return;
        }
        if (!(delay > 0f))
        {
            Release(obj);
            return;
        }
        _timed.Add((obj, entry.Generation, _world.Time.TimeAsDouble + delay));
    }

    /// <summary>Releases what is due; the world calls it at the end of every frame.</summary>
    internal void Tick()
    {
        double now = _world.Time.TimeAsDouble;
        for (int i = _timed.Count - 1; i >= 0; i--)
        {
            var (obj, generation, at) = _timed[i];
            if (obj.IsDestroyed)
            {
                _timed.RemoveAt(i);
                continue;
            }
            if (now < at) continue;
            _timed.RemoveAt(i);
            if (_entries.TryGetValue(obj, out var entry) && entry.Generation == generation) Release(obj);
        }
    }

    /// <summary>Forgets copies that were destroyed (with their scene, or by hand).</summary>
    internal void DropDestroyed()
    {
        _dropScratch.Clear();
        foreach (var obj in _entries.Keys)
            if (obj.IsDestroyed) _dropScratch.Add(obj);
        for (int i = 0; i < _dropScratch.Count; i++) _entries.Remove(_dropScratch[i]);
        _dropScratch.Clear();
        foreach (var stack in _free.Values)
        {
            if (stack.Count == 0 || !stack.Peek().IsDestroyed) continue;
            var keep = stack.ToArray();
            stack.Clear();
            for (int i = keep.Length - 1; i >= 0; i--)
                if (!keep[i].IsDestroyed) stack.Push(keep[i]);
        }
        for (int i = _timed.Count - 1; i >= 0; i--)
            if (_timed[i].Obj.IsDestroyed) _timed.RemoveAt(i);
    }
}
