/*
 * Logs lifecycle hooks so that tests can compare their order across objects: probes given one list
 * write into one sequence. Awake, Start and Update log themselves before running their action, so
 * whatever the action sets off comes later in the list. Fixed steps stay out of the list and are
 * counted separately, with the delta seen in each.
 */
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tests.Scene;

/// <summary>Records every lifecycle hook as "label.Hook" into a shared list; optional actions run inside hooks.</summary>
public sealed class Probe : Component
{
    public List<string> Calls { get; set; } = new();
    public string Label { get; set; } = "p";
    public Action<Probe>? OnAwake { get; set; }
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnUpdate { get; set; }
    public int FixedUpdates { get; private set; }
    public List<float> FixedDeltas { get; } = new();

    /// <summary>
    /// The list, label and action are set before the component is attached, so an Awake that runs
    /// inside AddComponent already finds them.
    /// </summary>
    public static Probe On(SceneObject obj, List<string> calls, string label, Action<Probe>? onAwake = null)
    {
        var p = new Probe { Calls = calls, Label = label, OnAwake = onAwake };
        return obj.AddComponent(p);
    }

    private void Record(string hook) => Calls.Add(Label + "." + hook);

    protected internal override void Awake()
    {
        Record("Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Record("OnEnable");

    protected internal override void Start()
    {
        Record("Start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        Record("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Record("LateUpdate");

    protected internal override void FixedUpdate()
    {
        FixedUpdates++;
        FixedDeltas.Add(World.Time.DeltaTime);
    }

    protected internal override void OnDisable() => Record("OnDisable");
    protected internal override void OnDestroy() => Record("OnDestroy");
    protected internal override void OnApplicationQuit() => Record("OnApplicationQuit");
}
