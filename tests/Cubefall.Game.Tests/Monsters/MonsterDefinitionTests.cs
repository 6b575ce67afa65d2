/*
 * Checks how monster definitions and the monster field of level files are read, and how bad data
 * is refused. The tests load a shipped JSON text, change it in memory and pass it to the loader
 * with a file name, which the loader puts at the head of its error. Field errors then give the
 * path and the problem. Bone names are checked in a second step, CheckBones, which needs a body
 * built from the parsed definition.
 */
using System.Text.Json.Nodes;
using Cubefall.Engine.Hosting;
using Cubefall.Game.Content;
using Cubefall.Game.Enemy;

namespace Cubefall.Game.Tests.Monsters;

public class MonsterDefinitionTests
{
    private static string Tailed => TextResources.Load("monsters/tailed.json")!;

    /// <summary>
    /// Parses the text anew on each call, so a change made for one case can't leak into another.
    /// </summary>
    private static string Edit(Action<JsonObject> change)
    {
        var o = JsonNode.Parse(Tailed)!.AsObject();
        change(o);
        return o.ToJsonString();
    }

    /// <summary>
    /// Each row holds a text with one fault and the start of the message it must give, in the form
    /// file, field path, problem. A patrolRange of 5, for example, breaks the minimum of 15. Text
    /// that isn't JSON has no field to blame and is reported at (root).
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { Edit(o => o["palette"]!.AsObject().Remove("eye")), "monsters/tailed.json: palette.eye: missing" },
        { Edit(o => o["palette"]!["eye"] = "yellow"), "monsters/tailed.json: palette.eye: expected a colour" },
        { Edit(o => o["shape"]!["kind"] = "winged"), "monsters/tailed.json: shape.kind: 'winged' is not one of tailed, horned" },
        { Edit(o => o["speeds"]!["patrolRange"] = 5), "monsters/tailed.json: speeds.patrolRange: must be at least 15" },
        { Edit(o => o["colliders"]![0]!["radius"] = "big"), "monsters/tailed.json: colliders[0].radius: expected a number" },
        { "{ \"name\": ", "monsters/tailed.json: (root): not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_definition_is_named_in_one_line_by_file_and_field(string json, string expected)
    {
        var ex = Assert.Throws<MonsterDataException>(() => MonsterDefinitionLoader.Parse(json, "monsters/tailed.json"));
        // Compares just the start, so a message may go on with details after the expected words.
        Assert.StartsWith(expected, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void A_definition_naming_a_bone_its_skeleton_lacks_is_refused()
    {
        // Parse accepts the unknown bone, since the name is well formed. The mismatch shows when
        // CheckBones looks for it in the built skeleton, under its prefixed name.
        var def = MonsterDefinitionLoader.Parse(Edit(o => o["skeleton"]!["bodyParts"]!["leftArm"] = "LeftWing"), "monsters/tailed.json");
        var ex = Assert.Throws<MonsterDataException>(() => MonsterDefinitionLoader.CheckBones(def, MonsterBody.Create(def)));
        Assert.Equal("monsters/tailed.json: skeleton.bodyParts.leftArm: no bone 'mixamorig:LeftWing' in the tailed skeleton", ex.Message);
    }

    [Fact]
    public void The_levels_name_catalogued_monsters_and_a_level_sends_two_from_different_spawns()
    {
        var levels = GameHarness.Catalog.Levels;
        Assert.All(levels, l => Assert.All(l.Monsters, m => Assert.NotNull(MonsterCatalog.Find(m.Monster))));
        // Ensures that the loop below has at least one level to check.
        Assert.Contains(levels, l => l.Monsters.Count == 2);
        foreach (var level in levels.Where(l => l.Monsters.Count > 1))
            Assert.Equal(level.Monsters.Count, level.Monsters.Select(m => m.Spawn).Distinct().Count());
        Assert.Contains(MonsterCatalog.Definitions, d => d.Name == "horned");
    }

    [Fact]
    public void A_level_monster_with_a_bad_spawn_is_refused_with_its_place()
    {
        var text = TextResources.Load("levels/level01.json")!;
        var o = JsonNode.Parse(text)!.AsObject();
        // Mixes both entry forms, a bare name and an object. The object's spawn has two numbers
        // instead of three, and the error must point at index 1.
        o["monster"] = new JsonArray("tailed", new JsonObject { ["name"] = "horned", ["spawn"] = new JsonArray(1, 0) });
        var ex = Assert.Throws<LevelDataException>(() => LevelDataLoader.Parse(o.ToJsonString(), "levels/level01.json"));
        Assert.Equal("levels/level01.json: monster[1].spawn: expected 3 numbers", ex.Message);
    }

    [Theory]
    [InlineData(null, "tailed")]
    [InlineData("\"horned\"", "horned")]
    [InlineData("[\"horned\", { \"name\": \"tailed\", \"spawn\": [5, 0, 9] }]", "horned,tailed")]
    public void A_level_names_one_monster_or_a_list_and_sends_the_tailed_one_when_silent(string? field, string expected)
    {
        var o = JsonNode.Parse(TextResources.Load("levels/level01.json")!)!.AsObject();
        // Removes whatever the shipped level names, so the null case really tests a level without
        // the field.
        o.Remove("monster");
        if (field is not null) o["monster"] = JsonNode.Parse(field);
        var level = LevelDataLoader.Parse(o.ToJsonString(), "levels/level01.json");

        Assert.Equal(expected, string.Join(",", level.Monsters.Select(m => m.Monster)));
        // The first monster takes the level's own EnemySpawn, here given no spawn of its own. The
        // second keeps the [5, 0, 9] from its entry.
        Assert.Equal(level.EnemySpawn, level.Monsters[0].Spawn);
        if (level.Monsters.Count > 1) Assert.Equal(new System.Numerics.Vector3(5f, 0f, 9f), level.Monsters[1].Spawn);
    }
}
