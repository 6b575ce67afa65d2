/*
 * Runs RaylibHost against a real window and checks its frame loop from outside, through the
 * AfterFrame and WrapInput hooks in its options. The tests cover when the loop stops, what it
 * feeds the world, when the screenshot is written and when GPU copies are dropped. The last test
 * goes through TinyScene to check the matrices and light passed to an added scene pass. Each test
 * first calls SkipWithoutWindow, so that it is skipped on a machine that cannot open one.
 */
using System.Numerics;
using Cubefall.Engine.Input;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Rendering.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests that use the window never
/// draw to it at the same time.
/// </summary>
[Collection("window")]
public sealed class RaylibHostTests
{
    private readonly WindowFixture _window;

    public RaylibHostTests(WindowFixture window) => _window = window;

    [SkippableFact]
    public void Run_feeds_window_input_and_screen_size_and_stops_when_the_world_quits()
    {
        _window.SkipWithoutWindow();
        var world = new World();
        var seen = new List<(int W, int H, float Dt)>();
        IInputSource? wrapped = null;
        world.RegisterScene("empty", () => new SceneObject("Camera").AddComponent<Camera>());
        world.LoadSceneNow("empty");
        // MaxFrames is only a backstop: if Quit were ignored, Run would return 50 and the check
        // for 3 would fail instead of the test hanging.
        int ran = new RaylibHost().Run(world, new RaylibHostOptions
        {
            MaxFrames = 50,
            WrapInput = inner =>
            {
                // Returns the source unchanged; the hook is used here only to see which one the
                // host made.
                wrapped = inner;
                return inner;
            },
            AfterFrame = () =>
            {
                seen.Add((world.ScreenWidth, world.ScreenHeight, world.Time.UnscaledDeltaTime));
                if (seen.Count == 3) world.Quit();
            },
        });

        Assert.Equal(3, ran);
        Assert.IsType<RaylibInputSource>(wrapped);
        Assert.All(seen, f => Assert.Equal((WindowFixture.Width, WindowFixture.Height), (f.W, f.H)));
        // The first delta is a fixed constant and is compared exactly. Later ones depend on real
        // time, so they are only held to the range from 0 to MaxFrameDelta.
        Assert.Equal(RaylibHost.FirstFrameDelta, seen[0].Dt);
        Assert.All(seen, f => Assert.InRange(f.Dt, 0f, RaylibHost.MaxFrameDelta));
        // The host must have detached its input source from the world by the time Run returns.
        Assert.Null(world.InputSource);
    }

    [SkippableFact]
    public void Screenshot_is_saved_even_when_the_world_quits_after_its_last_frame()
    {
        _window.SkipWithoutWindow();
        var s = TinyScene.Create();
        var path = Path.Combine(WindowFixture.OutputDir, "quit-after-frame.png");
        // A picture left by an earlier run would let the test pass without anything being saved.
        if (File.Exists(path)) File.Delete(path);
        // No frame limit is given, so Quit, called after the first frame, is what ends the run.
        new RaylibHost().Run(s.World, new RaylibHostOptions { ScreenshotPath = path, AfterFrame = s.World.Quit });
        var picture = RaylibScreenCapture.LoadPng(path);
        Assert.NotNull(picture);
        var c = s.Camera.WorldToScreenPoint(TinyScene.BoxCenter);
        var got = TinyScene.Sample(picture!, new Vector2(c.X, c.Y));
        Assert.True(got.R > 2f * got.G, $"the saved frame should show the box, got {got}");
    }

    [SkippableFact]
    public void Gpu_copies_of_a_scene_are_released_when_the_next_scene_loads()
    {
        _window.SkipWithoutWindow();
        var world = new World();
        // Used by both scenes. Scene a holds this cube and two of its own, three meshes in all;
        // scene b needs only this one, so the count must fall to 1.
        var shared = MeshFactory.Cube();
        world.RegisterScene("a", () =>
        {
            new SceneObject("Camera").AddComponent<Camera>().Transform.Position = new Vector3(0f, 0f, -6f);
            for (int i = 0; i < 3; i++)
            {
                var o = new SceneObject("Box" + i);
                o.Transform.Position = new Vector3(i - 1, 0f, 0f);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = i == 0 ? shared : MeshFactory.Cube(0.5f);
                // A new texture for each box, which gives the three cached textures expected for
                // scene a.
                r.Material = new Material { Texture = new Texture2D(2, 2) };
            }
        });
        world.RegisterScene("b", () =>
        {
            new SceneObject("Camera").AddComponent<Camera>().Transform.Position = new Vector3(0f, 0f, -6f);
            // No material is set, so scene b has no texture of its own and the texture count must
            // drop to 0.
            new SceneObject("Box").AddComponent<MeshRenderer>().Mesh = shared;
        });
        world.LoadSceneNow("a");
        var counts = new List<(int Meshes, int Textures)>();
        var host = new RaylibHost();
        host.Run(world, new RaylibHostOptions
        {
            MaxFrames = 4,
            AfterFrame = () =>
            {
                counts.Add((host.SceneRenderer!.CachedMeshCount, host.SceneRenderer.CachedTextureCount));
                if (counts.Count == 2) world.LoadScene("b");
            },
        });

        // The load requested after frame 2 happens at the end of frame 3; frame 4 draws scene b.
        Assert.Equal(new[] { (3, 3), (3, 3), (3, 3), (1, 0) }, counts);
    }

    [SkippableFact]
    public void Scene_passes_run_with_the_camera_matrices_of_the_frame()
    {
        _window.SkipWithoutWindow();
        var s = TinyScene.Create();
        var pass = new RecordingPass();
        s.Render("tiny-pass", configure: r => r.AddPass(pass));
        Assert.Equal(2, pass.Calls);
        // Nothing moves the camera during the run, so the matrices computed now must equal the
        // recorded ones exactly.
        Assert.Equal(s.Camera.ViewMatrix, pass.Last.View);
        Assert.Equal(s.Camera.GetProjectionMatrix(s.Camera.Aspect), pass.Last.Projection);
        Assert.Equal(TinyScene.SunForward.X, pass.Last.Lighting.LightDirection.X, 3);
    }

    /// <summary>
    /// Keeps a call count and the latest context, overwritten on each call, so the test can compare
    /// them after rendering has finished.
    /// </summary>
    private sealed class RecordingPass : IRaylibScenePass
    {
        public int Calls;
        public RaylibScenePassContext Last;

        public void Draw(in RaylibScenePassContext context)
        {
            Calls++;
            Last = context;
        }
    }
}
