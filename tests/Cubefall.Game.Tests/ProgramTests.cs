/*
 * Runs the game through Program.Main as the command line would and judges it by exit code, JSON
 * report, error output and saved settings. Run adds the common headless options, then reads the
 * report back; RunCapturingErrors is for runs whose message matters. Runs within one test share a
 * data folder, which is how persistence between starts is tested. Main runs inside the test
 * process, so console and environment changes have to be restored before the next test.
 */
using System.Text.Json.Nodes;

namespace Cubefall.Game.Tests;

public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// A new name per test instance keeps one test's save and report from reaching another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cubefall-test-" + Guid.NewGuid().ToString("N"));

    public ProgramTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so the folder is
        // then left behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each call overwrites the same report but keeps the same data folder, so a second call in a
    /// test continues from the first one's save. It needs a run that writes its report: with none
    /// there, reading throws before the exit code can be checked. Options in extra follow the
    /// common ones.
    /// </summary>
    private (int Code, JsonObject Report) Run(params string[] extra)
    {
        string report = Path.Combine(_dir, "report.json");
        var args = new List<string> { "--headless", "--seed", "1", "--data-dir", Path.Combine(_dir, "data"), "--report", report };
        args.AddRange(extra);
        int code = Program.Main(args.ToArray());
        return (code, JsonNode.Parse(File.ReadAllText(report))!.AsObject());
    }

    /// <summary>
    /// The statuses in the order they were entered; a run that never leaves the menu gives just
    /// MENU.
    /// </summary>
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
        // Frame figures: every phase with mean <= max and p50 <= p99, and the frame's own percentiles.
        var timings = report["timings"]!.AsObject();
        Assert.True(timings["frameP50Ms"]!.GetValue<double>() <= timings["frameP99Ms"]!.GetValue<double>());
        var phases = timings["phases"]!.AsObject();
        // Ties the report to the FramePhase enum: a phase added there must show up in the report
        // too.
        Assert.Equal(Enum.GetValues<Cubefall.Engine.Diagnostics.FramePhase>().Length, phases.Count);
        foreach (var (name, figures) in phases)
        {
            Assert.True(figures!["p50"]!.GetValue<double>() <= figures["p99"]!.GetValue<double>(), name);
            // The mean may exceed the maximum by up to 0.001, so nearly equal figures do not fail
            // the test.
            Assert.True(figures["mean"]!.GetValue<double>() <= figures["max"]!.GetValue<double>() + 1e-3, name);
        }
        // Comparisons of zeros would all hold, so at least one phase must have measured some time.
        Assert.True(phases["updates"]!["max"]!.GetValue<double>() > 0);
    }

    [Fact]
    public void A_script_clicking_play_moves_the_status_from_menu_to_play()
    {
        string script = Path.Combine(_dir, "play.json");
        // The click comes at frame 400, when the menu is up, and leaves 100 frames for the status
        // to change.
        File.WriteAllText(script, """{ "events": [ { "frame": 400, "type": "click", "target": "PlayButton" } ] }""");
        var (code, report) = Run("--frames", "500", "--script", script);
        Assert.Equal(0, code);
        Assert.Equal(new[] { "MENU", "PLAY" }, History(report));
    }

    [Fact]
    public void An_autoplayed_run_reports_each_level_played()
    {
        // The 2400 frames have to cover loading and at least one finished level, since the first
        // entry must already hold its result and closing money.
        var (code, report) = Run("--frames", "2400", "--autoplay");
        Assert.Equal(0, code);
        var levels = report["levels"]!.AsArray();
        Assert.NotEmpty(levels);
        var first = levels[0]!.AsObject();
        foreach (var key in new[] { "level", "result", "playSeconds", "shots", "hits", "reloadsShown", "perfectReloads", "boostersGranted", "moneyAtPlayStart", "moneyAtEnd", "damageMultiplier" })
            Assert.True(first.ContainsKey(key), key);
        Assert.Equal(1, first["level"]!.GetValue<int>());
        Assert.Equal("SUCCESS", first["result"]!.GetValue<string>());
        Assert.True(first["shots"]!.GetValue<int>() >= first["hits"]!.GetValue<int>());
        Assert.True(first["hits"]!.GetValue<int>() > 0);
        Assert.True(first["moneyAtEnd"]!.GetValue<double>() > first["moneyAtPlayStart"]!.GetValue<double>());
    }

    [Fact]
    public void An_autoplayed_first_run_follows_the_tutorial_and_reports_each_step_as_it_starts()
    {
        var (code, report) = Run("--frames", "1000", "--autoplay");
        Assert.Equal(0, code);
        var steps = report["tutorialSteps"]!.AsArray().Select(n => n!.AsObject()).ToArray();
        // Only the first four steps are compared, so later entries in tutorialSteps would not
        // break the names, indexes or levels.
        Assert.Equal(new[] { "TutorialPlay", "TutorialMovement", "TutorialShoot", "TutorialUpgrade" },
            steps.Take(4).Select(s => s["step"]!.GetValue<string>()));
        Assert.Equal(new[] { 0, 1, 2, 3 }, steps.Take(4).Select(s => s["index"]!.GetValue<int>()));
        Assert.All(steps.Take(4), s => Assert.Equal(1, s["level"]!.GetValue<int>()));
        var seconds = steps.Select(s => s["seconds"]!.GetValue<double>()).ToArray();
        // Sorting must change nothing: start times never run backwards, though two steps may share
        // one.
        Assert.Equal(seconds.OrderBy(x => x), seconds);
        // Indexes count from zero, so 3 means the fourth step, TutorialUpgrade, is still the
        // current one.
        Assert.Equal(3, report["tutorialIndex"]!.GetValue<int>());
        // The whole second list is compared with four entries, so it must hold exactly the start
        // times of those four steps.
        Assert.Equal(seconds.Take(4), report["tutorialStepSeconds"]!.AsArray().Select(n => n!.GetValue<double>()));
    }

    [Fact]
    public void The_stored_level_persists_between_runs_and_level_overrides_it()
    {
        // Ten frames are enough for --level to be saved; the second run names no level and must
        // take 4 from the shared data folder.
        Run("--frames", "10", "--level", "4");
        var (_, report) = Run("--frames", "400");
        Assert.Equal(4, report["level"]!.GetValue<int>());
    }

    /// <summary>
    /// Console.Error belongs to the whole process, so it is swapped only for the call and put back
    /// even when Main throws. The tuple is evaluated left to right, so the text is read after the
    /// run has ended.
    /// </summary>
    private static (int Code, string Error) RunCapturingErrors(params string[] args)
    {
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            return (Program.Main(args), error.ToString());
        }
        finally
        {
            Console.SetError(old);
        }
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_one_line_and_its_own_exit_code_and_the_run_still_saves()
    {
        // A plain file stands where the report's folder should be, so the write fails whatever
        // rights the test runs with.
        string blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        string data = Path.Combine(_dir, "data");

        var (code, error) = RunCapturingErrors("--headless", "--frames", "10", "--level", "3", "--data-dir", data,
            "--report", Path.Combine(blocker, "report.json"));

        Assert.Equal(Program.ReportNotWritten, code);
        Assert.Contains("--report", Assert.Single(error.Trim().Split('\n')));
        // The failed report must not cost the player the save: the level from the command line is
        // still written.
        Assert.Contains("\"level\": 3", File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    [Fact]
    public void A_save_holding_NaN_and_infinity_runs_and_reports_valid_json()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // JSON has no literals for NaN and infinity, so they are stored as strings. The level is
        // the largest int, far above the highest level allowed.
        File.WriteAllText(Path.Combine(data, "settings.json"),
            """{"version":1,"ints":{"level":2147483647},"floats":{"totalMoney":"NaN","currentRatio":"Infinity"}}""");

        // Ten frames end on the loading screen, before the game has read (and repaired) anything.
        var (early, early_report) = Run("--frames", "10");
        Assert.Equal(0, early);
        Assert.Null(early_report["money"]);

        var (code, report) = Run("--frames", "400");
        Assert.Equal(0, code);
        // The NaN has become 0 and the level 2147483647 has come down to 999,999, so every
        // reported number can be written as JSON.
        Assert.Equal(0f, report["money"]!.GetValue<float>());
        Assert.Equal(999_999, report["level"]!.GetValue<int>());
        Assert.Equal(0, report["exceptionCount"]!.GetValue<int>());
    }

    [Fact]
    public void A_second_game_on_one_data_folder_says_so_and_leaves_the_save_alone()
    {
        string data = Path.Combine(_dir, "data");
        // Holds the folder exclusively until the test ends, so the run below finds it taken.
        using var first = Cubefall.Engine.Storage.SettingsStore.Open(data, exclusive: true);
        first.SetInt("level", 2);
        first.Save();
        string before = File.ReadAllText(Path.Combine(data, "settings.json"));

        // With --level 5 the run would have something to save; the identical file afterwards shows
        // that it kept its hands off. Exit code 0 means that the game still plays, with a single
        // line of notice.
        var (code, error) = RunCapturingErrors("--headless", "--frames", "400", "--level", "5", "--data-dir", data);

        Assert.Equal(0, code);
        Assert.Contains("in use by another", Assert.Single(error.Trim().Split('\n')));
        Assert.Equal(before, File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    /// <summary>
    /// The levels 1000000 and 0 lie just outside the range of 1 to 999,999. The other rows cover a
    /// missing value, text for a number, an unknown choice and an unknown option. No row asks for
    /// headless mode, so the arguments have to be refused before a window is opened.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "1000000" }, 2)]
    [InlineData(new[] { "--level", "2147483647" }, 2)]
    [InlineData(new[] { "--level", "0" }, 2)]
    [InlineData(new[] { "--frames" }, 2)]
    [InlineData(new[] { "--frames", "zero" }, 2)]
    [InlineData(new[] { "--compute", "gpu" }, 2)]
    [InlineData(new[] { "--bogus" }, 2)]
    [InlineData(new[] { "--msaa", "3" }, 2)]
    [InlineData(new[] { "--msaa" }, 2)]
    [InlineData(new[] { "--render-scale", "49" }, 2)]
    [InlineData(new[] { "--render-scale", "101" }, 2)]
    public void Bad_options_exit_with_a_usage_error(string[] args, int expected)
    {
        Assert.Equal(expected, Program.Main(args));
    }

    [Fact]
    public void An_invalid_script_is_one_line_and_exit_code_3()
    {
        string script = Path.Combine(_dir, "bad.json");
        // The JSON itself is well formed; only the event type is unknown, so the script's content
        // must be checked and not just its syntax.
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
        // One line that names the script, and no stack trace.
        Assert.Single(error.ToString().Trim().Split('\n'));
    }

    [Fact]
    public void Without_a_display_the_window_mode_names_headless_as_the_way_out()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var error = new StringWriter();
        var old = Console.Error;
        // Setting a variable to null removes it. Without both, neither X11 nor Wayland can be
        // found, even when the tests run on a desktop.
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
            // The variables are shared by the whole process, so they are restored even if Main
            // throws.
            Console.SetError(old);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        // A missing display has its own exit code, apart from 2 for bad options and 3 for a bad
        // script.
        Assert.Equal(4, code);
        Assert.Contains("--headless", error.ToString());
        Assert.Single(error.ToString().Trim().Split('\n'));
    }
}
