using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Input;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Storage;
using Cubefall.Engine.Timing;

namespace Cubefall.Engine.Scene;

/// <summary>
/// The engine instance: loaded scenes, components and the frame loop. One frame, in order:
/// poll input → UI pointer events → fixed steps (physics-step hooks, physics) → first-frame hooks
/// of components not yet started → per-frame hooks → frame-stepped tasks → tweens and delayed calls
/// → animation → after-frame hooks → render → deferred destruction → pending scene load → settings flush.
/// </summary>
/// <remarks>
/// The world owns what the scene core and the services below it need (clock, tasks, input, settings, random,
/// compute). Services of the layers above (UI, tweens, rendering state, the window's display state) are kept
/// per world by <see cref="Service{T}"/> and reached through extension properties of their own namespaces,
/// so the world never names them; the frame reaches them through <see cref="IWorldSystem"/>.
/// </remarks>
public sealed class World
{
    [ThreadStatic] private static World? _current;

    private readonly List<Component> _live = new();
    private List<Component> _startQueue = new();
    private List<Component> _startQueueNext = new();
    private readonly List<Component> _constructionQueue = new();
    private readonly Stack<int> _batchStarts = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<(SceneObject Obj, double At)> _delayedDestroy = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly Dictionary<string, Action> _sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<IWorldSystem> _systems = new();
    private object?[] _services = Array.Empty<object?>();
    private readonly List<string> _exceptions = new();
    private int _constructionDepth;
    private string? _pendingScene;
    private double _fixedAccumulator;

    public World(int seed = 0)
    {
        _current = this;
        Time = new TimeState();
        Tasks = new TaskRunner(this);
        Settings = new SettingsStore();
        Input = new InputState();
        Seed = seed;
        Random = new RandomSource(seed);
        CurrentScene = new SceneContainer("(none)");
        PersistentScene = new SceneContainer("(persistent)");
        Spawns = new SpawnPool(this);
    }

    /// <summary>The world components of this thread belong to (the latest one created or made current).</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world has been created.");
    public static bool HasCurrent => _current is not null;

    public TimeState Time { get; }
    public TaskRunner Tasks { get; }
    public SettingsStore Settings { get; set; }
    public InputState Input { get; }
    public IInputSource? InputSource { get; set; }
    public RandomSource Random { get; }
    /// <summary>The seed <see cref="Random"/> started from; subsystems that keep their own generator derive theirs from it.</summary>
    public int Seed { get; }
    /// <summary>Per-phase timing of recent frames; hosts and renderers enter their own phases.</summary>
    public FrameProfiler Profiler { get; } = new();
    /// <summary>When set, every hook, system step, task, tween and input poll books what it allocates here.</summary>
    public AllocationSites? AllocationSites { get; set; }
    /// <summary>The compute device of this run (set by the host; none in plain unit tests).</summary>
    public Compute.IComputeDevice? Compute { get; set; }
    /// <summary>Hidden copies of templates that play shows again and again.</summary>
    public SpawnPool Spawns { get; }
    public SceneContainer CurrentScene { get; private set; }
    public SceneContainer PersistentScene { get; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool QuitRequested { get; private set; }
    public int ExceptionCount { get; private set; }
    public IReadOnlyList<string> Exceptions => _exceptions;

    /// <summary>Scene names in the order they were loaded.</summary>
    public List<string> SceneHistory { get; } = new();

    /// <summary>True while the current scene's objects are being destroyed for a scene load.</summary>
    public bool IsUnloadingScene { get; private set; }

    /// <summary>True from the start of <see cref="Shutdown"/> on.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Scene loads so far; a cache keyed on it notices that the scene was replaced.</summary>
    public int SceneLoadCount { get; private set; }

    public void MakeCurrent() => _current = this;

    public void AddSystem(IWorldSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>
    /// This world's one <typeparamref name="T"/>, made by <paramref name="create"/> on first use; a made service
    /// that is an <see cref="IWorldSystem"/> is added as a system too. Pass a static lambda: the lookup after the
    /// first is an array read and allocates nothing.
    /// </summary>
    public T Service<T>(Func<World, T> create) where T : class
    {
        int slot = ServiceSlot<T>.Index;
        if (slot < _services.Length && _services[slot] is T existing) return existing;
        ArgumentNullException.ThrowIfNull(create);
        var made = create(this);
        if (slot >= _services.Length) Array.Resize(ref _services, Math.Max(slot + 1, _services.Length * 2));
        _services[slot] = made;
        if (made is IWorldSystem system) AddSystem(system);
        return made;
    }

    private static int _serviceTypes;

    // One array slot per service type, shared by every world.
    private static class ServiceSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _serviceTypes) - 1;
    }

    // ---- scenes -------------------------------------------------------------------------------

    public void RegisterScene(string name, Action builder) => _sceneBuilders[name] = builder;
    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    /// <summary>Requests a scene load at the end of the current frame, replacing the current scene.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_sceneBuilders.TryGetValue(name, out var builder))
            throw new InvalidOperationException($"Scene '{name}' is not registered.");
        _pendingScene = null;
        UnloadCurrentScene();
        Spawns.DropDestroyed();
        SceneLoadCount++;
        CurrentScene = new SceneContainer(name);
        SceneHistory.Add(name);
        for (int i = 0; i < _systems.Count; i++) _systems[i].SceneBuilding();
        BeginConstruction();
        try
        {
            builder();
        }
        finally
        {
            EndConstruction();
        }
    }

    public string? PendingScene => _pendingScene;

    private void UnloadCurrentScene()
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].SceneUnloading();
        var roots = CurrentScene.Roots;
        IsUnloadingScene = true;
        try
        {
            for (int i = roots.Count - 1; i >= 0; i--)
                DestroyImmediate(roots[i]);
        }
        finally
        {
            IsUnloadingScene = false;
        }
        // No compaction here: a load from inside a hook would shift the list the frame is walking.
        // Destroyed entries are skipped and removed at the end of the frame.
    }

    /// <summary>Moves a root object to the persistent scene so it survives scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == PersistentScene) return;
        root.Scene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
        root.SetSceneRecursive(PersistentScene);
    }

    // ---- construction -------------------------------------------------------------------------

    /// <summary>Creation steps of components added until the matching <see cref="EndConstruction"/> wait for it.</summary>
    public void BeginConstruction()
    {
        if (_constructionDepth++ == 0) _batchStarts.Push(_constructionQueue.Count);
    }

    /// <summary>
    /// Ends a batch. The outermost batch runs the creation steps of what it built, in creation order; a batch
    /// opened from inside a creation step (a level instantiated by a service) runs its own at once.
    /// </summary>
    public void EndConstruction()
    {
        if (_constructionDepth == 0) return;
        if (--_constructionDepth > 0) return;
        // An Awake below may instantiate: that opens a batch of its own at the end of the queue, wakes it
        // before Instantiate returns and removes it again, so this batch carries on in creation order.
        int start = _batchStarts.Pop();
        for (int i = start; i < _constructionQueue.Count; i++)
        {
            var c = _constructionQueue[i];
            if (c.State == LifecycleState.Created && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
                Awaken(c);
        }
        _constructionQueue.RemoveRange(start, _constructionQueue.Count - start);
    }

    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        BeginConstruction();
        try
        {
            var root = template.Build();
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
            return root;
        }
        finally
        {
            EndConstruction();
        }
    }

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        BeginConstruction();
        try
        {
            var root = template.Build();
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            return root;
        }
        finally
        {
            EndConstruction();
        }
    }

    /// <summary>A copy built inactive: its components wake when it is first shown.</summary>
    internal SceneObject InstantiateHidden(Template template)
    {
        BeginConstruction();
        try
        {
            var root = template.Build();
            root.SetActive(false);
            return root;
        }
        finally
        {
            EndConstruction();
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (_constructionDepth > 0)
            _constructionQueue.Add(c);
        else if (c.SceneObject.ActiveInHierarchy)
            Awaken(c);
    }

    private void Awaken(Component c)
    {
        c.State = LifecycleState.Awake;
        _live.Add(c);
        Invoke(c, LifecycleHook.Awake);
        if (c.IsDestroyed) return;
        if (c.IsActiveAndEnabled) Invoke(c, LifecycleHook.OnEnable);
        _startQueueNext.Add(c);
    }

    /// <summary>Runs the start hooks of <paramref name="obj"/>'s started components again before their next update, as for a new copy.</summary>
    internal void StartAgain(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.State != LifecycleState.Started) continue;
            c.State = LifecycleState.Awake;
            _startQueueNext.Add(c);
        }
    }

    internal void OnActivationChanged(SceneObject obj, bool active)
    {
        var comps = obj.Components;
        // Components added by these hooks are handled when added.
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (active)
            {
                if (c.State == LifecycleState.Created)
                {
                    // Shown while a batch is built: wake with that batch (a repeated entry is skipped there).
                    if (_constructionDepth == 0) Awaken(c);
                    else _constructionQueue.Add(c);
                }
                else if (c.State is LifecycleState.Awake or LifecycleState.Started && c.Enabled)
                    Invoke(c, LifecycleHook.OnEnable);
            }
            else if (c.State is LifecycleState.Awake or LifecycleState.Started && c.Enabled)
                Invoke(c, LifecycleHook.OnDisable);
        }
        if (!active) Tasks.StopAllOf(obj);
    }

    // ---- lookup -------------------------------------------------------------------------------

    /// <summary>First component of type T on an active object of the loaded scenes, in hierarchy order.</summary>
    public T? FindFirstObjectByType<T>() where T : class
    {
        return FindIn(CurrentScene) ?? FindIn(PersistentScene);

        static T? FindIn(SceneContainer scene)
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindActive<T>(roots[i]);
                if (found is not null) return found;
            }
            return null;
        }
    }

    private static T? FindActive<T>(SceneObject o) where T : class
    {
        if (!o.ActiveInHierarchy) return null;
        var own = o.GetComponent<T>();
        if (own is not null) return own;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = FindActive<T>(t.GetChild(i).SceneObject);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every live component of type T on active objects, in creation order.</summary>
    public void FindObjectsByType<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _live.Count; i++)
            if (_live[i] is T t && _live[i].IsActiveAndEnabled) results.Add(t);
    }

    public SceneObject? FindByName(string name)
    {
        SceneObject? found = null;
        CurrentScene.Walk(o => found ??= o.Name == name && o.ActiveInHierarchy ? o : null);
        return found;
    }

    // ---- destruction --------------------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Destroy(SceneObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay <= 0f) Destroy(obj);
        else _delayedDestroy.Add((obj, Time.TimeAsDouble + delay));
    }

    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        _componentDestroyQueue.Add(component);
    }

    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy) DisableTree(obj);
        DestroyTree(obj);
        obj.Transform.DetachForDestroy();
        obj.Scene?.RemoveRoot(obj);
    }

    private void DisableTree(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.State is LifecycleState.Awake or LifecycleState.Started && c.Enabled)
                Invoke(c, LifecycleHook.OnDisable);
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.ActiveInHierarchy) DisableTree(t.GetChild(i).SceneObject);
    }

    private void DestroyTree(SceneObject o)
    {
        o.MarkDestroyed();
        Tasks.StopAllOf(o);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            bool awoken = c.State is LifecycleState.Awake or LifecycleState.Started;
            c.State = LifecycleState.Destroyed;
            if (awoken) Invoke(c, LifecycleHook.OnDestroy);
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            DestroyTree(t.GetChild(i).SceneObject);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.State == LifecycleState.Destroyed) return;
        bool awoken = c.State is LifecycleState.Awake or LifecycleState.Started;
        if (awoken && c.IsActiveAndEnabled) Invoke(c, LifecycleHook.OnDisable);
        c.State = LifecycleState.Destroyed;
        if (awoken) Invoke(c, LifecycleHook.OnDestroy);
        Tasks.StopAll(c);
        c.SceneObject.RemoveComponent(c);
    }

    // ---- frame loop ---------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds; <paramref name="render"/> draws it.</summary>
    public void Frame(float unscaledDelta, Action? render = null)
    {
        _current = this;
        var time = Time;
        time.FrameCount++;
        time.UnscaledDeltaTime = unscaledDelta;
        time.UnscaledTimeAsDouble += unscaledDelta;
        // Clamp after scaling: at a high time scale a stall would otherwise still queue a burst of fixed steps.
        float scaled = time.Paused ? 0f : MathF.Min(unscaledDelta * time.TimeScale, time.MaximumDeltaTime);
        time.DeltaTime = scaled;
        time.TimeAsDouble += scaled;

        var profiler = Profiler;
        profiler.BeginFrame();
        profiler.Enter(FramePhase.Input);
        Input.BeginFrame(ScreenWidth, ScreenHeight);
        var sites = AllocationSites;
        if (sites is not null) sites.Frame = time.FrameCount;
        if (InputSource is { } source)
        {
            sites?.Enter(source.GetType(), "Poll");
            source.Poll(Input, time.FrameCount);
            sites?.Exit();
        }
        // A window close or a scripted quit reaches every host the same way.
        if (Input.QuitRequested) Quit();
        for (int i = 0; i < _systems.Count; i++)
        {
            sites?.Enter(_systems[i].GetType(), nameof(IWorldSystem.PointerEvents));
            _systems[i].PointerEvents();
            sites?.Exit();
        }
        for (int i = 0; i < _systems.Count; i++)
        {
            sites?.Enter(_systems[i].GetType(), nameof(IWorldSystem.AfterInput));
            _systems[i].AfterInput();
            sites?.Exit();
        }
        profiler.Exit();

        profiler.Enter(FramePhase.FixedSteps);
        RunFixedSteps(scaled);
        profiler.Exit();
        profiler.Enter(FramePhase.Updates);
        RunStarts();
        RunHook(LifecycleHook.Update);
        Tasks.Tick();
        for (int i = 0; i < _systems.Count; i++)
        {
            sites?.Enter(_systems[i].GetType(), nameof(IWorldSystem.AfterUpdate));
            _systems[i].AfterUpdate(time.DeltaTime, time.UnscaledDeltaTime);
            sites?.Exit();
        }
        profiler.Exit();
        profiler.Enter(FramePhase.Animation);
        for (int i = 0; i < _systems.Count; i++)
        {
            sites?.Enter(_systems[i].GetType(), nameof(IWorldSystem.Animate));
            _systems[i].Animate(time.DeltaTime);
            sites?.Exit();
        }
        profiler.Exit();
        profiler.Enter(FramePhase.Updates);
        RunHook(LifecycleHook.LateUpdate);
        profiler.Exit();

        if (render is not null)
        {
            sites?.Enter(render.Method.DeclaringType ?? typeof(World), "render");
            render();
            sites?.Exit();
        }
        for (int i = 0; i < _systems.Count; i++)
        {
            sites?.Enter(_systems[i].GetType(), nameof(IWorldSystem.AfterRender));
            _systems[i].AfterRender();
            sites?.Exit();
        }

        EndOfFrame();
    }

    private void RunFixedSteps(float scaled)
    {
        var time = Time;
        _fixedAccumulator += scaled;
        float step = time.FixedDeltaTime;
        if (step <= 0f) return;
        float frameDelta = time.DeltaTime;
        time.InFixedStep = true;
        time.DeltaTime = step;
        while (_fixedAccumulator >= step - 1e-7)
        {
            _fixedAccumulator -= step;
            time.FixedTimeAsDouble += step;
            RunHook(LifecycleHook.FixedUpdate);
            var sites = AllocationSites;
            for (int i = 0; i < _systems.Count; i++)
            {
                sites?.Enter(_systems[i].GetType(), nameof(IWorldSystem.FixedStep));
                _systems[i].FixedStep(step);
                sites?.Exit();
            }
        }
        time.InFixedStep = false;
        time.DeltaTime = frameDelta;
    }

    private void RunStarts()
    {
        (_startQueue, _startQueueNext) = (_startQueueNext, _startQueue);
        _startQueueNext.Clear();
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c.State != LifecycleState.Awake) continue;
            if (c.IsActiveAndEnabled)
            {
                c.State = LifecycleState.Started;
                Invoke(c, LifecycleHook.Start);
            }
            else
            {
                _startQueueNext.Add(c);
            }
        }
        _startQueue.Clear();
    }

    private void RunHook(LifecycleHook hook)
    {
        int count = _live.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _live[i];
            if (c.State == LifecycleState.Started && c.IsActiveAndEnabled)
                Invoke(c, hook);
        }
    }

    private void EndOfFrame()
    {
        var sites = AllocationSites;
        sites?.Enter(typeof(World), nameof(EndOfFrame));
        Spawns.Tick();
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroy[i];
            if (obj.IsDestroyed) _delayedDestroy.RemoveAt(i);
            else if (Time.TimeAsDouble >= at)
            {
                _delayedDestroy.RemoveAt(i);
                Destroy(obj);
            }
        }
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
            DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++)
            DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
        CompactLive();

        if (_pendingScene is { } next)
            LoadSceneNow(next);

        Settings.FlushIfDirty();
        sites?.Exit();
    }

    private void CompactLive()
    {
        int w = 0;
        for (int r = 0; r < _live.Count; r++)
        {
            var c = _live[r];
            if (c.State != LifecycleState.Destroyed) _live[w++] = c;
        }
        if (w < _live.Count) _live.RemoveRange(w, _live.Count - w);
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Application quit: notifies every component, then writes the settings store.</summary>
    public void Shutdown()
    {
        IsQuitting = true;
        for (int i = 0; i < _live.Count; i++)
            if (_live[i].State != LifecycleState.Destroyed) Invoke(_live[i], LifecycleHook.OnApplicationQuit);
        for (int i = 0; i < _systems.Count; i++)
        {
            try
            {
                _systems[i].ApplicationQuit();
            }
            catch (Exception ex)
            {
                ReportException(ex, null);
            }
        }
        Settings.FlushIfDirty();
    }

    private static readonly string[] HookNames = Enum.GetNames<LifecycleHook>();

    internal void Invoke(Component c, LifecycleHook hook)
    {
        var sites = AllocationSites;
        if (sites is null)
        {
            InvokeHook(c, hook);
            return;
        }
        sites.Enter(c.GetType(), HookNames[(int)hook]);
        InvokeHook(c, hook);
        sites.Exit();
    }

    private void InvokeHook(Component c, LifecycleHook hook)
    {
        try
        {
            switch (hook)
            {
                case LifecycleHook.Awake: c.Awake(); break;
                case LifecycleHook.OnEnable:
                    // OnEnable and OnDisable strictly alternate, whichever path (activation, Enabled, Awake) asks.
                    if (c.EnableNotified) return;
                    c.EnableNotified = true;
                    c.OnEnable();
                    break;
                case LifecycleHook.Start: c.Start(); break;
                case LifecycleHook.Update: c.Update(); break;
                case LifecycleHook.LateUpdate: c.LateUpdate(); break;
                case LifecycleHook.FixedUpdate: c.FixedUpdate(); break;
                case LifecycleHook.OnDisable:
                    if (!c.EnableNotified) return;
                    c.EnableNotified = false;
                    c.OnDisable();
                    break;
                case LifecycleHook.OnDestroy: c.OnDestroy(); break;
                case LifecycleHook.OnApplicationQuit: c.OnApplicationQuit(); break;
            }
        }
        catch (Exception ex)
        {
            ReportException(ex, c);
        }
    }

    /// <summary>Logs an exception thrown by game code and keeps the frame going.</summary>
    public void ReportException(Exception ex, Component? source)
    {
        ExceptionCount++;
        string where = source is null ? "" : $"{source.GetType().Name} on '{source.SceneObject.Name}': ";
        string line = $"{where}{ex.GetType().Name}: {ex.Message}";
        if (_exceptions.Count < 20) _exceptions.Add(line);
        Log.Error(line + Environment.NewLine + ex.StackTrace);
    }
}
