using System.Collections;
using Cubefall.Engine.Timing;

namespace Cubefall.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The world runs the hooks in the frame order documented on
/// <see cref="World"/>; a component never calls its own hooks.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public string Name => SceneObject.Name;

    public LifecycleState State { get; internal set; }

    /// <summary>OnEnable was delivered and OnDisable not yet: keeps the two paired.</summary>
    internal bool EnableNotified { get; set; }

    public bool IsDestroyed => State == LifecycleState.Destroyed || (_sceneObject?.IsDestroyed ?? true);

    /// <summary>Enabled flag; toggling runs <see cref="OnEnable"/> / <see cref="OnDisable"/> when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            bool wasActive = IsActiveAndEnabled;
            _enabled = value;
            if (State is LifecycleState.Awake or LifecycleState.Started)
            {
                if (!wasActive && IsActiveAndEnabled) World.Invoke(this, LifecycleHook.OnEnable);
                else if (wasActive && !IsActiveAndEnabled) World.Invoke(this, LifecycleHook.OnDisable);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && _sceneObject is { ActiveInHierarchy: true, IsDestroyed: false };

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Creation step: runs once, when the object is first active after construction.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>First-frame step: runs once before the component's first <see cref="Update"/>.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a frame-stepped task; it runs to its first wait at once.</summary>
    public TaskHandle StartTask(IEnumerator routine) => World.Tasks.Start(this, routine);
    public void StopTask(TaskHandle handle) => World.Tasks.Stop(handle);
    public void StopAllTasks() => World.Tasks.StopAll(this);
}
