using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Game.Content;

/// <summary>Reads and validates level files; every problem is reported as "file: path.to.field: what is wrong".</summary>
public static class LevelDataLoader
{
    /// <summary>Each building is a scene object with colliders; far more than a city block holds is not a level.</summary>
    public const int MaxBuildings = 5000;

    public static LevelData Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new LevelDataException($"{file}: (root): not valid JSON ({FirstLine(ex.Message)})");
        }
        using (doc)
        {
            var r = new Reader(file);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw r.Fail("(root)", "expected an object");
            var sky = r.Object(root, "sky");
            var ground = r.Object(root, "ground");
            var player = r.Object(root, "playerStart");
            var data = new LevelData
            {
                File = file,
                Name = r.String(root, "name"),
                SkyTop = r.Color(sky, "sky.top"),
                SkyHorizon = r.Color(sky, "sky.horizon"),
                SkyBottom = r.Color(sky, "sky.bottom"),
                FogColor = r.Color(root, "fogColor"),
                GroundSize = r.Vector2(ground, "ground.size", positive: true),
                GroundColor = r.Color(ground, "ground.color"),
                Streets = r.Array(root, "streets", (e, p) => new StreetData(
                    r.Vector2(e, p + ".center"), r.Vector2(e, p + ".size", positive: true), r.OptionalNumber(e, p + ".yaw", 0f))),
                Buildings = r.Array(root, "buildings", MaxBuildings, (e, p) => new BuildingData(
                    r.Vector2(e, p + ".center"), r.Vector3(e, p + ".size", positive: true), r.Color(e, p + ".color"),
                    r.OptionalColor(e, p + ".roof") ?? Darker(r.Color(e, p + ".color")), r.OptionalNumber(e, p + ".yaw", 0f),
                    r.OptionalBool(e, p + ".vantage"))),
                Trees = r.OptionalArray(root, "trees", (e, p) => new TreeData(r.Vector2(e, p + ".center"), r.Number(e, p + ".height", min: 0.5f))),
                PlayerPosition = r.Vector3(player, "playerStart.position"),
                PlayerYaw = r.Number(player, "playerStart.yaw"),
                PlayerPitch = r.Number(player, "playerStart.pitch", min: -89f, max: 89f),
                StickmanStart = r.Vector3(root, "stickmanStart"),
                EnemySpawn = r.Vector3(root, "enemySpawn"),
                StickmanCount = r.Integer(root, "stickmanCount", min: 1),
                StickmanSpawnRadius = r.Number(root, "stikmanSpawnRadius", min: 0.1f),
                LevelFailTime = r.Number(root, "levelFailTime", min: 1f),
                TotalEarnMoney = r.Number(root, "totalEarnMoney", min: 0f),
                Monsters = r.Monsters(root, "monster", r.Vector3(root, "enemySpawn")),
            };
            if (data.Buildings.Count == 0) throw r.Fail("buildings", "a level needs at least one building");
            return data;
        }
    }

    private static Color Darker(Color c) => new(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, 1f);

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    private sealed class Reader
    {
        private readonly string _file;

        public Reader(string file) => _file = file;

        public LevelDataException Fail(string path, string problem) => new($"{_file}: {path}: {problem}");

        private JsonElement Get(JsonElement obj, string path)
        {
            string key = path[(path.LastIndexOf('.') + 1)..];
            if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
                throw Fail(path, "missing");
            return v;
        }

        private static bool TryGet(JsonElement obj, string path, out JsonElement v)
        {
            string key = path[(path.LastIndexOf('.') + 1)..];
            v = default;
            return obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out v) && v.ValueKind != JsonValueKind.Null;
        }

        public JsonElement Object(JsonElement obj, string path)
        {
            var v = Get(obj, path);
            if (v.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object");
            return v;
        }

        public string String(JsonElement obj, string path)
        {
            var v = Get(obj, path);
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Fail(path, "expected a non-empty text");
            return v.GetString()!;
        }

        public float Number(JsonElement obj, string path, float min = float.MinValue, float max = float.MaxValue) =>
            CheckNumber(Get(obj, path), path, min, max);

        public float OptionalNumber(JsonElement obj, string path, float fallback) =>
            TryGet(obj, path, out var v) ? CheckNumber(v, path, float.MinValue, float.MaxValue) : fallback;

        public bool OptionalBool(JsonElement obj, string path)
        {
            if (!TryGet(obj, path, out var v)) return false;
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(path, "expected true or false");
            return v.GetBoolean();
        }

        private float CheckNumber(JsonElement v, string path, float min, float max)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
                throw Fail(path, "expected a number");
            if (f < min) throw Fail(path, $"must be at least {min.ToString(CultureInfo.InvariantCulture)}");
            if (f > max) throw Fail(path, $"must be at most {max.ToString(CultureInfo.InvariantCulture)}");
            return f;
        }

        public int Integer(JsonElement obj, string path, int min)
        {
            var v = Get(obj, path);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Fail(path, "expected a whole number");
            if (i < min) throw Fail(path, $"must be at least {min}");
            return i;
        }

        private float[] Numbers(JsonElement obj, string path, int count, bool positive)
        {
            var v = Get(obj, path);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
                throw Fail(path, $"expected {count} numbers");
            var result = new float[count];
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f))
                    throw Fail(path, $"expected {count} numbers");
                if (positive && f <= 0f) throw Fail(path, "every number must be greater than 0");
                result[i++] = f;
            }
            return result;
        }

        public Vector2 Vector2(JsonElement obj, string path, bool positive = false)
        {
            var n = Numbers(obj, path, 2, positive);
            return new Vector2(n[0], n[1]);
        }

        public Vector3 Vector3(JsonElement obj, string path, bool positive = false)
        {
            var n = Numbers(obj, path, 3, positive);
            return new Vector3(n[0], n[1], n[2]);
        }

        public Color Color(JsonElement obj, string path)
        {
            var v = Get(obj, path);
            if (v.ValueKind != JsonValueKind.String || !Engine.Mathematics.Color.TryParseHex(v.GetString(), out var c))
                throw Fail(path, "expected a colour like \"#RRGGBB\"");
            return c;
        }

        /// <summary>"monster": one definition name, or a list of names or {"name", "spawn"} objects; none means "tailed".</summary>
        public List<MonsterSpawnData> Monsters(JsonElement obj, string path, Vector3 spawn)
        {
            var list = new List<MonsterSpawnData>();
            if (!TryGet(obj, path, out var v))
            {
                list.Add(new MonsterSpawnData("tailed", spawn));
                return list;
            }
            if (v.ValueKind == JsonValueKind.String)
            {
                list.Add(new MonsterSpawnData(String(obj, path), spawn));
                return list;
            }
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0)
                throw Fail(path, "expected a monster name or a non-empty list of monsters");
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                string p = $"{path}[{i++}]";
                if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString()))
                    list.Add(new MonsterSpawnData(e.GetString()!, spawn));
                else if (e.ValueKind == JsonValueKind.Object)
                    list.Add(new MonsterSpawnData(String(e, p + ".name"), TryGet(e, p + ".spawn", out _) ? Vector3(e, p + ".spawn") : spawn));
                else throw Fail(p, "expected a monster name or an object with \"name\"");
            }
            return list;
        }

        public Color? OptionalColor(JsonElement obj, string path) => TryGet(obj, path, out _) ? Color(obj, path) : null;

        public List<T> Array<T>(JsonElement obj, string path, Func<JsonElement, string, T> read) =>
            Array(obj, path, int.MaxValue, read);

        public List<T> Array<T>(JsonElement obj, string path, int max, Func<JsonElement, string, T> read)
        {
            var v = Get(obj, path);
            if (v.ValueKind != JsonValueKind.Array) throw Fail(path, "expected a list");
            if (v.GetArrayLength() > max) throw Fail(path, $"{v.GetArrayLength()} entries, more than the limit of {max}");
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

        public List<T> OptionalArray<T>(JsonElement obj, string path, Func<JsonElement, string, T> read) =>
            TryGet(obj, path, out _) ? Array(obj, path, read) : new List<T>();
    }
}

/// <summary>An invalid level file; the message is one line naming the file, the field and the problem.</summary>
public sealed class LevelDataException : Exception
{
    public LevelDataException(string message) : base(message)
    {
    }
}
