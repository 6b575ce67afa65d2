/*
 * Builds a small, fully known 3D world for picture tests and turns it into pixels they can
 * measure. Create registers and loads the scene, which runs Build and fills the properties; Render
 * then drives that same World through a raylib host and hands back the picture. Extra objects have
 * to be added between those two steps or in the beforeMeshes hook. Sample and AssertClose forward
 * to Pixels, and the UI picture tests use Sample without building this scene.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Rendering.Tests;

/// <summary>Sky, a ground plane, a red box turned 45 degrees in front of the camera, a sun and fog.</summary>
internal sealed class TinyScene
{
    public static readonly Color BoxColor = new(0.85f, 0.12f, 0.10f);
    public static readonly Color GroundColor = new(0.55f, 0.60f, 0.50f);
    public const float BoxSize = 1.6f;
    public static readonly Vector3 BoxCenter = new(0f, 1f, 0f);
    /// <summary>
    /// Points down and away from the camera, so both visible sides of the turned box are lit, but
    /// unequally: against the side normals (-0.71, 0, -0.71) and (0.71, 0, -0.71) the cosine is
    /// about 0.77 and 0.21.
    /// </summary>
    public static readonly Vector3 SunForward = Vector3.Normalize(new Vector3(0.4f, -0.6f, 0.7f));

    private TinyScene(World world) => World = world;

    public World World { get; }
    public Camera Camera { get; private set; } = null!;
    public Light Light { get; private set; } = null!;
    public SceneObject Box { get; private set; } = null!;
    public Mesh BoxMesh { get; private set; } = null!;

    /// <param name="beforeMeshes">runs after the camera and sun exist, before the ground and box are created</param>
    public static TinyScene Create(Action<TinyScene>? beforeMeshes = null)
    {
        var world = new World();
        var scene = new TinyScene(world);
        // The builder closes over the scene instance, so loading fills the very object that Create
        // returns; until then its null! properties are still null.
        world.RegisterScene("tiny", () => scene.Build(beforeMeshes));
        world.LoadSceneNow("tiny");
        return scene;
    }

    private void Build(Action<TinyScene>? beforeMeshes)
    {
        var rs = World.Render;
        // The camera sits about 5.25 units from the box centre, well short of where fog starts, so
        // the fog concerns the far ground and not the box.
        rs.FogStart = 20f;
        rs.FogEnd = 120f;

        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0f, 2.6f, -5f);
        cam.Transform.LookAt(BoxCenter);
        Camera = cam.AddComponent<Camera>();

        var sun = new SceneObject("Sun");
        sun.Transform.Forward = SunForward;
        Light = sun.AddComponent<Light>();
        Light.Color = Color.White;
        Light.Intensity = 0.9f;

        // Box and BoxMesh are still null when the hook runs; only the World, Camera and Light can
        // be used there.
        beforeMeshes?.Invoke(this);

        var ground = new SceneObject("Ground");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = MeshFactory.Plane(400f, 400f, 4);
        gr.Material = new Material { Color = GroundColor };

        Box = new SceneObject("Box");
        Box.Transform.Position = BoxCenter;
        Box.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        var br = Box.AddComponent<MeshRenderer>();
        BoxMesh = MeshFactory.Cube(BoxSize);
        br.Mesh = BoxMesh;
        br.Material = new Material { Color = BoxColor };
    }

    public SceneObject AddRenderer(string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    /// <summary>Runs the scene in the shared window and returns its last frame as read back from the PNG it saved.</summary>
    public Texture2D Render(string pictureName, int frames = 2, Action<RaylibHost, int>? afterFrame = null, Action<RaylibSceneRenderer>? configure = null)
    {
        var host = new RaylibHost();
        // Incremented before each call, so afterFrame sees 1 for the first frame and the value of
        // frames for the last.
        int frame = 0;
        var (ran, picture) = WindowPictures.Run(World, pictureName, new RaylibHostOptions
        {
            MaxFrames = frames,
            ConfigureRenderer = configure,
            AfterFrame = () => afterFrame?.Invoke(host, ++frame),
        }, host);
        // A run that ended early would return a picture of the wrong frame, so the count is
        // checked first.
        Assert.Equal(frames, ran);
        return picture;
    }

    /// <summary>Mean colour of a 3x3 block around a bottom-left, y-up screen point.</summary>
    public static Color Sample(Texture2D picture, Vector2 screen) => Pixels.Sample(picture, screen);

    public static void AssertClose(Color expected, Color actual, float tolerance, string what) =>
        Pixels.AssertClose(expected, actual, tolerance, what);
}
