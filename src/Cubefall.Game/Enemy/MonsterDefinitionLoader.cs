using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Game.Enemy;

/// <summary>Reads and validates monster definition files; every problem is one line: "file: path.to.field: what is wrong".</summary>
public static class MonsterDefinitionLoader
{
    public static readonly string[] Shapes = { "tailed", "horned" };
    public static readonly string[] ClipSets = { "giant" };

    public static MonsterDefinition Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            var m = ex.Message;
            int nl = m.IndexOf('\n');
            throw new MonsterDataException($"{file}: (root): not valid JSON ({(nl < 0 ? m : m[..nl])})");
        }
        using (doc)
        {
            var r = new Reader(file);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw r.Fail("(root)", "expected an object");
            var shape = r.Object(root, "shape");
            var palette = r.Object(root, "palette");
            var skeleton = r.Object(root, "skeleton");
            var parts = r.Object(skeleton, "skeleton.bodyParts");
            var speeds = r.Object(root, "speeds");
            var colours = new List<Color>();
            foreach (var key in PaletteNames.Keys) colours.Add(r.Color(palette, "palette." + key));
            var def = new MonsterDefinition
            {
                File = file,
                Name = r.String(root, "name"),
                Model = r.String(root, "model"),
                Shape = r.OneOf(shape, "shape.kind", Shapes),
                Bulk = r.Number(shape, "shape.bulk", 0.5f, 2f),
                Scale = r.Number(shape, "shape.scale", 0.25f, 4f),
                VoxelSize = r.Number(root, "voxelSize", 0.02f, 2f),
                Palette = PaletteNames.From(colours),
                BodyParts = new BodyPartRoots(
                    r.String(parts, "skeleton.bodyParts.head"), r.String(parts, "skeleton.bodyParts.body"),
                    r.String(parts, "skeleton.bodyParts.leftArm"), r.String(parts, "skeleton.bodyParts.rightArm"),
                    r.String(parts, "skeleton.bodyParts.leftLeg"), r.String(parts, "skeleton.bodyParts.rightLeg")),
                Unbreakable = r.Strings(skeleton, "skeleton.unbreakable"),
                Clips = r.OneOf(root, "clips", ClipSets),
                Colliders = r.Array(root, "colliders", (e, p) => new BoneColliderData(
                    r.String(e, p + ".bone"), r.OptionalString(e, p + ".to"), r.Number(e, p + ".radius", 0.05f, 10f),
                    r.OptionalVector3(e, p + ".offset"))),
                Speeds = new MonsterSpeeds(
                    r.Number(speeds, "speeds.patrol", 0f, 100f), r.Number(speeds, "speeds.attack", 0f, 100f),
                    r.Number(speeds, "speeds.max", 0.01f, 100f), r.Number(speeds, "speeds.acceleration", 0.01f, 1000f),
                    r.Number(speeds, "speeds.turning", 1f, 3600f), r.Number(speeds, "speeds.stoppingDistance", 0f, 50f),
                    r.Number(speeds, "speeds.animation", 0f, 10f), r.Number(speeds, "speeds.patrolRange", 15f, 1000f)),
            };
            return def;
        }
    }

    /// <summary>Checks the bone names of <paramref name="def"/> against the skeleton of <paramref name="body"/>.</summary>
    public static void CheckBones(MonsterDefinition def, MonsterBody body)
    {
        var r = new Reader(def.File);
        void Bone(string name, string path)
        {
            if (body.BoneIndex(name) < 0) throw r.Fail(path, $"no bone '{MonsterBody.BonePrefix}{name}' in the {def.Shape} skeleton");
        }
        var p = def.BodyParts;
        Bone(p.Head, "skeleton.bodyParts.head");
        Bone(p.Body, "skeleton.bodyParts.body");
        Bone(p.LeftArm, "skeleton.bodyParts.leftArm");
        Bone(p.RightArm, "skeleton.bodyParts.rightArm");
        Bone(p.LeftLeg, "skeleton.bodyParts.leftLeg");
        Bone(p.RightLeg, "skeleton.bodyParts.rightLeg");
        for (int i = 0; i < def.Unbreakable.Count; i++) Bone(def.Unbreakable[i], $"skeleton.unbreakable[{i}]");
        for (int i = 0; i < def.Colliders.Count; i++)
        {
            Bone(def.Colliders[i].Bone, $"colliders[{i}].bone");
            if (def.Colliders[i].To is { } to) Bone(to, $"colliders[{i}].to");
        }
    }

    private sealed class Reader(string file)
    {
        public MonsterDataException Fail(string path, string problem) => new($"{file}: {path}: {problem}");

        private static string Key(string path) => path[(path.LastIndexOf('.') + 1)..];

        private static bool TryGet(JsonElement obj, string path, out JsonElement v)
        {
            v = default;
            return obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(Key(path), out v) && v.ValueKind != JsonValueKind.Null;
        }

        private JsonElement Get(JsonElement obj, string path) => TryGet(obj, path, out var v) ? v : throw Fail(path, "missing");

        public JsonElement Object(JsonElement obj, string path)
        {
            var v = Get(obj, path);
            return v.ValueKind == JsonValueKind.Object ? v : throw Fail(path, "expected an object");
        }

        public string String(JsonElement obj, string path)
        {
            var v = Get(obj, path);
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Fail(path, "expected a non-empty text");
            return v.GetString()!;
        }

        public string? OptionalString(JsonElement obj, string path) => TryGet(obj, path, out _) ? String(obj, path) : null;

        public string OneOf(JsonElement obj, string path, string[] allowed)
        {
            var s = String(obj, path);
            return System.Array.IndexOf(allowed, s) >= 0 ? s : throw Fail(path, $"'{s}' is not one of {string.Join(", ", allowed)}");
        }

        public List<string> Strings(JsonElement obj, string path)
        {
            var v = Get(obj, path);
            if (v.ValueKind != JsonValueKind.Array) throw Fail(path, "expected a list of texts");
            var list = new List<string>();
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString())) throw Fail(path, "expected a list of texts");
                list.Add(e.GetString()!);
            }
            return list;
        }

        public float Number(JsonElement obj, string path, float min, float max)
        {
            var v = Get(obj, path);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f)) throw Fail(path, "expected a number");
            if (f < min) throw Fail(path, $"must be at least {min.ToString(CultureInfo.InvariantCulture)}");
            if (f > max) throw Fail(path, $"must be at most {max.ToString(CultureInfo.InvariantCulture)}");
            return f;
        }

        public Vector3 OptionalVector3(JsonElement obj, string path)
        {
            if (!TryGet(obj, path, out var v)) return Vector3.Zero;
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw Fail(path, "expected 3 numbers");
            var n = new float[3];
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out n[i]) || !float.IsFinite(n[i])) throw Fail(path, "expected 3 numbers");
                i++;
            }
            return new Vector3(n[0], n[1], n[2]);
        }

        public Color Color(JsonElement obj, string path)
        {
            var v = Get(obj, path);
            if (v.ValueKind != JsonValueKind.String || !Engine.Mathematics.Color.TryParseHex(v.GetString(), out var c))
                throw Fail(path, "expected a colour like \"#RRGGBB\"");
            return c;
        }

        public List<T> Array<T>(JsonElement obj, string path, Func<JsonElement, string, T> read)
        {
            var v = Get(obj, path);
            if (v.ValueKind != JsonValueKind.Array) throw Fail(path, "expected a list");
            var list = new List<T>();
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                string p = $"{path}[{i++}]";
                if (e.ValueKind != JsonValueKind.Object) throw Fail(p, "expected an object");
                list.Add(read(e, p));
            }
            return list;
        }
    }
}

/// <summary>An invalid monster definition; the message is one line naming the file, the field and the problem.</summary>
public sealed class MonsterDataException : Exception
{
    public MonsterDataException(string message) : base(message)
    {
    }
}
