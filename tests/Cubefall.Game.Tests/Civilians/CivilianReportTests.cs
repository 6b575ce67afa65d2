/*
 * Plays the whole game headless from a scripted input file and reads the JSON report it writes.
 * The single test checks the times of death and failure, then runs again with the same seed and
 * expects the same report.
 */
using System.Text.Json.Nodes;

namespace Cubefall.Game.Tests.Civilians;

public sealed class CivilianReportTests : IDisposable
{
    /// <summary>
    /// A unique folder keeps parallel or earlier runs from sharing files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cubefall-civilians-" + Guid.NewGuid().ToString("N"));

    public CivilianReportTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still in use must not fail a test that has otherwise passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private JsonObject Run(string name)
    {
        string script = Path.Combine(_dir, "play.json");
        // Play, never fire; after the first timed death give up from the developer panel.
        File.WriteAllText(script, """
            { "events": [
              { "frame": 400, "type": "click", "target": "PlayButton" },
              { "frame": 5000, "type": "key", "key": "F1" },
              { "frame": 5010, "type": "click", "target": "Dev Lose" } ] }
            """);
        string report = Path.Combine(_dir, name + ".json");
        // Each run gets its own data folder, so progress saved by the first cannot influence the
        // second. The 5100 frames leave 90 after the last scripted event.
        int code = Program.Main(new[] { "--headless", "--seed", "1", "--frames", "5100", "--data-dir", Path.Combine(_dir, name), "--script", script, "--report", report });
        Assert.Equal(0, code);
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    [Fact]
    public void The_report_gives_the_play_second_of_each_death_and_of_the_failure_the_same_for_the_same_seed()
    {
        var report = Run("first");

        // Level 1's tutorial slows the game down; the seconds are game time all the same.
        Assert.Equal(new[] { 12.0 }, report["civilianDeaths"]!.AsArray().Select(n => Math.Round(n!.GetValue<double>(), 1)));
        Assert.Equal(new[] { "MENU", "PLAY", "FAIL" }, report["statusHistory"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.InRange(report["failSecond"]!.GetValue<double>(), 12.1, 24.0);
        Assert.Equal(9, report["civiliansAlive"]!.GetValue<int>());
        Assert.Equal(0, report["exceptionCount"]!.GetValue<int>());

        var again = Run("second");
        // Timings differ between runs even with equal seeds, so they are removed from both before
        // the text comparison.
        report.Remove("timings");
        again.Remove("timings");
        Assert.Equal(report.ToJsonString(), again.ToJsonString());
    }
}
