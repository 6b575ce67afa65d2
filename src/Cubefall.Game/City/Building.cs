using System.Numerics;
using Cubefall.Engine.Audio;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Navigation;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;
using Cubefall.Game.Extensions;
using Cubefall.Game.Screens;

namespace Cubefall.Game.City;

/// <summary>
/// A destructible building. When a collider on <see cref="enemyLayer"/> enters its trigger volume it is destroyed
/// in one go: the intact look is hidden, an explosion plays at the collider's point nearest the blow, the camera
/// shakes, and the pre-cut <see cref="parts"/> are released and blown outward, each removed after
/// <see cref="disolveDuration"/> seconds. Its footprint on the walkable ground opens as it falls.
/// </summary>
public class Building : Component, ITriggerHandler
{
    public Template? explodeFX;
    public LayerMask enemyLayer;
    public MeshRenderer? meshRenderer;
    public float disolveDuration = 10f;
    /// <summary>Force at the blast centre, fading to nothing at <see cref="explosionRadius"/>; fragments weigh their volume × <see cref="Content.CityContent.FragmentDensity"/>.</summary>
    public float explosionForce = 700000f;
    public float explosionRadius = 20f;
    public List<SceneObject> parts = new();
    public Collider? buildingCollider;

    /// <summary>Height of the building in world units, from its ground footprint.</summary>
    public float height;
    /// <summary>Other parts of the intact look (roof details, bullet marks), hidden with <see cref="meshRenderer"/>.</summary>
    public List<SceneObject> details = new();
    /// <summary>The trigger volume the monsters reach into; removed with the building.</summary>
    public Collider? triggerVolume;
    /// <summary>Where the building keeps walkers out; opened when it falls.</summary>
    public NavObstacle? footprint;
    /// <summary>Dust rolling out from the base.</summary>
    public Template? dustFX;
    /// <summary>
    /// Outward speed (units/s, more toward the top) and spin (rad/s) every fragment gets besides the blast, so blocks
    /// beyond the blast's reach topple instead of settling back into a stack.
    /// </summary>
    public float collapseSpread = 3f;
    public float collapseSpin = 1.5f;
    public AudioClip? collapseClip;

    /// <summary>True once the building has fallen (the component's own lifecycle stays on <see cref="Component.IsDestroyed"/>).</summary>
    public new bool IsDestroyed { get; set; }

    protected override void Awake() => buildingCollider = GetComponent<Collider>();

    public void OnTriggerEnter(Collider other)
    {
        if (!enemyLayer.ContainsLayer(other.SceneObject.Layer) || IsDestroyed) return;
        DestroyBuilding(other.Transform.Position);
    }

    public void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Destroys the building as if struck at <paramref name="expPos"/>.</summary>
    public void DestroyBuilding(Vector3 expPos)
    {
        IsDestroyed = true;
        // Removed at the end of the frame: the closest-point query below still sees it.
        World.Destroy(buildingCollider);
        World.Destroy(triggerVolume);
        if (meshRenderer is not null) meshRenderer.Enabled = false;
        for (int i = 0; i < details.Count; i++) details[i].SetActive(false);

        var rng = World.Random;
        if (explodeFX is not null)
        {
            var at = buildingCollider?.ClosestPoint(expPos) ?? Transform.Position;
            var fx = World.Spawns.Spawn(explodeFX, at, rng.Rotation);
            World.Spawns.Release(fx, 2f);
        }
        CameraManager.Instance?.ShakePosition(0.5f, 1.25f);

        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part.IsDestroyed) continue;
            if (part.GetComponent<Fragment>() is { } fragment) fragment.lifetime = disolveDuration;
            part.SetActive(true);
            var rb = part.GetComponent<Rigidbody>();
            if (rb is null)
            {
                Log.Warning($"Building '{Name}': fragment '{part.Name}' has no rigid body");
                continue;
            }
            rb.AddExplosionForce(explosionForce, expPos + rng.InsideUnitSphere * 0.2f, explosionRadius);
            var away = part.Transform.Position - Transform.Position;
            float rise = height > 0f ? Math.Clamp(away.Y / height, 0f, 1f) : 0.5f;
            away.Y = 0f;
            away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : rng.InsideUnitSphere with { Y = 0f };
            rb.AddForce(away * (collapseSpread * (0.5f + rise)), ForceMode.VelocityChange);
            rb.AngularVelocity += rng.InsideUnitSphere * collapseSpin;
            World.Destroy(part, disolveDuration);
        }

        if (footprint is not null) footprint.Enabled = false;
        if (dustFX is not null) World.Spawns.Release(World.Spawns.Spawn(dustFX, Transform.Position, Quaternion.Identity), 4f);
        if (collapseClip is not null) AudioManager.Instance?.Play(collapseClip, Camera.GetMain(World)?.Transform, 0f, 1f);
        BuildingManager.Existing?.CountDestroyed();
    }
}
