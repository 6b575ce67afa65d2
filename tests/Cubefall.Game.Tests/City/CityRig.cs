/*
 * Builds a small city block for tests without a window: a level root carrying the box batch,
 * walkable ground with a collider, and a building manager. Tests add buildings, trees and limbs as
 * needed, then advance the world by stepping it or by sliding an object along. Buildings and trees
 * hang under the level root, whereas limbs are free-standing.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Navigation;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.City;
using Cubefall.Game.Content;
using Cubefall.Game.Core;

namespace Cubefall.Game.Tests.City;

/// <summary>A headless block: walkable ground with its collider, the level's box batch, buildings and props on demand.</summary>
internal sealed class CityRig : SceneHarness
{
    public CityRig()
        : base(new World(1))
    {
        Root = new SceneObject("Level");
        Batch = Root.AddComponent<BoxBatch>();
        var ground = new SceneObject("Ground", Root.Transform);
        ground.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        var surface = ground.AddComponent<NavSurface>();
        // Covers -50 to 50 on both axes, the same extent as the collider below, so walking and
        // physics agree on where the ground ends.
        surface.Min = new Vector2(-50f, -50f);
        surface.Size = new Vector2(100f, 100f);
        CityContent.AddGroundCollider(ground, new Vector2(100f, 100f));
        Manager = new SceneObject("BuildingManager").AddComponent<BuildingManager>();
    }

    public SceneObject Root { get; }
    public BoxBatch Batch { get; }
    public BuildingManager Manager { get; }
    public PhysicsSystem Physics => Engine.Physics.Physics.Get(World);
    /// <summary>
    /// Looked up on each call. The grid must already exist, so step the rig before reading it.
    /// </summary>
    public NavGrid Grid => Navigation.Get(World).Grid!;

    public Building Building(Vector3 at, Vector3 size, string name = "Building")
    {
        var o = new SceneObject(name, Root.Transform);
        o.Transform.Position = at;
        var look = o.AddComponent<MeshRenderer>();
        look.Mesh = CityMeshes.Box(size, Color.White, Color.Gray, windows: true);
        // Given the same size as the visible box and handed to the destructible, so the ground it
        // blocks can open up again when the building falls.
        var footprint = o.AddComponent<NavObstacle>();
        footprint.Size = size;
        var b = CityContent.MakeDestructible(o, size, Color.White, Color.Gray, look, Array.Empty<SceneObject>(), footprint);
        // The list keeps creation order, which decides ties when the closest building is sought.
        Manager.buildings.Add(b);
        return b;
    }

    public Prop Tree(Vector3 at)
    {
        var o = new SceneObject("Tree", Root.Transform);
        o.Transform.Position = at;
        CityContent.MakeTree(o, 4f);
        return o.GetComponent<Prop>()!;
    }

    /// <summary>A moving box on <paramref name="layer"/>, as a monster's limb is.</summary>
    public SceneObject Limb(Vector3 at, int layer = GameLayers.Enemy)
    {
        var o = new SceneObject("Limb " + layer);
        o.Layer = layer;
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        return o;
    }

    /// <summary>Slides <paramref name="o"/> to <paramref name="to"/> over <paramref name="frames"/> frames, as an animated limb moves.</summary>
    public void Move(SceneObject o, Vector3 to, int frames = 20)
    {
        var from = o.Transform.Position;
        // Counting from 1 to the frame count makes the last position exactly the target. Stepping
        // after each small move lets contacts along the way happen: from z = -14 to -4.6 in 20
        // frames is 0.47 a frame.
        for (int i = 1; i <= frames; i++)
        {
            o.Transform.Position = Vector3.Lerp(from, to, i / (float)frames);
            Step();
        }
    }

    public int Count(string name)
    {
        int n = 0;
        // Destroyed objects are left out even if the walk still meets them.
        World.CurrentScene.Walk(o => n += o.Name == name && !o.IsDestroyed ? 1 : 0);
        return n;
    }
}
