using Cubefall.Engine.Raylib;

namespace Cubefall.Rendering.Tests;

/// <summary>The one raylib window of the test process, shared by every test of the "window" collection.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    public WindowFixture()
    {
        try
        {
            RaylibWindow.Open(Width, Height, "Cubefall rendering tests", msaa: true, resizable: false);
        }
        catch (DisplayUnavailableException ex)
        {
            Unavailable = ex.Message;
        }
    }

    /// <summary>Why there is no window (tests skip with it), or null.</summary>
    public string? Unavailable { get; }

    /// <summary>Where tests leave their pictures for a person to look at.</summary>
    public static string OutputDir
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "render-out");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>
    /// Skips a GL test when no window can open; where CUBEFALL_REQUIRE_WINDOW=1 (CI), fails instead, so a broken
    /// display set-up cannot pass the run by skipping every picture test.
    /// </summary>
    public void SkipWithoutWindow()
    {
        if (Unavailable is null) return;
        if (Environment.GetEnvironmentVariable("CUBEFALL_REQUIRE_WINDOW") == "1")
            throw new InvalidOperationException("a window is required here (CUBEFALL_REQUIRE_WINDOW=1): " + Unavailable);
        Skip.If(true, Unavailable);
    }

    public void Dispose() => RaylibWindow.Close();
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
}
