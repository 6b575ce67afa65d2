using System.Text.Json.Nodes;

namespace Cubefall.Game.Tests.Civilians;

public sealed class CivilianReportTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cubefall-civilians-" + Guid.NewGuid().ToString("N"));

    public CivilianReportTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private JsonObject Run(string name)
    {
        string script = Path.Combine(_dir, "play.json");
        File.WriteAllText(script, """{ "events": [ { "frame": 400, "type": "click", "target": "PlayButton" } ] }""");
        string report = Path.Combine(_dir, name + ".json");
        int code = Program.Main(new[] { "--headless", "--seed", "1", "--frames", "7900", "--data-dir", Path.Combine(_dir, name), "--script", script, "--report", report });
        Assert.Equal(0, code);
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    [Fact]
    public void A_player_who_never_fires_loses_level_one_to_the_clock_and_the_same_seed_reports_the_same()
    {
        var report = Run("first");

        var deaths = report["civilianDeaths"]!.AsArray().Select(n => n!.GetValue<double>()).ToArray();
        Assert.Equal(10, deaths.Length);
        for (int k = 0; k < 10; k++) Assert.InRange(deaths[k], 12.0 * (k + 1) - 0.01, 12.0 * (k + 1) + 1.0 / 60 + 0.01);
        Assert.Equal(new[] { "MENU", "PLAY", "FAIL" }, report["statusHistory"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.InRange(report["failSecond"]!.GetValue<double>(), 119.99, 120.03);
        Assert.Equal(0, report["civiliansAlive"]!.GetValue<int>());
        Assert.Equal(0, report["exceptionCount"]!.GetValue<int>());

        var again = Run("second");
        report.Remove("timings");
        again.Remove("timings");
        Assert.Equal(report.ToJsonString(), again.ToJsonString());
    }
}
