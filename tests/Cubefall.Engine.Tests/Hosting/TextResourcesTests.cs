/*
 * Checks how text resources are found by name under the assets folder and which names are refused.
 * The constructor builds a small assets tree in a temporary folder and points the static
 * AssetLocator.Root at it, while LogCapture records what gets logged. Refused names must leave a
 * warning, whereas missing ones stay silent. Dispose has to reset the root, because it is static
 * and would otherwise outlive the test.
 */
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Hosting;

namespace Cubefall.Engine.Tests.Hosting;

public sealed class TextResourcesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();
    private readonly string _assets;

    /// <summary>
    /// The names are chosen to collide: monster exists as both .json and .txt, which shows the
    /// search order. The file outside.txt really exists next to the assets folder, so an escaping
    /// name would find something to read.
    /// </summary>
    public TextResourcesTests()
    {
        _assets = Path.Combine(_dir.Path, "assets");
        Directory.CreateDirectory(Path.Combine(_assets, "models"));
        Directory.CreateDirectory(Path.Combine(_assets, "levels"));
        File.WriteAllText(Path.Combine(_assets, "models", "monster.json"), "monster-json");
        File.WriteAllText(Path.Combine(_assets, "models", "monster.txt"), "monster-txt");
        File.WriteAllText(Path.Combine(_assets, "models", "notes.txt"), "notes");
        File.WriteAllText(Path.Combine(_assets, "models", "raw"), "raw");
        File.WriteAllText(Path.Combine(_assets, "levels", "level2.json"), "2");
        File.WriteAllText(Path.Combine(_assets, "levels", "level1.json"), "1");
        File.WriteAllText(Path.Combine(_assets, "levels", "readme.txt"), "-");
        File.WriteAllText(Path.Combine(_dir.Path, "outside.txt"), "outside");
        AssetLocator.Root = _assets;
    }

    public void Dispose()
    {
        // Null drops the override, and the next read of Root detects the folder again.
        AssetLocator.Root = null;
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Both monster files match the bare name and .json wins; notes has only a .txt, and raw is
    /// found without an extension. Backslashes and a leading "./" are accepted too.
    /// </summary>
    [Theory]
    [InlineData("models/monster.json", "monster-json")]
    [InlineData("models/monster", "monster-json")]
    [InlineData("models/notes", "notes")]
    [InlineData("models/raw", "raw")]
    [InlineData("models\\monster.txt", "monster-txt")]
    [InlineData("./models/notes.txt", "notes")]
    public void Names_resolve_as_given_then_with_json_then_with_txt(string name, string expected)
    {
        Assert.Equal(expected, TextResources.Load(name));
        Assert.True(TextResources.TryLoad(name, out var text, out var error));
        Assert.Equal(expected, text);
        Assert.Equal("", error);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The name models/../monster would stay inside the assets folder and is still refused, so a
    /// ".." is rejected wherever it would lead.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("..\\outside.txt")]
    [InlineData("models/../../outside")]
    [InlineData("models/../monster")]
    [InlineData("/etc/passwd")]
    [InlineData("\\\\server\\share\\file")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("c:relative")]
    [InlineData("models/monster.json:stream")]
    [InlineData("models/\0monster")]
    [InlineData("")]
    [InlineData("   ")]
    public void Names_that_could_leave_the_assets_folder_are_refused_with_one_warning(string name)
    {
        Assert.Null(TextResources.Load(name));
        // Counted before TryLoad runs, so the single warning belongs to Load.
        Assert.Single(_log.Of(LogLevel.Warning));

        Assert.False(TextResources.TryLoad(name, out var text, out var error));
        Assert.Equal("", text);
        Assert.StartsWith("text resource refused: ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_absolute_path_into_the_root_is_still_refused()
    {
        // The file exists and lies inside the root, so the refusal can only come from the path
        // being absolute.
        Assert.Null(TextResources.Load(Path.Combine(_assets, "models", "monster.json")));
        Assert.Single(_log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_resource_is_null_without_noise_and_TryLoad_says_why()
    {
        Assert.Null(TextResources.Load("models/dragon"));
        // Null alone does not tell a missing resource from a refused one; the log does.
        Assert.Empty(_log.Lines);

        Assert.False(TextResources.TryLoad("models/dragon", out _, out var error));
        Assert.Contains("'models/dragon' not found", error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void List_gives_sorted_loadable_names_and_refuses_unsafe_folders()
    {
        var levels = TextResources.List("levels", ".json");
        Assert.Equal(new[] { "levels/level1.json", "levels/level2.json" }, levels);
        Assert.Equal("1", TextResources.Load(levels[0]));
        // The trailing slash on the folder and the missing dot on the extension are both
        // tolerated, and the result has the same form as before.
        Assert.Equal(new[] { "levels/readme.txt" }, TextResources.List("levels/", "txt"));
        // A folder that does not exist gives an empty list without a warning, unlike the ".."
        // below.
        Assert.Empty(TextResources.List("sounds", ".json"));
        Assert.Empty(_log.Lines);

        Assert.Empty(TextResources.List("..", ".txt"));
        Assert.Single(_log.Of(LogLevel.Warning));
    }

    /// <summary>
    /// The first value is where the link is created under assets, the second the name then loaded.
    /// The escape.json link is tried with and without its extension, so the check must also cover
    /// names completed by the search.
    /// </summary>
    [Theory]
    [InlineData("models/escape.json", "models/escape")]
    [InlineData("models/escape.json", "models/escape.json")]
    [InlineData("out", "out/outside.txt")]
    [InlineData("models/up", "models/up/outside.txt")]
    [InlineData("models/chain", "models/chain/outside.txt")]
    public void A_symbolic_link_leading_out_of_the_assets_folder_is_refused(string link, string name)
    {
        // Creating symbolic links on Windows can need extra rights, so the case ends there without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        var at = Path.Combine(_assets, link);
        switch (link)
        {
            case "models/escape.json": File.CreateSymbolicLink(at, Path.Combine(_dir.Path, "outside.txt")); break;
            case "out": Directory.CreateSymbolicLink(at, _dir.Path); break;
            // Relative, climbing from where the link really sits.
            case "models/up": Directory.CreateSymbolicLink(at, "../.."); break;
            // A link into the folder whose own ".." then climbs from the link's real place.
            default:
                // Read as plain text, ../levels/deep/../.. from models ends at assets, which looks
                // harmless. On disk deep leads to models, so the two ".." climb to assets and then
                // to the temporary folder, where outside.txt lies.
                Directory.CreateSymbolicLink(Path.Combine(_assets, "levels", "deep"), Path.Combine(_assets, "models"));
                Directory.CreateSymbolicLink(at, "../levels/deep/../..");
                break;
        }

        Assert.Null(TextResources.Load(name));
        Assert.Contains("outside the assets folder", Assert.Single(_log.Of(LogLevel.Warning)));
    }

    [Fact]
    public void A_symbolic_link_that_stays_inside_the_assets_folder_is_followed()
    {
        if (OperatingSystem.IsWindows()) return;
        // The relative target is resolved from the folder that holds the link, so alias leads to
        // assets/models.
        Directory.CreateSymbolicLink(Path.Combine(_assets, "alias"), "models");
        File.CreateSymbolicLink(Path.Combine(_assets, "levels", "monster.json"), "../models/monster.json");

        Assert.Equal("monster-json", TextResources.Load("alias/monster"));
        Assert.Equal("monster-json", TextResources.Load("levels/monster"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_detected_root_is_an_assets_folder_next_to_or_above_the_executable()
    {
        AssetLocator.Root = null;
        var root = AssetLocator.Root;
        Assert.Equal("assets", Path.GetFileName(root));
        Assert.True(Directory.Exists(root));
        // The parent of the root must be a leading part of the executable's folder, which holds
        // for an assets folder beside the executable or beside one of its ancestors.
        Assert.StartsWith(Path.GetDirectoryName(root)!, AppContext.BaseDirectory, StringComparison.Ordinal);
    }
}
