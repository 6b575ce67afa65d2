/*
 * Turns one LevelData into a tree of scene objects under a single root, through a Template whose
 * delegate calls Build. Build fills the ground, streets, buildings, trees and props first, then
 * merges the static groups into batched meshes, and only then adds the monsters and the two start
 * points. Last, it puts a LevelProperties component on the root and stores in it the level's
 * tuning and references to the objects just made. Child and Draw create and dress each object,
 * while RoofDetails shapes the mesh on top of each building.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Navigation;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.City;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;

namespace Cubefall.Game.Content;

/// <summary>Turns level data into a level hierarchy: ground, streets, buildings, trees and the start points.</summary>
public static class LevelBuilder
{
    private static readonly Color Asphalt = Color.FromBytes(74, 78, 90);
    private static readonly Color Sidewalk = Color.FromBytes(196, 192, 184);
    private static readonly Color LaneMark = Color.FromBytes(250, 240, 200);
    /// <summary>Walkable grid: one-unit cells, and a unit of clearance kept along every wall.</summary>
    public const float NavCellSize = 1f;
    public const float NavClearance = 1f;

    /// <summary>
    /// The delegate only captures data and number, so nothing is built here; calling it runs Build
    /// and makes a new hierarchy.
    /// </summary>
    public static Template Template(LevelData data, int number) =>
        new($"Level {number} - {data.Name}", () => Build(data, number));

    public static SceneObject Build(LevelData data, int number)
    {
        var root = new SceneObject($"Level {number} - {data.Name}");
        // Window walls sample the facade texture (their roofs its plain white corner); everything that shows only
        // its vertex colour takes the untextured material, which the renderer shades without a texture fetch.
        var city = new Material { Texture = CityMeshes.WindowTexture() };
        var plain = new Material();

        var ground = Child(root, "Ground");
        // The slab is one unit thick and is then lowered by one unit, which leaves its top at y =
        // 0, the level the buildings stand on.
        Draw(ground, CityMeshes.Box(new Vector3(data.GroundSize.X, 1f, data.GroundSize.Y), data.GroundColor, data.GroundColor, windows: false), plain);
        ground.Transform.LocalPosition = new Vector3(0, -1f, 0);
        var surface = ground.AddComponent<NavSurface>();
        // The walkable area is centred on the origin like the slab: a 100 by 80 ground gives a Min
        // of (-50, -40).
        surface.Min = -data.GroundSize * 0.5f;
        surface.Size = data.GroundSize;
        surface.CellSize = NavCellSize;
        surface.AgentRadius = NavClearance;
        CityContent.AddGroundCollider(ground, data.GroundSize);
        // One instanced draw for every prop, fragment and bullet mark of the level.
        root.AddComponent<City.BoxBatch>();

        var streets = Child(root, "Streets");
        int s = 0;
        foreach (var street in data.Streets)
        {
            var o = Child(streets, $"Street {++s}");
            // Lifted 0.02 above the ground's top so that the two flat surfaces don't lie in one
            // plane and flicker.
            o.Transform.LocalPosition = new Vector3(street.Center.X, 0.02f, street.Center.Y);
            o.Transform.LocalRotation = MathUtil.Euler(0, street.Yaw, 0);
            Draw(o, CityMeshes.Quad(street.Size, Asphalt), plain);
            var curbs = Child(o, "Sidewalks");
            var b = new MeshBuilder();
            float walk = 2.2f;
            // Each pavement's centre lies half the road plus half the pavement from the middle, so
            // the edges meet without overlap. For a road 10 wide the centres are at -6.1 and 6.1,
            // and the right strip runs from 5 to 7.2. The y of -0.02 cancels the street's own
            // lift.
            b.AddBlock(new Vector3(-(street.Size.X + walk) * 0.5f, -0.02f, 0), new Vector3(walk, 0.18f, street.Size.Y), Sidewalk, Sidewalk);
            b.AddBlock(new Vector3((street.Size.X + walk) * 0.5f, -0.02f, 0), new Vector3(walk, 0.18f, street.Size.Y), Sidewalk, Sidewalk);
            Draw(curbs, b.ToMesh("sidewalks"), plain);
            var marks = Child(o, "Lane marks");
            // A further 0.02 above the asphalt, 0.04 above the ground in all, for the same reason
            // as the street's lift.
            marks.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
            Draw(marks, CityMeshes.Dashes(street.Size.Y, 3f, 3f, 0.35f, LaneMark), plain);
        }

        var buildingRoot = Child(root, "Buildings");
        // Stays null when no building is flagged as the vantage; when several are, the last one in
        // the list wins.
        Transform? vantage = null;
        int n = 0;
        foreach (var bd in data.Buildings)
        {
            var o = Child(buildingRoot, $"Building {++n}");
            o.Transform.LocalPosition = new Vector3(bd.Center.X, 0f, bd.Center.Y);
            o.Transform.LocalRotation = MathUtil.Euler(0, bd.Yaw, 0);
            var look = Draw(o, CityMeshes.Box(bd.Size, bd.Wall, bd.Roof, windows: true), city);
            var roof = Child(o, "Roof");
            roof.Transform.LocalPosition = new Vector3(0, bd.Size.Y, 0);
            Draw(roof, RoofDetails(bd), plain);
            var footprint = o.AddComponent<NavObstacle>();
            footprint.Size = bd.Size;
            // The player's rooftop stands whatever happens, and lets the player's own shots leave over its edge.
            if (bd.Vantage) CityContent.AddSolid(o, bd.Size, Engine.Physics.Physics.IgnoreRaycastLayer);
            else CityContent.MakeDestructible(o, bd.Size, bd.Wall, bd.Roof, look, new[] { roof }, footprint);
            if (bd.Vantage) vantage = o.Transform;
        }

        var trees = Child(root, "Trees");
        int t = 0;
        foreach (var tree in data.Trees)
        {
            var o = Child(trees, $"Tree {++t}");
            o.Transform.LocalPosition = new Vector3(tree.Center.X, 0.16f, tree.Center.Y);
            CityContent.MakeTree(o, tree.Height);
        }
        // The last argument depends only on the level number (15838 for level 2), so it is the
        // same each time that level is built.
        CityContent.AddStreetProps(Child(root, "Props").Transform, data, 7919 * number);

        // Ground, streets, pavements, lane marks and trees never change: one mesh per material for all of them.
        StaticBatcher.Combine(root.Transform, ground, streets, trees);

        var enemyRoot = Child(root, "Enemies");
        // The group sits at the enemy spawn, so monster positions below are offsets from it, not
        // level coordinates.
        enemyRoot.Transform.LocalPosition = data.EnemySpawn;
        // The monsters face the player's vantage point; the first stands at the enemy spawn.
        foreach (var spawn in data.Monsters)
        {
            // LevelCatalog.Load checks these names for the levels it reads; this stops the build
            // for LevelData that came another way.
            var def = MonsterCatalog.Find(spawn.Monster) ?? throw new LevelDataException($"{data.File}: monster: no monster called '{spawn.Monster}'");
            var monster = MonsterTemplate.Build(def, enemyRoot.Transform);
            // With the enemy spawn at (0, 0, 60), a monster spawning at (10, 0, 60) gets the local
            // position (10, 0, 0), and one without a spawn of its own gets zero.
            monster.Transform.LocalPosition = spawn.Spawn - data.EnemySpawn;
            var toPlayer = data.PlayerPosition - spawn.Spawn;
            // X comes before Z because yaw is measured from the +Z axis: a player straight along
            // +Z gives 0 degrees, one along +X gives 90. The height difference is ignored, so the
            // monster stays upright.
            monster.Transform.LocalRotation = MathUtil.Euler(0f, MathF.Atan2(toPlayer.X, toPlayer.Z) * MathUtil.Rad2Deg, 0f);
        }

        var playerStart = Child(root, "PlayerStartPos");
        playerStart.Transform.LocalPosition = data.PlayerPosition;
        playerStart.Transform.LocalRotation = MathUtil.Euler(data.PlayerPitch, data.PlayerYaw, 0);
        // The position is set under the root first and kept in world space while the parent
        // changes; otherwise it would be read as an offset from the building.
        if (vantage is not null) playerStart.Transform.SetParent(vantage, worldPositionStays: true);

        var stickmanStart = Child(root, "StickmanStartPos");
        stickmanStart.Transform.LocalPosition = data.StickmanStart;

        var level = root.AddComponent<LevelProperties>();
        level.skyboxMaterial = SkyMaterial(data);
        level.fogColor = data.FogColor;
        level.playerStartPos = playerStart.Transform;
        level.stickmanStartPos = stickmanStart.Transform;
        level.stickmanCount = data.StickmanCount;
        level.stikmanSpawnRadius = data.StickmanSpawnRadius;
        level.levelFailTime = data.LevelFailTime;
        level.enemyRoot = enemyRoot.Transform;
        level.buildingRoot = buildingRoot.Transform;
        level.totalEarnMoney = data.TotalEarnMoney;
        // The same object carries both the collider and the NavSurface, so it is handed over
        // twice.
        level.groundCollider = ground;
        level.navMeshSurface = ground;
        return root;
    }

    /// <summary>The level's sky: a gradient the renderer reads from the material's sky colours.</summary>
    public static Material SkyMaterial(LevelData data)
    {
        var m = new Material("sky") { Color = data.SkyTop, Unlit = true };
        m.SetColor("_SkyTop", data.SkyTop);
        m.SetColor("_SkyHorizon", data.SkyHorizon);
        m.SetColor("_SkyBottom", data.SkyBottom);
        return m;
    }

    /// <summary>A parapet and a couple of rooftop boxes so skylines don't read as plain blocks.</summary>
    private static Mesh RoofDetails(BuildingData bd)
    {
        var b = new MeshBuilder();
        float hx = bd.Size.X * 0.5f, hz = bd.Size.Z * 0.5f, lip = 0.35f, ph = 0.6f;
        var rim = new Color(bd.Wall.R * 0.85f, bd.Wall.G * 0.85f, bd.Wall.B * 0.85f);
        // The front and back strips span the full width; the side strips are shorter by two lips
        // so the corners don't overlap. On a 10 by 8 roof the long strips are centred at z =
        // -3.825 and 3.825, and the side strips are 7.3 long.
        b.AddBlock(new Vector3(0, 0, -hz + lip * 0.5f), new Vector3(bd.Size.X, ph, lip), rim, rim);
        b.AddBlock(new Vector3(0, 0, hz - lip * 0.5f), new Vector3(bd.Size.X, ph, lip), rim, rim);
        b.AddBlock(new Vector3(-hx + lip * 0.5f, 0, 0), new Vector3(lip, ph, bd.Size.Z - 2 * lip), rim, rim);
        b.AddBlock(new Vector3(hx - lip * 0.5f, 0, 0), new Vector3(lip, ph, bd.Size.Z - 2 * lip), rim, rim);
        // The player's rooftop gets the parapet only, which keeps boxes out of the way of the
        // start point.
        if (bd.Vantage) return b.ToMesh("roof");
        // Deterministic per building, so a level looks the same on every load.
        int hash = (int)(bd.Center.X * 73856093f) ^ (int)(bd.Center.Y * 19349663f) ^ (int)(bd.Size.Y * 83492791f);
        var unit = Color.FromBytes(170, 176, 186);
        // Two groups of three bits, 0 to 7 each, become offsets from -0.5 to 0.5. On a roof 10
        // wide, 0.5 puts the centre of the 1.8 wide unit at 3.5, so it ends at 4.4, short of the
        // parapet's inner face at 4.65.
        float ux = (hash & 7) / 7f - 0.5f, uz = ((hash >> 3) & 7) / 7f - 0.5f;
        b.AddBlock(new Vector3(ux * (bd.Size.X - 3f), 0, uz * (bd.Size.Z - 3f)), new Vector3(1.8f, 1.1f, 1.4f), unit, unit);
        // Only tall, wide buildings get a tank. Its offsets are negated, so along x it stands on
        // the other side of the roof's centre from the unit.
        if (bd.Size.Y > 18f && bd.Size.X > 7f)
        {
            var tank = Color.FromBytes(140, 100, 80);
            b.AddBlock(new Vector3(-ux * (bd.Size.X - 4f), 0, -uz * (bd.Size.Z - 4f)), new Vector3(2.2f, 2.6f, 2.2f), tank, tank);
        }
        return b.ToMesh("roof");
    }

    private static SceneObject Child(SceneObject parent, string name) => new(name, parent.Transform);

    /// <summary>
    /// The building loop passes the returned renderer on to MakeDestructible; the other callers
    /// ignore it.
    /// </summary>
    private static MeshRenderer Draw(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}
