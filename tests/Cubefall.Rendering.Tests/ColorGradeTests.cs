/*
 * Runs a small scene through the host with a capture request pending and checks that the saved PNG
 * carries the saturation setting. The request and the Captured handler are set before Run, which
 * reports the result through the event and clears the request.
 */
using System.Numerics;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Rendering;

namespace Cubefall.Rendering.Tests;

[Collection("window")]
public sealed class ColorGradeTests
{
    private readonly WindowFixture _window;

    public ColorGradeTests(WindowFixture window) => _window = window;

    [SkippableTheory]
    [InlineData(1f, false)]
    [InlineData(0f, true)]
    public void A_picture_request_saves_the_scene_as_graded(float saturation, bool grey)
    {
        _window.SkipWithoutWindow();
        var s = TinyScene.Create();
        var path = Path.Combine(WindowFixture.OutputDir, $"graded-{saturation}.png");
        // A picture left by an earlier run would otherwise be read back as if this run had saved
        // it.
        if (File.Exists(path)) File.Delete(path);
        s.World.Render.Saturation = saturation;
        s.World.Render.CaptureRequest = path;
        var reported = new List<(string, bool)>();
        s.World.Render.Captured += (p, ok) => reported.Add((p, ok));
        new RaylibHost().Run(s.World, new RaylibHostOptions { MaxFrames = 2 });

        Assert.Equal(new[] { (path, true) }, reported);
        Assert.Null(s.World.Render.CaptureRequest);
        var picture = RaylibScreenCapture.LoadPng(path)!;
        var c = s.Camera.WorldToScreenPoint(TinyScene.BoxCenter);
        var box = TinyScene.Sample(picture, new Vector2(c.X, c.Y));
        // Largest minus smallest channel: (0.40, 0.39, 0.41) gives 0.02 and counts as grey.
        float spread = MathF.Max(box.R, MathF.Max(box.G, box.B)) - MathF.Min(box.R, MathF.Min(box.G, box.B));
        if (grey) Assert.True(spread < 0.03f, $"the red box should come out grey, got {box}");
        else Assert.True(box.R > 2f * box.G, $"the box should stay red, got {box}");
    }
}
