using System.Text.Json.Nodes;

namespace Cubefall.Game.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cubefall-test-" + Guid.NewGuid().ToString("N"));

    public ProgramTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int Code, JsonObject Report) Run(params string[] extra)
    {
        string report = Path.Combine(_dir, "report.json");
        var args = new List<string> { "--headless", "--seed", "1", "--data-dir", Path.Combine(_dir, "data"), "--report", report };
        args.AddRange(extra);
        int code = Program.Main(args.ToArray());
        return (code, JsonNode.Parse(File.ReadAllText(report))!.AsObject());
    }

    private static string[] History(JsonObject report) =>
        report["statusHistory"]!.AsArray().Select(n => n!.GetValue<string>()).ToArray();

    [Fact]
    public void A_headless_run_reports_the_menu_the_level_and_its_frames()
    {
        var (code, report) = Run("--frames", "900");
        Assert.Equal(0, code);
        Assert.Equal(900, report["frames"]!.GetValue<int>());
        Assert.Equal(new[] { "MENU" }, History(report));
        Assert.Equal(1, report["level"]!.GetValue<int>());
        Assert.Equal(0, report["exceptionCount"]!.GetValue<int>());
    }

    [Fact]
    public void A_script_clicking_play_moves_the_status_from_menu_to_play()
    {
        string script = Path.Combine(_dir, "play.json");
        File.WriteAllText(script, """{ "events": [ { "frame": 400, "type": "click", "target": "PlayButton" } ] }""");
        var (code, report) = Run("--frames", "500", "--script", script);
        Assert.Equal(0, code);
        Assert.Equal(new[] { "MENU", "PLAY" }, History(report));
    }

    [Fact]
    public void The_stored_level_persists_between_runs_and_level_overrides_it()
    {
        Run("--frames", "10", "--level", "4");
        var (_, report) = Run("--frames", "400");
        Assert.Equal(4, report["level"]!.GetValue<int>());
    }

    [Theory]
    [InlineData(new[] { "--frames" }, 2)]
    [InlineData(new[] { "--frames", "zero" }, 2)]
    [InlineData(new[] { "--compute", "gpu" }, 2)]
    [InlineData(new[] { "--bogus" }, 2)]
    public void Bad_options_exit_with_a_usage_error(string[] args, int expected)
    {
        Assert.Equal(expected, Program.Main(args));
    }

    [Fact]
    public void An_invalid_script_is_one_line_and_exit_code_3()
    {
        string script = Path.Combine(_dir, "bad.json");
        File.WriteAllText(script, """{ "events": [ { "frame": 1, "type": "jump" } ] }""");
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        int code;
        try
        {
            code = Program.Main(new[] { "--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "d"), "--script", script });
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Equal(3, code);
        Assert.Contains("bad.json", error.ToString());
        Assert.Single(error.ToString().Trim().Split('\n'));
    }

    [Fact]
    public void Without_a_display_the_window_mode_names_headless_as_the_way_out()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var error = new StringWriter();
        var old = Console.Error;
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        Console.SetError(error);
        int code;
        try
        {
            code = Program.Main(new[] { "--frames", "5", "--data-dir", Path.Combine(_dir, "d") });
        }
        finally
        {
            Console.SetError(old);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        Assert.Equal(4, code);
        Assert.Contains("--headless", error.ToString());
        Assert.Single(error.ToString().Trim().Split('\n'));
    }
}
