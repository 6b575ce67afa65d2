/*
 * Turns the JSON text of one level into a LevelData, or throws a LevelDataException for a value it
 * rejects. Parse reads the fields through a JsonFieldReader, which is given each field's full path
 * for its messages, and Monsters handles the one field that may take several forms. Missing
 * optional values are filled in here, so the code that builds levels needs no defaults for them.
 */
using System.Numerics;
using System.Text.Json;
using Cubefall.Engine.Mathematics;
using Cubefall.Game.Extensions;

namespace Cubefall.Game.Content;

/// <summary>Reads and validates level files; every problem is reported as "file: path.to.field: what is wrong".</summary>
public static class LevelDataLoader
{
    /// <summary>Each building is a scene object with colliders; far more than a city block holds is not a level.</summary>
    public const int MaxBuildings = 5000;

    public static LevelData Parse(string json, string file)
    {
        // The reader gets a factory for the exception, so its own failures also surface as
        // LevelDataException.
        var r = new JsonFieldReader<LevelDataException>(file, m => new LevelDataException(m));
        // The document is disposed when Parse returns, and its elements can't be read after that,
        // so LevelData must hold plain values and never a JsonElement.
        using var doc = r.Parse(json);
        var root = doc.RootElement;
        var sky = r.Object(root, "sky");
        var ground = r.Object(root, "ground");
        var player = r.Object(root, "playerStart");
        // The initializers run in the order written, so a file with several bad fields reports the
        // first one reached. A building without a roof colour gets a darker shade of its wall
        // colour.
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
            Buildings = r.Array(root, "buildings", (e, p) => new BuildingData(
                r.Vector2(e, p + ".center"), r.Vector3(e, p + ".size", positive: true), r.Color(e, p + ".color"),
                r.OptionalColor(e, p + ".roof") ?? Darker(r.Color(e, p + ".color")), r.OptionalNumber(e, p + ".yaw", 0f),
                r.OptionalBool(e, p + ".vantage")), MaxBuildings),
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
            Monsters = Monsters(r, root, "monster", r.Vector3(root, "enemySpawn")),
        };
        // Checked after the other reads, so a bad field elsewhere in the file is reported before
        // this.
        if (data.Buildings.Count == 0) throw r.Fail("buildings", "a level needs at least one building");
        return data;
    }

    /// <summary>
    /// Scales the channels to 70 percent and makes the result opaque: (1, 0.5, 0.2) becomes (0.7,
    /// 0.35, 0.14) with alpha 1.
    /// </summary>
    private static Color Darker(Color c) => new(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, 1f);

    /// <summary>"monster": one definition name, or a list of names or {"name", "spawn"} objects; none means "tailed".</summary>
    private static List<MonsterSpawnData> Monsters(JsonFieldReader<LevelDataException> r, JsonElement obj, string path, Vector3 spawn)
    {
        var list = new List<MonsterSpawnData>();
        // A missing field is accepted and gives one default monster at the level's enemy spawn, so
        // the list returned is never empty.
        if (!JsonFieldReader<LevelDataException>.TryGet(obj, path, out var v))
        {
            list.Add(new MonsterSpawnData("tailed", spawn));
            return list;
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            list.Add(new MonsterSpawnData(r.String(obj, path), spawn));
            return list;
        }
        // The kind is tested first because GetArrayLength throws on anything but an array. An
        // empty list is an error and does not fall back to the default monster.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0)
            throw r.Fail(path, "expected a monster name or a non-empty list of monsters");
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // Names the entry in messages, such as "monster[0]" for the first one.
            string p = $"{path}[{i++}]";
            // A blank string fails this test and isn't an object either, so it ends in the error
            // below. An object without "spawn" starts at the level's enemy spawn, like a bare
            // name.
            if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString()))
                list.Add(new MonsterSpawnData(e.GetString()!, spawn));
            else if (e.ValueKind == JsonValueKind.Object)
                list.Add(new MonsterSpawnData(r.String(e, p + ".name"),
                    JsonFieldReader<LevelDataException>.TryGet(e, p + ".spawn", out _) ? r.Vector3(e, p + ".spawn") : spawn));
            else throw r.Fail(p, "expected a monster name or an object with \"name\"");
        }
        return list;
    }
}

/// <summary>An invalid level file; the message is one line naming the file, the field and the problem.</summary>
public sealed class LevelDataException : Exception
{
    public LevelDataException(string message) : base(message)
    {
    }
}
