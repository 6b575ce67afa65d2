using System.Numerics;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;
using Cubefall.Game.Extensions;

namespace Cubefall.Game.City;

/// <summary>
/// A loose street prop. Its collider is a trigger until a collider on <see cref="enemyLayer"/> enters it; then it
/// turns solid, gains a rigid body if it had none, and is blown away from the contact. Every further enemy
/// contact knocks it again.
/// </summary>
public sealed class Prop : Component, ITriggerHandler
{
    public LayerMask enemyLayer = new(1 << GameLayers.Enemy);
    /// <summary>Force of the knock at its centre (our 0.02 s force step: 45000 gives a 75-mass prop about 12 units/s).</summary>
    public float explosionForce = 45000f;
    public float explosionRadius = 5f;
    public Collider? col;
    private bool _knocked;

    public bool IsKnocked => _knocked;

    protected override void Start() => col = GetComponent<Collider>();

    public void OnTriggerEnter(Collider other)
    {
        if (enemyLayer.ContainsLayer(other.SceneObject.Layer)) Knock(other.Transform.Position);
    }

    /// <summary>Turns the prop into a solid body and blows it away from <paramref name="from"/>.</summary>
    public void Knock(Vector3 from)
    {
        col ??= GetComponent<Collider>();
        if (col is null) return;
        col.IsTrigger = false;
        var p = col.ClosestPointOnBounds(from);
        var rb = GetComponent<Rigidbody>();
        if (rb is null)
        {
            rb = SceneObject.AddComponent<Rigidbody>();
            rb.Mass = 75f;
            rb.Drag = 0.05f;
            rb.AngularDrag = 0.05f;
        }
        var o = World.Random.InsideUnitSphere;
        o.Y = -0.25f;
        rb.AddExplosionForce(explosionForce, p + o * 0.15f, explosionRadius);
        if (!_knocked) BuildingManager.Existing?.CountKnocked();
        _knocked = true;
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
