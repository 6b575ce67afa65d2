/*
 * Wraps a TestWorld so physics tests can build colliders and bodies in one call and advance time
 * by frames or seconds. Box and Body build on each other: Box places an object and gives it a
 * collider, and Body then adds a Rigidbody to that collider's own object. The physics system is
 * looked up from the world rather than stored, which ties the order of disposal. TriggerLog is
 * attached to an object whose trigger callbacks a test wants to read back.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tests.Scene;
using PhysicsApi = Cubefall.Engine.Physics.Physics;

namespace Cubefall.Engine.Tests.Physics;

/// <summary>A stepped test world with helpers to place colliders and bodies.</summary>
public sealed class PhysicsScene : IDisposable
{
    private readonly TestWorld _t = new();

    public World World => _t.World;
    public PhysicsSystem Physics => PhysicsApi.Get(World);
    public LogCapture Log => _t.Log;

    public void Step(int frames = 1) => _t.Step(frames);

    public void Seconds(float seconds) => _t.StepSeconds(seconds);

    public SceneObject Object(string name, Vector3 position, Vector3? euler = null, int layer = 0, SceneObject? parent = null)
    {
        var o = _t.Object(name, parent);
        o.Layer = layer;
        o.Transform.Position = position;
        if (euler is { } e) o.Transform.Rotation = MathUtil.Euler(e);
        return o;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var box = Object(name, position, layer: layer).AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A floor whose top face is y = 0.</summary>
    public BoxCollider Ground() => Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));

    public Rigidbody Body(Collider collider, bool gravity = true, bool kinematic = false, float mass = 1f)
    {
        var rb = collider.SceneObject.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        rb.IsKinematic = kinematic;
        rb.Mass = mass;
        return rb;
    }

    public void Dispose()
    {
        // Physics goes first because the property looks the system up through the world, which the
        // next line disposes.
        Physics.Dispose();
        _t.Dispose();
    }
}

/// <summary>Records trigger callbacks as "Enter other" / "Exit other".</summary>
public sealed class TriggerLog : Component, ITriggerHandler
{
    /// <summary>
    /// Kept in call order, so comparing the whole list also catches a repeated or missing callback.
    /// </summary>
    public List<string> Calls { get; } = new();

    public void OnTriggerEnter(Collider other) => Calls.Add("Enter " + other.Name);

    public void OnTriggerExit(Collider other) => Calls.Add("Exit " + other.Name);
}
