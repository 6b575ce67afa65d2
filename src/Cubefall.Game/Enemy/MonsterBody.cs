using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Enemy;

/// <summary>
/// Procedural definition of one monster model, shared by the offline bake and the runtime: the skeleton (bone
/// names, hierarchy and bind pose), the body as rounded shapes bound to bones, and the texture that paints it.
/// The voxel model file holds only voxel records; the skeleton is always rebuilt from here, so both agree.
/// </summary>
public sealed class MonsterBody
{
    public const string BonePrefix = "mixamorig:";

    /// <summary>Texture regions, each a horizontal band of the texture.</summary>
    public enum Paint
    {
        Body,
        Head,
        Pale,
        Plate,
        Eye,
    }

    public enum ShapeKind
    {
        /// <summary>A round cone from <see cref="Shape.A"/> to <see cref="Shape.B"/> with radii <see cref="Shape.Ra"/> and <see cref="Shape.Rb"/>.</summary>
        Capsule,
        /// <summary>An axis-aligned ellipsoid at <see cref="Shape.A"/> with radii <see cref="Shape.Radii"/>.</summary>
        Ellipsoid,
    }

    /// <summary>A bone: full name, parent index (-1 for the root) and offset from the parent in the bind pose.</summary>
    public sealed record Bone(string Name, int Parent, Vector3 LocalPosition);

    /// <summary>
    /// A piece of the body in model space. Vertices near its ends share weight with <see cref="BlendStart"/> /
    /// <see cref="BlendEnd"/>; a feature (eye, claw, plate, horn) owns every voxel inside it.
    /// </summary>
    public sealed record Shape(ShapeKind Kind, int Bone, Vector3 A, Vector3 B, float Ra, float Rb, Vector3 Radii,
        int BlendStart, int BlendEnd, Paint Paint, Vector3 Front, bool Feature);

    public sealed record Palette(Color Belly, Color Flank, Color Back, Color Stripe, Color Mouth, Color Eye, Color Pupil,
        Color Pale, Color PaleTip, Color Plate);

    /// <summary>Texture bands (bottom row, height) in pixels of the <see cref="TextureSize"/>-square texture.</summary>
    private static readonly (int Start, int Height)[] Bands = { (0, 128), (128, 48), (176, 24), (200, 24), (224, 32) };

    public const int TextureSize = 256;
    /// <summary>Stripe spacing along body pieces, in model units.</summary>
    private const float StripePeriod = 1.15f;

    private readonly List<Bone> _bones = new();
    private readonly List<Shape> _shapes = new();
    private readonly List<Vector3> _modelPositions = new();
    private Mesh? _mesh;
    private Texture2D? _texture;

    private MonsterBody(MonsterDefinition definition) : this(definition.Model, definition.VoxelSize, definition.Palette) =>
        Definition = definition;

    private MonsterBody(string modelName, float voxelSize, Palette palette)
    {
        ModelName = modelName;
        VoxelSize = voxelSize;
        Colors = palette;
    }

    /// <summary>Name of the voxel model file this body is baked into.</summary>
    public string ModelName { get; }
    /// <summary>Edge of one voxel in model units; the runtime draws cubes of this size.</summary>
    public float VoxelSize { get; }
    public Palette Colors { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    public IReadOnlyList<Shape> Shapes => _shapes;

    /// <summary>The definition this body was built from.</summary>
    public MonsterDefinition? Definition { get; }

    /// <summary>The green, tailed giant with orange back plates (definition "tailed").</summary>
    public static MonsterBody Tailed => MonsterCatalog.Body("tailed") ?? throw new MonsterDataException("monsters: tailed: missing");

    /// <summary>The purple, horned giant (definition "horned").</summary>
    public static MonsterBody Horned => MonsterCatalog.Body("horned") ?? throw new MonsterDataException("monsters: horned: missing");

    /// <summary>Every monster of the catalogue.</summary>
    public static IReadOnlyList<MonsterBody> All
    {
        get
        {
            var list = new List<MonsterBody>();
            foreach (var d in MonsterCatalog.Definitions) list.Add(MonsterCatalog.BodyOf(d));
            return list;
        }
    }

    /// <summary>Builds the body a definition describes.</summary>
    public static MonsterBody Create(MonsterDefinition def)
    {
        var b = new MonsterBody(def);
        b.Humanoid(def.Bulk);
        if (def.Shape == "horned") b.AddHorns();
        else b.AddTail();
        if (def.Scale != 1f) b.Scale(def.Scale);
        return b;
    }

    /// <summary>The body baked into model <paramref name="modelName"/>, or none.</summary>
    public static MonsterBody? ForModel(string modelName)
    {
        foreach (var b in All)
            if (b.ModelName == modelName) return b;
        return null;
    }

    /// <summary>Index of the bone called <see cref="BonePrefix"/> + <paramref name="shortName"/>, or -1.</summary>
    public int BoneIndex(string shortName)
    {
        string full = BonePrefix + shortName;
        for (int i = 0; i < _bones.Count; i++)
            if (_bones[i].Name == full) return i;
        return -1;
    }

    /// <summary>Where bone <paramref name="bone"/> stands in model space in the bind pose.</summary>
    public Vector3 BindPosition(int bone) => _modelPositions[bone];

    /// <summary>Bind pose per bone: model space to bone space (bones are unrotated in the bind pose).</summary>
    public Matrix4x4[] BindPoses()
    {
        var m = new Matrix4x4[_bones.Count];
        for (int i = 0; i < m.Length; i++) m[i] = Matrix4x4.CreateTranslation(-_modelPositions[i]);
        return m;
    }

    /// <summary>Creates the bone objects under <paramref name="armature"/>; returns them in bone order.</summary>
    public Transform[] BuildSkeleton(Transform armature)
    {
        var result = new Transform[_bones.Count];
        for (int i = 0; i < _bones.Count; i++)
        {
            var b = _bones[i];
            var parent = b.Parent < 0 ? armature : result[b.Parent];
            var o = new SceneObject(b.Name, parent);
            o.Transform.LocalPosition = b.LocalPosition;
            result[i] = o.Transform;
        }
        return result;
    }

    /// <summary>Adds the skeleton and an undrawn skinned mesh below <paramref name="root"/> (the model's space).</summary>
    public SkinnedMeshRenderer BuildSkinnedMesh(SceneObject root)
    {
        var armature = new SceneObject("Armature", root.Transform);
        var bones = BuildSkeleton(armature.Transform);
        var body = new SceneObject("Body", root.Transform);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.Bones = bones;
        skin.RootBone = bones[0];
        skin.SharedMesh = Mesh;
        skin.Material = new Material { Texture = Texture };
        skin.Visible = false;
        return skin;
    }

    // ---- geometry -----------------------------------------------------------------------------

    /// <summary>Signed distance from <paramref name="p"/> to the body (negative inside) and the shape owning the point.</summary>
    public float Distance(Vector3 p, out int owner)
    {
        owner = -1;
        float best = float.PositiveInfinity;
        int feature = -1;
        float featureBest = 0f;
        for (int i = 0; i < _shapes.Count; i++)
        {
            float d = ShapeDistance(_shapes[i], p);
            if (_shapes[i].Feature && d < featureBest)
            {
                featureBest = d;
                feature = i;
            }
            if (d < best)
            {
                best = d;
                owner = i;
            }
        }
        if (feature >= 0) owner = feature;
        return best;
    }

    public static float ShapeDistance(Shape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Capsule)
        {
            var ab = s.B - s.A;
            float t = Math.Clamp(Vector3.Dot(p - s.A, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector3.Distance(p, s.A + ab * t) - (s.Ra + (s.Rb - s.Ra) * t);
        }
        var q = (p - s.A) / s.Radii;
        float k0 = q.Length();
        float k1 = ((p - s.A) / (s.Radii * s.Radii)).Length();
        return k1 <= 0f ? -MathF.Min(s.Radii.X, MathF.Min(s.Radii.Y, s.Radii.Z)) : k0 * (k0 - 1f) / k1;
    }

    /// <summary>Texture coordinate of point <paramref name="p"/> of shape <paramref name="shape"/>: around its axis and along it.</summary>
    public Vector2 UvAt(int shape, Vector3 p)
    {
        var s = _shapes[shape];
        Vector3 axis, centre;
        float t, length;
        if (s.Kind == ShapeKind.Capsule)
        {
            var ab = s.B - s.A;
            length = ab.Length();
            axis = ab / length;
            t = Math.Clamp(Vector3.Dot(p - s.A, ab) / ab.LengthSquared(), 0f, 1f);
            centre = s.A + ab * t;
        }
        else
        {
            axis = Vector3.UnitY;
            length = 2f * s.Radii.Y;
            t = Math.Clamp((p.Y - (s.A.Y - s.Radii.Y)) / length, 0f, 1f);
            centre = s.A;
        }
        var radial = p - centre;
        radial -= axis * Vector3.Dot(radial, axis);
        var front = s.Front - axis * Vector3.Dot(s.Front, axis);
        float u = 0.5f;
        if (radial.LengthSquared() > 1e-10f && front.LengthSquared() > 1e-10f)
        {
            float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(front, radial), axis), Vector3.Dot(front, radial));
            u = 0.5f + angle / (2f * MathF.PI);
        }
        float w = s.Paint == Paint.Body ? Frac(t * length / StripePeriod) : t;
        var (start, height) = Bands[(int)s.Paint];
        float v = (start + Math.Clamp(w, 0f, 0.999f) * height) / TextureSize;
        return new Vector2(Math.Clamp(u, 0f, 0.999f), v);
    }

    /// <summary>The skinned mesh of the body in its bind pose: every shape tessellated, weighted to its bones.</summary>
    public Mesh Mesh => _mesh ??= BuildMesh();

    /// <summary>The body's texture: belly, flanks, striped back, head with mouth, pale claws and horns, plates, eyes.</summary>
    public Texture2D Texture => _texture ??= BuildTexture();

    private Mesh BuildMesh()
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var weights = new List<BoneWeight>();
        var indices = new List<int>();
        var owners = new List<int>();
        const int segments = 14;
        for (int si = 0; si < _shapes.Count; si++)
        {
            var s = _shapes[si];
            var rings = Rings(s);
            int first = vertices.Count;
            // Poles close the ends; rings of `segments` vertices in between.
            vertices.Add(rings[0].Centre);
            owners.Add(si);
            AddVertexData(si, s, rings[0].Centre, rings[0].T, uvs, weights);
            for (int r = 1; r < rings.Count - 1; r++)
            {
                var (c, radius, axis, tt) = rings[r];
                Basis(axis, out var e1, out var e2);
                for (int k = 0; k < segments; k++)
                {
                    float a = 2f * MathF.PI * k / segments;
                    var p = c + (e1 * MathF.Cos(a) + e2 * MathF.Sin(a)) * radius;
                    vertices.Add(p);
                    owners.Add(si);
                    AddVertexData(si, s, p, tt, uvs, weights);
                }
            }
            vertices.Add(rings[^1].Centre);
            owners.Add(si);
            AddVertexData(si, s, rings[^1].Centre, rings[^1].T, uvs, weights);
            int ringCount = rings.Count - 2;
            int last = vertices.Count - 1;
            for (int k = 0; k < segments; k++)
            {
                int k1 = (k + 1) % segments;
                indices.Add(first); indices.Add(first + 1 + k1); indices.Add(first + 1 + k);
                int top = first + 1 + (ringCount - 1) * segments;
                indices.Add(last); indices.Add(top + k); indices.Add(top + k1);
            }
            for (int r = 0; r < ringCount - 1; r++)
            {
                int a0 = first + 1 + r * segments, b0 = a0 + segments;
                for (int k = 0; k < segments; k++)
                {
                    int k1 = (k + 1) % segments;
                    indices.Add(a0 + k); indices.Add(a0 + k1); indices.Add(b0 + k1);
                    indices.Add(a0 + k); indices.Add(b0 + k1); indices.Add(b0 + k);
                }
            }
        }
        // Keep the visible surface only: vertices buried inside another piece would pull interior voxels
        // to the wrong bone when voxels take the bones of their nearest vertex.
        var keep = new int[vertices.Count];
        var keptVertices = new List<Vector3>();
        var keptUvs = new List<Vector2>();
        var keptWeights = new List<BoneWeight>();
        for (int i = 0; i < vertices.Count; i++)
        {
            keep[i] = -1;
            if (Buried(vertices[i], owners[i])) continue;
            keep[i] = keptVertices.Count;
            keptVertices.Add(vertices[i]);
            keptUvs.Add(uvs[i]);
            keptWeights.Add(weights[i]);
        }
        var keptIndices = new List<int>();
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            int a = keep[indices[i]], b = keep[indices[i + 1]], c = keep[indices[i + 2]];
            if (a < 0 || b < 0 || c < 0) continue;
            keptIndices.Add(a); keptIndices.Add(b); keptIndices.Add(c);
        }
        var mesh = new Mesh(ModelName + " body")
        {
            Vertices = keptVertices.ToArray(),
            Uvs = keptUvs.ToArray(),
            BoneWeights = keptWeights.ToArray(),
            Indices = keptIndices.ToArray(),
            BindPoses = BindPoses(),
        };
        mesh.RecalculateNormals();
        return mesh;
    }

    private bool Buried(Vector3 p, int shape)
    {
        for (int i = 0; i < _shapes.Count; i++)
            if (i != shape && ShapeDistance(_shapes[i], p) < -0.03f) return true;
        return false;
    }

    private void AddVertexData(int shapeIndex, Shape s, Vector3 p, float t, List<Vector2> uvs, List<BoneWeight> weights)
    {
        uvs.Add(UvAt(shapeIndex, p));
        int other = -1;
        float w = 0f;
        if (t < 0.25f && s.BlendStart >= 0)
        {
            other = s.BlendStart;
            w = 0.5f * (1f - t / 0.25f);
        }
        else if (t > 0.75f && s.BlendEnd >= 0)
        {
            other = s.BlendEnd;
            w = 0.5f * (t - 0.75f) / 0.25f;
        }
        // Whole hundredths keep the model file short and readable.
        float wo = MathF.Round(w * 20f) / 20f;
        if (other < 0 || wo <= 0f)
            weights.Add(new BoneWeight(s.Bone, 0, 0, 0, 1f, 0f, 0f, 0f));
        else
            weights.Add(new BoneWeight(s.Bone, other, 0, 0, MathF.Round((1f - wo) * 100f) / 100f, wo, 0f, 0f));
    }

    /// <summary>Rings of the tessellation from one pole to the other: centre, radius, axis and the position along the shape (0..1).</summary>
    private static List<(Vector3 Centre, float Radius, Vector3 Axis, float T)> Rings(Shape s)
    {
        var rings = new List<(Vector3, float, Vector3, float)>();
        if (s.Kind == ShapeKind.Capsule)
        {
            var ab = s.B - s.A;
            var axis = Vector3.Normalize(ab);
            const int cap = 3, body = 6;
            rings.Add((s.A - axis * s.Ra, 0f, axis, 0f));
            for (int j = 1; j <= cap; j++)
            {
                float a = MathF.PI / 2f * j / (cap + 1);
                rings.Add((s.A - axis * (s.Ra * MathF.Cos(a)), s.Ra * MathF.Sin(a), axis, 0f));
            }
            for (int j = 0; j <= body; j++)
            {
                float t = (float)j / body;
                rings.Add((s.A + ab * t, s.Ra + (s.Rb - s.Ra) * t, axis, t));
            }
            for (int j = cap; j >= 1; j--)
            {
                float a = MathF.PI / 2f * j / (cap + 1);
                rings.Add((s.B + axis * (s.Rb * MathF.Cos(a)), s.Rb * MathF.Sin(a), axis, 1f));
            }
            rings.Add((s.B + axis * s.Rb, 0f, axis, 1f));
            return rings;
        }
        const int lat = 10;
        for (int j = 0; j <= lat; j++)
        {
            float phi = MathF.PI * j / lat;
            float y = -MathF.Cos(phi);
            float rr = MathF.Sin(phi);
            // Rings of an ellipsoid are ellipses; a circle of the mean horizontal radius is near enough for weights.
            rings.Add((s.A + new Vector3(0f, y * s.Radii.Y, 0f), rr * 0.5f * (s.Radii.X + s.Radii.Z), Vector3.UnitY, (y + 1f) * 0.5f));
        }
        return rings;
    }

    private static void Basis(Vector3 axis, out Vector3 e1, out Vector3 e2)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        e1 = Vector3.Normalize(Vector3.Cross(helper, axis));
        e2 = Vector3.Cross(axis, e1);
    }

    private Texture2D BuildTexture()
    {
        var tex = new Texture2D(TextureSize, TextureSize, ModelName + " skin") { Bilinear = false };
        for (int band = 0; band < Bands.Length; band++)
        {
            var (start, height) = Bands[band];
            for (int y = start; y < start + height; y++)
            {
                float w = (y - start + 0.5f) / height;
                for (int x = 0; x < TextureSize; x++)
                {
                    float u = (x + 0.5f) / TextureSize;
                    var c = PaintAt((Paint)band, u, w);
                    // A faint per-pixel grain so large areas don't read as flat plastic.
                    float grain = 1f + ((Hash(x, y) & 15) - 7.5f) * 0.006f;
                    c = new Color(Math.Clamp(c.R * grain, 0f, 1f), Math.Clamp(c.G * grain, 0f, 1f), Math.Clamp(c.B * grain, 0f, 1f));
                    // Storage row 0 is the top; v counts from the bottom.
                    tex.SetPixel(x, TextureSize - 1 - y, c);
                }
            }
        }
        tex.Apply();
        return tex;
    }

    private Color PaintAt(Paint paint, float u, float w)
    {
        var p = Colors;
        float side = MathF.Abs(u - 0.5f);
        switch (paint)
        {
            case Paint.Body:
            {
                var c = Color.Lerp(p.Belly, p.Flank, Smooth(0.12f, 0.18f, side));
                c = Color.Lerp(c, p.Back, Smooth(0.29f, 0.37f, side));
                bool stripe = side > 0.23f && w > 0.55f && w < 0.84f;
                return stripe ? Color.Lerp(c, p.Stripe, Smooth(0.23f, 0.3f, side)) : c;
            }
            case Paint.Head:
            {
                if (side < 0.2f && w > 0.3f && w < 0.37f) return p.Mouth;
                var c = Color.Lerp(p.Belly, p.Flank, MathF.Max(Smooth(0.2f, 0.27f, side), Smooth(0.28f, 0.4f, w)));
                return Color.Lerp(c, p.Back, Smooth(0.62f, 0.8f, w) * Smooth(0.05f, 0.25f, side) + Smooth(0.33f, 0.42f, side) * 0.6f);
            }
            case Paint.Pale:
                return Color.Lerp(p.Pale, p.PaleTip, w);
            case Paint.Plate:
                return Color.Lerp(p.Plate * 0.72f, p.Plate, Smooth(0.1f, 0.7f, w));
            default:
            {
                if (side < 0.05f && MathF.Abs(w - 0.5f) < 0.3f) return p.Pupil;
                return side < 0.22f ? p.Eye : Color.Lerp(p.Eye, p.Eye * 0.6f, Smooth(0.22f, 0.32f, side));
            }
        }
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private static int Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return (int)((h ^ (h >> 16)) & 0x7fffffff);
        }
    }

    // ---- the two giants -----------------------------------------------------------------------

    private int AddBone(string shortName, string? parent, Vector3 offset)
    {
        int p = parent is null ? -1 : BoneIndex(parent);
        _bones.Add(new Bone(BonePrefix + shortName, p, offset));
        _modelPositions.Add(p < 0 ? offset : _modelPositions[p] + offset);
        return _bones.Count - 1;
    }

    private Vector3 At(string bone) => _modelPositions[BoneIndex(bone)];

    private void Capsule(string bone, Vector3 a, Vector3 b, float ra, float rb, Paint paint, Vector3 front,
        string? blendStart = null, string? blendEnd = null, bool feature = false) =>
        _shapes.Add(new Shape(ShapeKind.Capsule, BoneIndex(bone), a, b, ra, rb, Vector3.Zero,
            blendStart is null ? -1 : BoneIndex(blendStart), blendEnd is null ? -1 : BoneIndex(blendEnd), paint, front, feature));

    private void Ellipsoid(string bone, Vector3 centre, Vector3 radii, Paint paint, Vector3 front,
        string? blendStart = null, string? blendEnd = null, bool feature = false) =>
        _shapes.Add(new Shape(ShapeKind.Ellipsoid, BoneIndex(bone), centre, centre, 0f, 0f, radii,
            blendStart is null ? -1 : BoneIndex(blendStart), blendEnd is null ? -1 : BoneIndex(blendEnd), paint, front, feature));

    /// <summary>Bones and body common to both giants; <paramref name="bulk"/> widens every body piece.</summary>
    private void Humanoid(float bulk)
    {
        var fwd = Vector3.UnitZ;
        AddBone("Hips", null, new Vector3(0f, 5.5f, 0f));
        AddBone("Spine", "Hips", new Vector3(0f, 0.75f, -0.05f));
        AddBone("Spine1", "Spine", new Vector3(0f, 0.95f, 0f));
        AddBone("Spine2", "Spine1", new Vector3(0f, 0.95f, 0.05f));
        AddBone("Neck", "Spine2", new Vector3(0f, 0.95f, 0.3f));
        AddBone("Head", "Neck", new Vector3(0f, 0.55f, 0.2f));
        foreach (var (side, sx) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var upper = Vector3.Normalize(new Vector3(sx, -0.95f, 0.08f));
            var fore = Vector3.Normalize(new Vector3(0.8f * sx, -1.1f, 0.25f));
            AddBone(side + "Shoulder", "Spine2", new Vector3(0.5f * sx, 0.6f, 0f));
            AddBone(side + "Arm", side + "Shoulder", new Vector3(1.0f * sx, -0.1f, 0f));
            AddBone(side + "ForeArm", side + "Arm", upper * 2.2f);
            AddBone(side + "Hand", side + "ForeArm", fore * 2.0f);
        }
        foreach (var (side, sx) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            AddBone(side + "UpLeg", "Hips", new Vector3(0.85f * sx, -0.25f, 0f));
            AddBone(side + "Leg", side + "UpLeg", new Vector3(0f, -2.45f, 0.12f));
            AddBone(side + "Foot", side + "Leg", new Vector3(0f, -2.25f, -0.17f));
            AddBone(side + "ToeBase", side + "Foot", new Vector3(0f, -0.15f, 0.85f));
        }

        float k = bulk;
        Ellipsoid("Hips", At("Hips") + new Vector3(0f, 0.05f, -0.05f), new Vector3(1.5f, 1.0f, 1.1f) * k, Paint.Body, fwd, blendEnd: "Spine");
        Ellipsoid("Spine", At("Spine") + new Vector3(0f, 0.35f, 0.12f), new Vector3(1.6f, 1.15f, 1.3f) * k, Paint.Body, fwd, "Hips", "Spine1");
        Ellipsoid("Spine1", At("Spine1") + new Vector3(0f, 0.45f, 0.05f), new Vector3(1.75f, 1.2f, 1.25f) * k, Paint.Body, fwd, "Spine", "Spine2");
        Ellipsoid("Spine2", At("Spine2") + new Vector3(0f, 0.35f, -0.05f), new Vector3(1.85f, 0.95f, 1.1f) * k, Paint.Body, fwd, "Spine1", "Neck");
        Capsule("Neck", At("Neck"), At("Head"), 0.8f * k, 0.7f * k, Paint.Body, fwd, "Spine2", "Head");
        var head = At("Head");
        Ellipsoid("Head", head + new Vector3(0f, 0.75f, 0.25f), new Vector3(1.0f, 1.0f, 1.15f), Paint.Head, fwd, "Neck");
        Ellipsoid("Head", head + new Vector3(0f, 0.35f, 1.05f), new Vector3(0.8f, 0.55f, 0.75f), Paint.Head, fwd);
        Ellipsoid("Head", head + new Vector3(-0.45f, 1.05f, 1.15f), new Vector3(0.26f), Paint.Eye, fwd, feature: true);
        Ellipsoid("Head", head + new Vector3(0.45f, 1.05f, 1.15f), new Vector3(0.26f), Paint.Eye, fwd, feature: true);
        // Teeth along the jaw line.
        for (int i = -2; i <= 2; i++)
        {
            var root = head + new Vector3(i * 0.22f, 0.3f, 1.62f - MathF.Abs(i) * 0.1f);
            Capsule("Head", root, root + new Vector3(0f, -0.22f, 0.04f), 0.09f, 0.04f, Paint.Pale, fwd, feature: true);
        }

        foreach (var (side, sx) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            // The light side of a limb faces the body: under the arms, inside the legs.
            var armFront = Vector3.Normalize(new Vector3(-0.4f * sx, -1f, 0f));
            var legFront = Vector3.Normalize(new Vector3(-sx, 0f, 0.35f));
            Capsule(side + "Shoulder", At(side + "Shoulder"), At(side + "Arm"), 0.8f * k, 0.75f * k, Paint.Body, armFront, "Spine2", side + "Arm");
            Capsule(side + "Arm", At(side + "Arm"), At(side + "ForeArm"), 0.72f * k, 0.58f * k, Paint.Body, armFront, side + "Shoulder", side + "ForeArm");
            Capsule(side + "ForeArm", At(side + "ForeArm"), At(side + "Hand"), 0.62f * k, 0.5f * k, Paint.Body, armFront, side + "Arm", side + "Hand");
            var fore = Vector3.Normalize(At(side + "Hand") - At(side + "ForeArm"));
            var hand = At(side + "Hand");
            Capsule(side + "Hand", hand, hand + fore * 0.75f, 0.55f * k, 0.45f * k, Paint.Body, armFront, side + "ForeArm");
            for (int c = -1; c <= 1; c++)
            {
                var root = hand + fore * 0.95f + new Vector3(0f, 0f, c * 0.27f);
                Capsule(side + "Hand", root, root + fore * 0.45f + new Vector3(0f, -0.12f, 0.12f), 0.14f, 0.05f, Paint.Pale, fwd, feature: true);
            }

            Capsule(side + "UpLeg", At(side + "UpLeg"), At(side + "Leg"), 1.0f * k, 0.75f * k, Paint.Body, legFront, "Hips", side + "Leg");
            Capsule(side + "Leg", At(side + "Leg"), At(side + "Foot"), 0.72f * k, 0.5f * k, Paint.Body, legFront, side + "UpLeg", side + "Foot");
            var foot = At(side + "Foot");
            var toe = At(side + "ToeBase");
            Capsule(side + "Foot", foot + new Vector3(0f, -0.05f, -0.15f), toe + new Vector3(0f, -0.02f, 0f), 0.5f, 0.4f, Paint.Body, -Vector3.UnitY, side + "Leg", side + "ToeBase");
            Capsule(side + "ToeBase", toe, toe + new Vector3(0f, -0.05f, 0.45f), 0.4f, 0.32f, Paint.Body, -Vector3.UnitY, side + "Foot");
            for (int c = -1; c <= 1; c++)
            {
                var root = toe + new Vector3(c * 0.22f, 0.1f, 0.55f);
                Capsule(side + "ToeBase", root, root + new Vector3(c * 0.05f, -0.25f, 0.3f), 0.12f, 0.05f, Paint.Pale, fwd, feature: true);
            }
        }
    }

    /// <summary>A row of plates down the back, from the head to the hips.</summary>
    private void BackPlates(float size)
    {
        var back = -Vector3.UnitZ;
        (string Bone, Vector3 At, float Scale)[] plates =
        {
            ("Head", At("Head") + new Vector3(0f, 1.55f, -0.45f), 0.7f),
            ("Neck", At("Neck") + new Vector3(0f, 0.35f, -0.75f), 0.8f),
            ("Spine2", At("Spine2") + new Vector3(0f, 0.45f, -1.15f), 1f),
            ("Spine1", At("Spine1") + new Vector3(0f, 0.45f, -1.32f), 1.1f),
            ("Spine", At("Spine") + new Vector3(0f, 0.35f, -1.4f), 1f),
            ("Hips", At("Hips") + new Vector3(0f, 0.2f, -1.15f), 0.85f),
        };
        foreach (var (bone, at, scale) in plates)
            Ellipsoid(bone, at, new Vector3(0.14f, 0.48f, 0.42f) * scale * size, Paint.Plate, back, feature: true);
    }

    /// <summary>A tail of five bones with plates, and plates down the back.</summary>
    private void AddTail()
    {
        var b = this;
        b.AddBone("Tail", "Hips", new Vector3(0f, -0.3f, -1.1f));
        b.AddBone("Tail1", "Tail", new Vector3(0f, -0.85f, -1.15f));
        b.AddBone("Tail2", "Tail1", new Vector3(0f, -0.95f, -1.15f));
        b.AddBone("Tail3", "Tail2", new Vector3(0f, -0.75f, -1.05f));
        b.AddBone("Tail4", "Tail3", new Vector3(0f, -0.45f, -0.95f));
        var under = -Vector3.UnitY;
        b.Capsule("Tail", b.At("Tail"), b.At("Tail1"), 0.75f, 0.62f, Paint.Body, under, "Hips", "Tail1");
        b.Capsule("Tail1", b.At("Tail1"), b.At("Tail2"), 0.65f, 0.5f, Paint.Body, under, "Tail", "Tail2");
        b.Capsule("Tail2", b.At("Tail2"), b.At("Tail3"), 0.5f, 0.36f, Paint.Body, under, "Tail1", "Tail3");
        b.Capsule("Tail3", b.At("Tail3"), b.At("Tail4"), 0.36f, 0.22f, Paint.Body, under, "Tail2", "Tail4");
        b.Capsule("Tail4", b.At("Tail4"), b.At("Tail4") + new Vector3(0f, -0.2f, -0.6f), 0.22f, 0.08f, Paint.Body, under, "Tail3");
        b.BackPlates(1f);
        string[] tailBones = { "Tail", "Tail1", "Tail2", "Tail3" };
        for (int i = 0; i < tailBones.Length; i++)
        {
            var a = b.At(tailBones[i]);
            var c = i + 1 < tailBones.Length ? b.At(tailBones[i + 1]) : b.At("Tail4");
            var mid = (a + c) * 0.5f;
            float r = 0.75f - i * 0.14f;
            b.Ellipsoid(tailBones[i], mid + new Vector3(0f, r, 0f), new Vector3(0.12f, 0.4f, 0.38f) * (1f - i * 0.15f), Paint.Plate, -Vector3.UnitZ, feature: true);
        }
    }

    /// <summary>Scales the whole definition about the model origin (the feet stay on the ground).</summary>
    private void Scale(float k)
    {
        for (int i = 0; i < _bones.Count; i++)
        {
            _bones[i] = _bones[i] with { LocalPosition = _bones[i].LocalPosition * k };
            _modelPositions[i] *= k;
        }
        for (int i = 0; i < _shapes.Count; i++)
        {
            var s = _shapes[i];
            _shapes[i] = s with { A = s.A * k, B = s.B * k, Ra = s.Ra * k, Rb = s.Rb * k, Radii = s.Radii * k };
        }
    }

    /// <summary>Two curved horns, shoulder spikes and smaller back plates.</summary>
    private void AddHorns()
    {
        var b = this;
        foreach (var (side, sx) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            b.AddBone(side + "Horn", "Head", new Vector3(0.6f * sx, 1.45f, 0.05f));
            b.AddBone(side + "Horn1", side + "Horn", new Vector3(0.4f * sx, 0.45f, -0.25f));
            var tip = b.At(side + "Horn1") + new Vector3(0.05f * sx, 0.45f, -0.4f);
            b.Capsule(side + "Horn", b.At(side + "Horn"), b.At(side + "Horn1"), 0.32f, 0.2f, Paint.Pale, Vector3.UnitZ, blendStart: "Head", feature: true);
            b.Capsule(side + "Horn1", b.At(side + "Horn1"), tip, 0.2f, 0.06f, Paint.Pale, Vector3.UnitZ, feature: true);
            // Spikes on the shoulders.
            var shoulder = b.At(side + "Arm") + new Vector3(-0.2f * sx, 0.75f, -0.2f);
            b.Capsule(side + "Shoulder", shoulder, shoulder + new Vector3(0.25f * sx, 0.55f, -0.1f), 0.2f, 0.05f, Paint.Plate, Vector3.UnitZ, feature: true);
        }
        b.BackPlates(0.85f);
    }
}
