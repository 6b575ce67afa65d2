using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Navigation;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.City;
using Cubefall.Game.Core;

namespace Cubefall.Game.Content;

/// <summary>
/// The breakable city: solid colliders on the ground and buildings, each building's trigger volume and its
/// pre-cut fragments (storey slabs cut into blocks, in the building's own colours), and the loose props along
/// the streets (cars, benches, lamps, hydrants, bins, cones, trees), all drawn by the level's one
/// <see cref="BoxBatch"/>.
/// </summary>
public static class CityContent
{
    /// <summary>Mass per unit volume of a fragment: with the 700000 blast (0.02 s force step) a storey block next to the blow leaves at about 25 units/s.</summary>
    public const float FragmentDensity = 8f;
    /// <summary>How far the trigger volume reaches past the walls, so a blow from the street lands in it.</summary>
    public const float TriggerMargin = 1.5f;
    /// <summary>Blocks a building is cut into at most; taller buildings get slabs of two storeys.</summary>
    public const int MaxFragments = 72;
    private const float BlockWidth = 4.5f;
    private const float Sidewalk = 2.2f;

    private static readonly Color Glass = Color.FromBytes(96, 132, 178);
    private static readonly Color DarkMetal = Color.FromBytes(58, 62, 70);
    private static readonly Color Tyre = Color.FromBytes(34, 34, 38);
    private static readonly Color Wood = Color.FromBytes(160, 108, 64);
    private static readonly Color LampLight = Color.FromBytes(255, 230, 150);
    private static readonly Color HydrantRed = Color.FromBytes(214, 52, 44);
    private static readonly Color BinGreen = Color.FromBytes(64, 128, 80);
    private static readonly Color ConeOrange = Color.FromBytes(250, 120, 30);
    private static readonly Color Trunk = Color.FromBytes(120, 84, 56);
    private static readonly Color Leaves = Color.FromBytes(86, 170, 76);
    private static readonly Color LeavesTop = Color.FromBytes(120, 200, 96);
    private static readonly Color[] CarPaint =
    {
        Color.FromBytes(220, 60, 52), Color.FromBytes(250, 196, 50), Color.FromBytes(60, 120, 210),
        Color.FromBytes(236, 236, 230), Color.FromBytes(70, 170, 110), Color.FromBytes(240, 130, 50),
    };

    // ---- ground and buildings ---------------------------------------------------------------------

    /// <summary>A solid slab under the ground mesh (base at y = 0 in the object's space).</summary>
    public static void AddGroundCollider(SceneObject ground, Vector2 size)
    {
        ground.Layer = GameLayers.City;
        var c = ground.AddComponent<BoxCollider>();
        c.Size = new Vector3(size.X, 1f, size.Y);
        c.Center = new Vector3(0f, 0.5f, 0f);
    }

    /// <summary>Solid scenery a building stands as when nothing may break it.</summary>
    public static void AddSolid(SceneObject o, Vector3 size, int layer = GameLayers.City)
    {
        o.Layer = layer;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = new Vector3(0f, size.Y * 0.5f, 0f);
    }

    /// <summary>
    /// Makes the box building on <paramref name="o"/> (base at its origin) destructible: its solid collider first (the
    /// one <see cref="Building"/> takes as its own), the trigger volume, the fragments (inactive) and the effects.
    /// </summary>
    public static Building MakeDestructible(SceneObject o, Vector3 size, Color wall, Color roof, MeshRenderer look,
        IReadOnlyList<SceneObject> details, NavObstacle? footprint)
    {
        AddSolid(o, size);
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = size + new Vector3(2f * TriggerMargin, TriggerMargin, 2f * TriggerMargin);
        trigger.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        var marks = new SceneObject("Marks", o.Transform);

        var b = o.AddComponent<Building>();
        b.height = size.Y;
        b.enemyLayer = GameLayers.EnemyMask;
        b.meshRenderer = look;
        b.triggerVolume = trigger;
        b.footprint = footprint;
        b.explodeFX = EffectsContent.Blast;
        b.dustFX = EffectsContent.DustCloud;
        b.collapseClip = SoundBank.Shared.Collapse;
        b.details.AddRange(details);
        b.details.Add(marks);
        CutFragments(b, size, wall, roof);
        return b;
    }

    /// <summary>Storey slabs cut into blocks about <see cref="BlockWidth"/> wide, each a wall block with a band of windows.</summary>
    private static void CutFragments(Building b, Vector3 size, Color wall, Color roof)
    {
        int storeys = Math.Max(1, (int)MathF.Round(size.Y / CityMeshes.StoreyHeight));
        int nx = Math.Max(1, (int)MathF.Round(size.X / BlockWidth));
        int nz = Math.Max(1, (int)MathF.Round(size.Z / BlockWidth));
        int layers = storeys;
        while (layers * nx * nz > MaxFragments && layers > 1) layers = (layers + 1) / 2;
        var cell = new Vector3(size.X / nx, size.Y / layers, size.Z / nz);
        int n = 0;
        for (int y = 0; y < layers; y++)
        {
            for (int z = 0; z < nz; z++)
            {
                for (int x = 0; x < nx; x++)
                {
                    var centre = new Vector3((x + 0.5f) * cell.X - size.X * 0.5f, (y + 0.5f) * cell.Y, (z + 0.5f) * cell.Z - size.Z * 0.5f);
                    var part = new SceneObject($"Fragment {++n}", b.Transform);
                    part.Layer = GameLayers.Fragments;
                    part.Transform.LocalPosition = centre;
                    var block = cell * 0.97f;
                    var c = part.AddComponent<BoxCollider>();
                    c.Size = block;
                    var rb = part.AddComponent<Rigidbody>();
                    rb.Mass = block.X * block.Y * block.Z * FragmentDensity;
                    rb.AngularDrag = 0.3f;
                    var look = part.AddComponent<BoxVisual>();
                    // A little shade per block, so the pile reads as pieces rather than one colour.
                    float shade = 0.9f + 0.1f * Hash01(n, (int)(b.Transform.LocalPosition.X * 10f));
                    look.Add(new BoxVisual.Box(Vector3.Zero, block, Scale(wall, shade)));
                    // A strip of windows per storey, standing proud of the wall by a hair.
                    float bandHeight = MathF.Min(block.Y * 0.3f, 1.1f);
                    for (float by = -block.Y * 0.5f + CityMeshes.StoreyHeight * 0.55f; by < block.Y * 0.5f - 0.5f; by += CityMeshes.StoreyHeight)
                        look.Add(new BoxVisual.Box(new Vector3(0f, by, 0f), new Vector3(block.X + 0.04f, bandHeight, block.Z + 0.04f), Glass));
                    if (y == layers - 1)
                        look.Add(new BoxVisual.Box(new Vector3(0f, block.Y * 0.5f, 0f), new Vector3(block.X, 0.12f, block.Z), roof));
                    part.AddComponent<Fragment>().visual = look;
                    part.SetActive(false);
                    b.parts.Add(part);
                }
            }
        }
    }

    // ---- props --------------------------------------------------------------------------------------

    /// <summary>A tree as a prop at <paramref name="o"/>'s origin.</summary>
    public static void MakeTree(SceneObject o, float height)
    {
        var v = Visual(o);
        v.Add(new BoxVisual.Box(new Vector3(0f, height * 0.225f, 0f), new Vector3(0.5f, height * 0.45f, 0.5f), Trunk));
        v.Add(new BoxVisual.Box(new Vector3(0f, height * 0.575f, 0f), new Vector3(height * 0.5f, height * 0.35f, height * 0.5f), Leaves));
        v.Add(new BoxVisual.Box(new Vector3(0f, height * 0.86f, 0f), new Vector3(height * 0.3f, height * 0.28f, height * 0.3f), LeavesTop));
        MakeProp(o, new Vector3(0f, height * 0.5f, 0f), new Vector3(height * 0.5f, height, height * 0.5f));
    }

    /// <summary>
    /// Lamps, benches, bins, hydrants and cones along both pavements of every street, cars parked at the kerbs;
    /// nothing on a crossing, in a building or next to a tree. The same level always gets the same props.
    /// </summary>
    public static int AddStreetProps(Transform parent, LevelData data, int seed)
    {
        var rng = new RandomSource(seed);
        int count = 0;
        int s = 0;
        foreach (var street in data.Streets)
        {
            s++;
            var rot = MathUtil.Euler(0f, street.Yaw, 0f);
            var centre = new Vector3(street.Center.X, 0f, street.Center.Y);
            float half = street.Size.Y * 0.5f;
            for (int side = -1; side <= 1; side += 2)
            {
                float walk = side * (street.Size.X + Sidewalk) * 0.5f;
                float kerb = side * (street.Size.X * 0.5f - 1.4f);
                int lamp = 0;
                for (float z = -half + 6f; z < half - 6f; z += rng.Range(4.5f, 7.5f))
                {
                    var at = centre + Vector3.Transform(new Vector3(walk, 0.16f, z), rot);
                    var facing = rot * MathUtil.Euler(0f, side > 0 ? -90f : 90f, 0f);
                    if (Free(data, at, street, 1.2f))
                    {
                        // Every third station a lamp; otherwise a bench, hydrant, bin or cones (these twice as often).
                        int kind = lamp++ % 3 == 0 ? 0 : 1 + (int)(rng.Value * 5f);
                        Place(parent, $"Prop {s}.{count}", kind, at, facing);
                        count++;
                    }
                    if (rng.Value < 0.28f)
                    {
                        var carAt = centre + Vector3.Transform(new Vector3(kerb, 0.02f, z + 2f), rot);
                        if (Free(data, carAt, street, 3f))
                        {
                            Car(parent, $"Car {s}.{count}", carAt, rot * MathUtil.Euler(0f, side > 0 ? 0f : 180f, 0f), rng);
                            count++;
                        }
                    }
                }
            }
        }
        return count;
    }

    private static void Place(Transform parent, string name, int kind, Vector3 at, Quaternion rotation)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        o.Transform.Rotation = rotation;
        var v = Visual(o);
        switch (kind)
        {
            case 0: // lamp: pole, arm over the street, warm head
                v.Add(new BoxVisual.Box(new Vector3(0f, 2.25f, 0f), new Vector3(0.18f, 4.5f, 0.18f), DarkMetal));
                v.Add(new BoxVisual.Box(new Vector3(0f, 4.45f, 0.45f), new Vector3(0.12f, 0.12f, 1.0f), DarkMetal));
                v.Add(new BoxVisual.Box(new Vector3(0f, 4.32f, 0.9f), new Vector3(0.42f, 0.2f, 0.5f), LampLight));
                MakeProp(o, new Vector3(0f, 2.3f, 0.3f), new Vector3(0.6f, 4.6f, 1.4f));
                break;
            case 1: // bench
                v.Add(new BoxVisual.Box(new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.12f, 0.5f), Wood));
                v.Add(new BoxVisual.Box(new Vector3(0f, 0.8f, -0.22f), new Vector3(1.8f, 0.45f, 0.1f), Wood));
                v.Add(new BoxVisual.Box(new Vector3(-0.75f, 0.22f, 0f), new Vector3(0.1f, 0.45f, 0.45f), DarkMetal));
                v.Add(new BoxVisual.Box(new Vector3(0.75f, 0.22f, 0f), new Vector3(0.1f, 0.45f, 0.45f), DarkMetal));
                MakeProp(o, new Vector3(0f, 0.5f, 0f), new Vector3(1.9f, 1.05f, 0.6f));
                break;
            case 2: // hydrant
                v.Add(new BoxVisual.Box(new Vector3(0f, 0.35f, 0f), new Vector3(0.4f, 0.7f, 0.4f), HydrantRed));
                v.Add(new BoxVisual.Box(new Vector3(0f, 0.76f, 0f), new Vector3(0.3f, 0.14f, 0.3f), HydrantRed * 0.8f));
                v.Add(new BoxVisual.Box(new Vector3(0f, 0.5f, 0f), new Vector3(0.62f, 0.12f, 0.16f), DarkMetal));
                MakeProp(o, new Vector3(0f, 0.42f, 0f), new Vector3(0.65f, 0.85f, 0.45f));
                break;
            case 3: // bin
                v.Add(new BoxVisual.Box(new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.6f), BinGreen));
                v.Add(new BoxVisual.Box(new Vector3(0f, 0.93f, 0f), new Vector3(0.68f, 0.08f, 0.68f), BinGreen * 0.75f));
                MakeProp(o, new Vector3(0f, 0.48f, 0f), new Vector3(0.7f, 0.97f, 0.7f));
                break;
            default: // a pair of cones
                for (int i = 0; i < 2; i++)
                {
                    float x = i == 0 ? -0.4f : 0.45f;
                    v.Add(new BoxVisual.Box(new Vector3(x, 0.03f, 0f), new Vector3(0.5f, 0.06f, 0.5f), ConeOrange));
                    v.Add(new BoxVisual.Box(new Vector3(x, 0.22f, 0f), new Vector3(0.34f, 0.32f, 0.34f), ConeOrange));
                    v.Add(new BoxVisual.Box(new Vector3(x, 0.45f, 0f), new Vector3(0.24f, 0.14f, 0.24f), Color.White));
                    v.Add(new BoxVisual.Box(new Vector3(x, 0.6f, 0f), new Vector3(0.14f, 0.18f, 0.14f), ConeOrange));
                }
                MakeProp(o, new Vector3(0f, 0.35f, 0f), new Vector3(1.4f, 0.7f, 0.55f));
                break;
        }
    }

    private static void Car(Transform parent, string name, Vector3 at, Quaternion rotation, RandomSource rng)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        o.Transform.Rotation = rotation;
        var paint = CarPaint[(int)(rng.Value * CarPaint.Length) % CarPaint.Length];
        var v = Visual(o);
        v.Add(new BoxVisual.Box(new Vector3(0f, 0.62f, 0f), new Vector3(1.9f, 0.7f, 4.2f), paint));
        v.Add(new BoxVisual.Box(new Vector3(0f, 1.22f, -0.2f), new Vector3(1.7f, 0.55f, 2.2f), Glass));
        v.Add(new BoxVisual.Box(new Vector3(0f, 1.52f, -0.2f), new Vector3(1.72f, 0.1f, 2.0f), paint));
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -0.9f : 0.9f, z = i < 2 ? -1.35f : 1.35f;
            v.Add(new BoxVisual.Box(new Vector3(x, 0.34f, z), new Vector3(0.3f, 0.68f, 0.68f), Tyre));
        }
        v.Add(new BoxVisual.Box(new Vector3(0f, 0.7f, 2.11f), new Vector3(1.5f, 0.18f, 0.04f), LampLight));
        MakeProp(o, new Vector3(0f, 0.8f, 0f), new Vector3(2f, 1.6f, 4.3f));
    }

    private static BoxVisual Visual(SceneObject o) => o.AddComponent<BoxVisual>();

    private static void MakeProp(SceneObject o, Vector3 centre, Vector3 size)
    {
        o.Layer = GameLayers.Props;
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Center = centre;
        c.Size = size;
        o.AddComponent<Prop>();
    }

    /// <summary>True when nothing but this street's pavement is within <paramref name="clearance"/> of the point.</summary>
    private static bool Free(LevelData data, Vector3 p, StreetData own, float clearance)
    {
        if (MathF.Abs(p.X) > data.GroundSize.X * 0.5f - 2f || MathF.Abs(p.Z) > data.GroundSize.Y * 0.5f - 2f) return false;
        foreach (var street in data.Streets)
        {
            if (street == own) continue;
            // Crossings: the other street with its pavements.
            var half = new Vector2(street.Size.X * 0.5f + Sidewalk + clearance, street.Size.Y * 0.5f + clearance);
            if (Inside(p, street.Center, half, street.Yaw)) return false;
        }
        foreach (var b in data.Buildings)
            if (Inside(p, b.Center, new Vector2(b.Size.X * 0.5f + clearance, b.Size.Z * 0.5f + clearance), b.Yaw)) return false;
        foreach (var t in data.Trees)
            if (Vector2.Distance(new Vector2(p.X, p.Z), t.Center) < clearance + 1.2f) return false;
        return true;
    }

    private static bool Inside(Vector3 p, Vector2 centre, Vector2 half, float yaw)
    {
        var local = Vector3.Transform(new Vector3(p.X - centre.X, 0f, p.Z - centre.Y), Quaternion.Conjugate(MathUtil.Euler(0f, yaw, 0f)));
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Y;
    }

    private static Color Scale(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private static float Hash01(int a, int b)
    {
        uint h = (uint)(a * 73856093) ^ (uint)(b * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xffff) / 65535f;
    }
}
