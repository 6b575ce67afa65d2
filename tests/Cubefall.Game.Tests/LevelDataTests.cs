/*
 * Checks the level files that ship with the game and the errors the loader gives for bad ones. The
 * shipped levels are loaded through the catalog, while the other tests parse one small valid text
 * with a single piece replaced. Every rejected text must raise LevelDataException with one line
 * made of file, field path and problem. ReplaceFirst makes the edits and fails the test if the
 * piece to replace is absent.
 */
using Cubefall.Game.Content;

namespace Cubefall.Game.Tests;

public class LevelDataTests
{
    [Fact]
    public void Every_shipped_level_loads_with_a_vantage_point_and_buildings()
    {
        var catalog = LevelCatalog.Load();
        Assert.True(catalog.Levels.Count >= 5);
        foreach (var level in catalog.Levels)
        {
            // Passes only with exactly one vantage building: none fails just as two would.
            Assert.Single(level.Buildings, b => b.Vantage);
            Assert.True(level.Buildings.Count > 20, level.File);
            Assert.True(level.PlayerPosition.Y > 20f, $"{level.File}: the vantage point should be high above the street");
        }
    }

    /// <summary>
    /// The tests edit this by plain text search, so its spacing and spelling must match their
    /// search strings. It leaves out trees and the vantage flag on purpose of the defaults test,
    /// which expects an empty list and false.
    /// </summary>
    private const string Valid = """
    {
      "name": "T", "sky": { "top": "#112233", "horizon": "#445566", "bottom": "#778899" }, "fogColor": "#aabbcc",
      "ground": { "size": [100, 100], "color": "#00ff00" },
      "streets": [ { "center": [0, 0], "size": [10, 100] } ],
      "buildings": [ { "center": [10, 10], "size": [5, 10, 5], "color": "#ffffff" } ],
      "playerStart": { "position": [0, 30, -40], "yaw": 0, "pitch": 10 },
      "stickmanStart": [0, 0, 0], "enemySpawn": [0, 0, 30],
      "stickmanCount": 10, "stikmanSpawnRadius": 40, "levelFailTime": 120, "totalEarnMoney": 1000
    }
    """;

    [Fact]
    public void A_valid_file_parses_with_defaults_for_optional_fields()
    {
        var data = LevelDataLoader.Parse(Valid, "levels/t.json");
        Assert.Equal("T", data.Name);
        Assert.Empty(data.Trees);
        Assert.False(data.Buildings[0].Vantage);
        Assert.Equal(10, data.StickmanCount);
    }

    [Theory]
    [InlineData("\"stickmanCount\": 10", "\"stickmanCount\": 0", "levels/t.json: stickmanCount: must be at least 1")]
    [InlineData("\"size\": [5, 10, 5]", "\"size\": [5, -10, 5]", "levels/t.json: buildings[0].size: every number must be greater than 0")]
    [InlineData("\"color\": \"#ffffff\"", "\"color\": \"white\"", "levels/t.json: buildings[0].color: expected a colour like \"#RRGGBB\"")]
    [InlineData("\"name\": \"T\",", "", "levels/t.json: name: missing")]
    [InlineData("\"top\": \"#112233\"", "\"top\": 5", "levels/t.json: sky.top: expected a colour like \"#RRGGBB\"")]
    [InlineData("\"pitch\": 10", "\"pitch\": 120", "levels/t.json: playerStart.pitch: must be at most 89")]
    [InlineData("\"levelFailTime\": 120", "\"levelFailTime\": \"soon\"", "levels/t.json: levelFailTime: expected a number")]
    [InlineData("\"streets\": [", "\"streets\": 3, \"x\": [", "levels/t.json: streets: expected a list")]
    [InlineData("{", "[", "levels/t.json: (root): not valid JSON")]
    public void Invalid_fields_are_reported_as_file_field_problem(string find, string replace, string expected)
    {
        // Only the first match changes. Replacing "{" therefore breaks just the root bracket, and
        // the streets case moves the old list under an unused key so that the text stays valid
        // JSON and only the type is wrong.
        string json = ReplaceFirst(Valid, find, replace);
        var ex = Assert.Throws<LevelDataException>(() => LevelDataLoader.Parse(json, "levels/t.json"));
        // Only the start is compared, so further detail may follow the problem, but it may not
        // contain a line break.
        Assert.StartsWith(expected, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void More_buildings_than_the_limit_are_refused_in_one_line()
    {
        const string one = "{ \"center\": [10, 10], \"size\": [5, 10, 5], \"color\": \"#ffffff\" }";
        var many = string.Join(", ", Enumerable.Repeat(one, LevelDataLoader.MaxBuildings + 1));
        string json = ReplaceFirst(Valid, one, many);

        var ex = Assert.Throws<LevelDataException>(() => LevelDataLoader.Parse(json, "levels/t.json"));

        Assert.Equal($"levels/t.json: buildings: {LevelDataLoader.MaxBuildings + 1} entries, more than the limit of {LevelDataLoader.MaxBuildings}", ex.Message);
        // The limit itself is allowed: exactly MaxBuildings entries parse, and one more is
        // refused.
        Assert.Equal(LevelDataLoader.MaxBuildings, LevelDataLoader.Parse(ReplaceFirst(Valid, one, string.Join(", ", Enumerable.Repeat(one, LevelDataLoader.MaxBuildings))), "levels/t.json").Buildings.Count);
    }

    private static string ReplaceFirst(string s, string find, string replace)
    {
        int i = s.IndexOf(find, StringComparison.Ordinal);
        // Without this check a search string that no longer matches would go unnoticed until the
        // slice below failed with an unrelated range error.
        Assert.True(i >= 0, find);
        return s[..i] + replace + s[(i + find.Length)..];
    }
}
