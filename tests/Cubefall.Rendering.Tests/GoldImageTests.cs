using Cubefall.Engine.Compute;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Input;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Storage;
using Cubefall.Engine.UI;
using Cubefall.Game.Autoplay;
using Cubefall.Game.Content;
using Cubefall.Game.Core;
using Cubefall.Game.Voxel;
using EngineTexture = Cubefall.Engine.Rendering.Texture2D;

namespace Cubefall.Rendering.Tests;

/// <summary>
/// Fixed-seed frames of the real game at fixed 1/60 s steps, drawn on the software renderer and compared with the
/// pictures under Gold/. After a change that is meant to alter the look, look at the new pictures and refresh
/// the references: <c>CUBEFALL_UPDATE_GOLD=1 xvfb-run -a -s "-screen 0 1280x720x24" dotnet test
/// tests/Cubefall.Rendering.Tests -c Release --filter GoldImageTests</c>.
/// </summary>
[Collection("window")]
public sealed class GoldImageTests
{
    private readonly WindowFixture _window;

    public GoldImageTests(WindowFixture window) => _window = window;

    /// <summary>Runs the game from its loading screen with <paramref name="script"/> and saves the asked frames.</summary>
    private static void RunGame(string script, IReadOnlyDictionary<int, string> captures, bool autoplay = false)
    {
        var world = new World(1);
        world.Settings = new SettingsStore();
        // Past the tutorial, so the pictures show the game as every later level looks.
        world.Settings.SetInt("tutorialIndex", 4);
        GameScenes.Register(world, LevelCatalog.Load());
        var input = ScriptedInputSource.Parse(script, "gold.json");
        input.TargetResolver = name => world.Ui.FindElementCenter(name);
        var player = autoplay ? AutoPlayer.Create(world, input) : null;
        world.LoadSceneNow(SceneNames.Startup);
        new RaylibHost().Run(world, new RaylibHostOptions
        {
            MaxFrames = captures.Keys.Max(),
            FixedFrameDelta = HeadlessHost.FrameDelta,
            CaptureAt = captures,
            Audio = false,
            ConfigureRenderer = scene =>
            {
                var cpu = new CpuComputeDevice();
                VoxelKernel.Register(cpu);
                world.Compute = cpu;
                scene.AddPass(new RaylibInstancedRenderer());
            },
            WrapInput = inner =>
            {
                input.Inner = inner;
                if (player is null) return input;
                player.Inner = input;
                return player;
            },
        });
    }

    private static string Out(string name) => Path.Combine(WindowFixture.OutputDir, "gold-" + name + ".png");

    [SkippableFact]
    public void The_menu_and_a_scoped_view_look_as_they_did()
    {
        _window.SkipWithoutWindow();
        const string script = """
            { "events": [
              { "frame": 430, "type": "click", "target": "PlayButton" },
              { "frame": 460, "type": "down", "x": 0.5, "y": 0.55, "normalized": true },
              { "frame": 500, "type": "up" }
            ] }
            """;
        RunGame(script, new Dictionary<int, string> { [420] = Out("menu"), [495] = Out("scope") });
        GoldImage.AssertMatches("menu", Out("menu"));
        GoldImage.AssertMatches("scope", Out("scope"));
    }

    [SkippableFact]
    public void The_built_in_players_first_blast_looks_as_it_did()
    {
        _window.SkipWithoutWindow();
        RunGame("""{ "events": [] }""", new Dictionary<int, string> { [580] = Out("blast") }, autoplay: true);
        GoldImage.AssertMatches("blast", Out("blast"));
    }

    [SkippableFact]
    public void The_success_screen_looks_as_it_did()
    {
        _window.SkipWithoutWindow();
        const string script = """
            { "events": [
              { "frame": 420, "type": "key", "key": "F1" },
              { "frame": 430, "type": "click", "target": "Dev Win" },
              { "frame": 435, "type": "key", "key": "F1" }
            ] }
            """;
        RunGame(script, new Dictionary<int, string> { [560] = Out("success") });
        GoldImage.AssertMatches("success", Out("success"));
    }

    [Fact]
    public void The_comparison_counts_pixels_off_by_more_than_the_tolerance_and_marks_them()
    {
        var a = new EngineTexture(10, 10);
        var b = new EngineTexture(10, 10);
        Array.Fill(a.Pixels, 0xFF808080u);
        Array.Fill(b.Pixels, 0xFF808080u);
        // One pixel just inside the tolerance, two past it.
        b.Pixels[0] = 0xFF808080u + (uint)GoldImage.ChannelTolerance;
        b.Pixels[1] = 0xFF808080u + (uint)(GoldImage.ChannelTolerance + 1);
        b.Pixels[2] = 0xFF008080u;
        var (share, _, diff) = GoldImage.Compare(a, b);
        Assert.Equal(0.02, share, 6);
        Assert.Equal(0xFF0000FFu, diff.Pixels[1]);
        Assert.NotEqual(0xFF0000FFu, diff.Pixels[0]);
        Assert.Equal(1.0, GoldImage.Compare(a, new EngineTexture(5, 10)).Share);
    }

    /// <summary>
    /// At the test window's size one changed row is under the allowed share, so only the line rule sees it; the same
    /// number of scattered pixels is noise and passes.
    /// </summary>
    [Theory]
    [InlineData("row", 0.0028, true)]
    [InlineData("column", 0.0016, true)]
    [InlineData("scattered", 0.0028, false)]
    public void One_changed_row_or_column_fails_where_the_same_count_of_scattered_pixels_passes(string planted, double expectedShare, bool fails)
    {
        const int width = 640, height = 360;
        var reference = new EngineTexture(width, height);
        var actual = new EngineTexture(width, height);
        Array.Fill(reference.Pixels, 0xFF606060u);
        Array.Fill(actual.Pixels, 0xFF606060u);
        const uint shifted = 0xFF60A060u;
        switch (planted)
        {
            case "row":
                for (int x = 0; x < width; x++) actual.Pixels[200 * width + x] = shifted;
                break;
            case "column":
                for (int y = 0; y < height; y++) actual.Pixels[y * width + 321] = shifted;
                break;
            default:
                // As many pixels as a row, spread so no line holds more than a few.
                for (int k = 0; k < width; k++) actual.Pixels[(k * 7919) % actual.Pixels.Length] = shifted;
                break;
        }
        var (share, worstLine, _) = GoldImage.Compare(reference, actual);
        Assert.Equal(expectedShare, share, 4);
        Assert.True(share <= GoldImage.AllowedShare, "the planted change is meant to sit under the allowed share");
        Assert.Equal(fails, worstLine > GoldImage.AllowedLineShare);
    }

    [Fact]
    public void A_written_diff_picture_reads_back_pixel_for_pixel()
    {
        var tex = new EngineTexture(7, 3);
        for (int i = 0; i < tex.Pixels.Length; i++) tex.Pixels[i] = 0xFF000000u | (uint)(i * 9) | ((uint)(255 - i * 5) << 8) | ((uint)(i * 3) << 16);
        string path = Path.Combine(WindowFixture.OutputDir, "png-roundtrip.png");
        GoldImage.WritePng(tex, path);
        Assert.Equal(tex.Pixels, RaylibScreenCapture.LoadPng(path)!.Pixels);
    }
}
