using Cubefall.Engine.Raylib;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Rendering.Tests;

/// <summary>Runs a world in the shared window and reads its last frame back from the PNG the host saved.</summary>
internal static class WindowPictures
{
    /// <summary>Runs with <paramref name="options"/> (its screenshot goes to <see cref="WindowFixture.OutputDir"/>) and returns the frames run and the picture.</summary>
    public static (int Frames, Texture2D Picture) Run(World world, string pictureName, RaylibHostOptions options, RaylibHost? host = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var path = Path.Combine(WindowFixture.OutputDir, pictureName + ".png");
        // A picture left by an earlier run must not pass for this one.
        if (File.Exists(path)) File.Delete(path);
        options.ScreenshotPath = path;
        int frames = (host ?? new RaylibHost()).Run(world, options);
        var picture = RaylibScreenCapture.LoadPng(path);
        Assert.True(picture is not null, $"no picture was saved at {path}");
        return (frames, picture!);
    }

    /// <summary>Two frames (the first may still be settling) and the picture of the second.</summary>
    public static Texture2D Render(World world, string pictureName) =>
        Run(world, pictureName, new RaylibHostOptions { MaxFrames = 2 }).Picture;
}
