/*
 * Feeds the instanced renderer a record type and shader of the test's own and checks the outcome
 * by pixels and by the renderer's state. Scene puts the records and draw arguments into CPU-device
 * buffers and adds a Submitter that queues the draw; Render runs two frames with a
 * RaylibInstancedRenderer as an added pass and returns the picture with that renderer. The buffers
 * must outlive the run, so each test calls the release action at its end.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Rendering.Tests.Compute;

/// <summary>
/// The instanced renderer binds whatever record its draws describe: a record of the test's own making, with an
/// integer attribute, inputs at scattered locations and no location qualifiers in the shader, draws where and in
/// the colour the records say; a shader whose declared locations disagree with the layout is refused.
/// </summary>
[Collection("window")]
public sealed class InstanceLayoutDrawTests(WindowFixture window)
{
    /// <summary>
    /// Sequential layout with a pack of 4 puts Code at byte 0, Paint at 4, Where at 20 and the two
    /// unused floats at 28 and 32, 36 bytes in all. MarkerLayout reads these offsets through
    /// Marshal, so they follow if the fields move.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct Marker
    {
        public int Code;
        public Vector4 Paint;
        public Vector2 Where;
        /// <summary>
        /// The layout does not mention the unused fields, but the stride has to step over them to
        /// reach the next record.
        /// </summary>
        public float Unused;
        public float Unused2;
    }

    // Screen-space squares: the mesh's x and y shrunk and moved to the record's place in clip space.
    private const string Vertex = """
        #version 330 core
        layout(location = 0) in vec3 vertexPosition;
        in vec2 where;
        in vec4 paint;
        in int code;
        flat out vec4 colour;
        void main()
        {
            // A code read as anything but the integer 7 paints magenta.
            colour = code == 7 ? paint : vec4(1.0, 0.0, 1.0, 1.0);
            gl_Position = vec4(vertexPosition.xy * 0.2 + where, 0.0, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330 core
        flat in vec4 colour;
        out vec4 finalColor;
        void main() { finalColor = colour; }
        """;

    /// <summary>
    /// Each binding gives name, location, component count, component type and byte offset. The
    /// locations 5, 3 and 9 follow neither the field order nor the shader's, so a renderer that
    /// assumed consecutive inputs would fail. The refusal test relies on whereLocation differing
    /// from what its shader declares.
    /// </summary>
    private static InstanceLayout MarkerLayout(int whereLocation = 9) => new(Marshal.SizeOf<Marker>(),
        new InstanceAttributeBinding("code", 5, 1, InstanceComponentType.SignedInteger, (int)Marshal.OffsetOf<Marker>(nameof(Marker.Code))),
        new InstanceAttributeBinding("paint", 3, 4, InstanceComponentType.FloatingPoint, (int)Marshal.OffsetOf<Marker>(nameof(Marker.Paint))),
        new InstanceAttributeBinding("where", whereLocation, 2, InstanceComponentType.FloatingPoint, (int)Marshal.OffsetOf<Marker>(nameof(Marker.Where))));

    private sealed class Submitter : Component
    {
        public InstancedDrawDescription Description = null!;
        public ComputeBuffer Args = null!;
        public ComputeBuffer Instances = null!;
        public Engine.Rendering.Mesh Mesh = null!;

        /// <summary>
        /// Queues the draw on each LateUpdate. The bounds only need to cover the scene, since the
        /// shader places the squares in clip space and ignores the camera.
        /// </summary>
        protected override void LateUpdate() =>
            World.RenderQueue.DrawMeshInstancedIndirect(Mesh, new Material(), new Bounds(Vector3.Zero, new Vector3(10f)), Args, 0, Instances, Description);
    }

    private static World Scene(InstancedDrawDescription description, Marker[] markers, out Action release)
    {
        var device = new CpuComputeDevice();
        var mesh = MeshFactory.Cube(1f);
        var instances = device.CreateBuffer(markers.Length, Marshal.SizeOf<Marker>());
        instances.SetData<Marker>(markers);
        var args = device.CreateBuffer(1, 20, ComputeBufferType.IndirectArguments);
        // Five uints fill the 20 bytes: index count, instance count, then zero for the start
        // offsets. Two markers give an instance count of 2.
        args.SetData(new uint[] { (uint)mesh.Indices.Length, (uint)markers.Length, 0, 0, 0 });
        var world = new World();
        world.RegisterScene("markers", () =>
        {
            var c = new SceneObject("Camera").AddComponent<Camera>();
            // A plain black clear lets the tests take black as proof that nothing was drawn at a
            // point.
            c.Clear = CameraClear.SolidColor;
            c.BackgroundColor = Color.Black;
            var s = new SceneObject("Markers").AddComponent<Submitter>();
            (s.Description, s.Args, s.Instances, s.Mesh) = (description, args, instances, mesh);
        });
        world.LoadSceneNow("markers");
        release = () =>
        {
            instances.Release();
            args.Release();
        };
        return world;
    }

    private static (Texture2D Picture, RaylibInstancedRenderer Renderer) Render(World world, string name)
    {
        // Assigned inside the ConfigureRenderer callback, so it is set only once Run has set up
        // the scene renderer.
        RaylibInstancedRenderer? renderer = null;
        var (_, picture) = WindowPictures.Run(world, name, new RaylibHostOptions
        {
            MaxFrames = 2,
            ConfigureRenderer = scene => scene.AddPass(renderer = new RaylibInstancedRenderer()),
        });
        return (picture, renderer!);
    }

    /// <summary>
    /// Maps clip space from -1..1 to pixels without flipping Y. In a 640 by 360 picture, (-0.5,
    /// 0.4) becomes (160, 252).
    /// </summary>
    private static Vector2 ScreenOf(Texture2D picture, Vector2 clip) =>
        new((clip.X * 0.5f + 0.5f) * picture.Width, (clip.Y * 0.5f + 0.5f) * picture.Height);

    [SkippableFact]
    public void Records_of_any_layout_are_drawn_where_and_as_they_say()
    {
        window.SkipWithoutWindow();
        // The unused fields hold 99 and -99, so a wrong offset or stride that reads them as a
        // position would throw the square off screen.
        var markers = new[]
        {
            new Marker { Code = 7, Paint = new Vector4(0.9f, 0.1f, 0.1f, 1f), Where = new Vector2(-0.5f, 0.4f), Unused = 99f },
            new Marker { Code = 7, Paint = new Vector4(0.1f, 0.2f, 0.9f, 1f), Where = new Vector2(0.5f, -0.4f), Unused = -99f },
        };
        var description = new InstancedDrawDescription(MarkerLayout(), InstancedShader.FromSource("markers", Vertex, Fragment));
        var world = Scene(description, markers, out var release);

        var (picture, renderer) = Render(world, "instance-layout-markers");

        Assert.True(renderer.IsReady);
        Assert.Equal(1, renderer.LastDrawCount);
        foreach (var m in markers)
        {
            var want = new Color(m.Paint.X, m.Paint.Y, m.Paint.Z);
            Pixels.AssertClose(want, Pixels.Sample(picture, ScreenOf(picture, m.Where)), 0.03f, $"marker at {m.Where}");
        }
        // The first two points are the markers' places with Y mirrored, which catches a flipped
        // axis; the centre catches a position that was ignored and left at zero.
        foreach (var empty in new[] { new Vector2(-0.5f, -0.4f), new Vector2(0.5f, 0.4f), Vector2.Zero })
            Pixels.AssertClose(Color.Black, Pixels.Sample(picture, ScreenOf(picture, empty)), 0.03f, $"no marker at {empty}");
        release();
    }

    [SkippableFact]
    public void A_shader_that_declares_an_input_elsewhere_than_the_layout_is_refused()
    {
        window.SkipWithoutWindow();
        var markers = new[] { new Marker { Code = 7, Paint = new Vector4(0.9f, 0.9f, 0.1f, 1f), Where = Vector2.Zero } };
        // The replaced text must match the line in Vertex exactly. If it did not, the shader would
        // stay valid and the draw would not be refused.
        var vertex = Vertex.Replace("in vec2 where;", "layout(location = 2) in vec2 where;", StringComparison.Ordinal);
        var description = new InstancedDrawDescription(MarkerLayout(whereLocation: 9), InstancedShader.FromSource("misplaced", vertex, Fragment));
        var world = Scene(description, markers, out var release);
        // Capture starts before Render because the refusal is logged while the frames run.
        using var log = new LogCapture();

        var (picture, renderer) = Render(world, "instance-layout-misplaced");

        Assert.False(renderer.IsReady);
        Assert.Equal(0, renderer.LastDrawCount);
        // The error has to name the shader, the input and the location the shader declares, 2,
        // which conflicts with the layout's 9.
        Assert.Contains(log.Of(Engine.Diagnostics.LogLevel.Error), e => e.Contains("'misplaced'", StringComparison.Ordinal) && e.Contains("'where' at location 2", StringComparison.Ordinal));
        Pixels.AssertClose(Color.Black, Pixels.Sample(picture, ScreenOf(picture, Vector2.Zero)), 0.03f, "the refused draw");
        release();
    }
}
