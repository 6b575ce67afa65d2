using System.Numerics;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Voxel;
using Cubefall.Game.Voxel.Records;

namespace Cubefall.Rendering.Tests.Compute;

/// <summary>
/// Voxel records drawn as lit cubes through the host's scene pass, from a CPU-device buffer (mirrored) and
/// from a GL buffer (read in place). Pictures land in render-out/ for a person to look at.
/// </summary>
[Collection("window")]
public sealed class InstancedVoxelDrawTests(WindowFixture window)
{
    private const float Tolerance = 0.04f;
    private const float Size = 0.25f;
    private static readonly Vector3 BlockCentre = new(0f, 1.5f, 0f);
    private static readonly Vector3 BlockEuler = new(0f, 30f, 0f);

    private sealed class Submitter : Component
    {
        public Engine.Rendering.Mesh Mesh = null!;
        public Material Material = null!;
        public ComputeBuffer Args = null!;
        public ComputeBuffer Voxels = null!;

        protected override void LateUpdate() =>
            World.RenderQueue.DrawMeshInstancedIndirect(Mesh, Material, new Bounds(Vector3.Zero, new Vector3(100f)), Args, 0, Voxels,
                Voxels.Stride == VoxelDrawer.VoxelStride ? VoxelDrawer.VoxelDraw : Voxels.Stride == PackedCube.Stride ? CubeDraws.PackedCubes : CubeDraws.Boxes);
    }

    private IComputeDevice Device(string name)
    {
        if (name == "gl") return GlDevice.Require(window);
        window.SkipWithoutWindow();
        var cpu = new CpuComputeDevice();
        VoxelKernel.Register(cpu);
        return cpu;
    }

    private static World NewScene(out Camera camera)
    {
        var world = new World();
        Camera? cam = null;
        world.RegisterScene("voxels", () =>
        {
            world.Render.FogStart = 20f;
            world.Render.FogEnd = 120f;
            var c = new SceneObject("Camera");
            c.Transform.Position = new Vector3(0f, 3.2f, -5.5f);
            c.Transform.LookAt(BlockCentre);
            cam = c.AddComponent<Camera>();
            var sun = new SceneObject("Sun");
            sun.Transform.Forward = Vector3.Normalize(new Vector3(0.4f, -0.6f, 0.7f));
            var light = sun.AddComponent<Light>();
            light.Color = Color.White;
            light.Intensity = 0.9f;
            var ground = new SceneObject("Ground");
            var gr = ground.AddComponent<MeshRenderer>();
            gr.Mesh = MeshFactory.Plane(400f, 400f, 4);
            gr.Material = new Material { Color = new Color(0.55f, 0.60f, 0.50f) };
        });
        world.LoadSceneNow("voxels");
        camera = cam!;
        return world;
    }

    /// <summary>
    /// Full records drawn as whole cubes ("cube") or as three camera-facing faces ("euler faces"), both turned by
    /// their Euler angles, box records drawn as three camera-facing faces ("boxes"), or packed records as the kernel
    /// writes them (the rotation as a quaternion), drawn as three camera-facing faces ("faces") or as ray-cast point
    /// sprites ("points"). Packed records get
    /// <paramref name="openFaces"/> (the kernel's bits for open faces), all six by default.
    /// </summary>
    private static void Submit(World world, IComputeDevice device, float[] records, out ComputeBuffer voxels, out ComputeBuffer args, string mode = "cube", int[]? openFaces = null)
    {
        var mesh = mode == "cube" ? MeshFactory.Cube(1f) : MeshFactory.VoxelCorner();
        int count = records.Length / VoxelRig.VoxelFloats;
        if (mode is "cube" or "euler faces")
        {
            voxels = device.CreateBuffer(count, VoxelDrawer.VoxelStride);
            voxels.SetData(records);
        }
        else
        {
            // Box and packed records both start with position, rotation (as a quaternion), scale and colour.
            bool boxes = mode == "boxes";
            int floats = boxes ? BoxRecord.Stride / 4 : VoxelRig.DrawFloats;
            var packed = new float[count * floats];
            for (int i = 0; i < count; i++)
            {
                Array.Copy(records, i * VoxelRig.VoxelFloats + 3, packed, i * floats, 12);
                var q = VoxelKernel.PackedRotation(VoxelRig.Get3(records, i * VoxelRig.VoxelFloats + VoxelRig.Rotation));
                (packed[i * floats + 3], packed[i * floats + 4], packed[i * floats + 5]) = (q.X, q.Y, q.Z);
                if (!boxes) packed[i * floats + 12] = openFaces?[i] ?? PackedCube.AllFaces;
            }
            voxels = device.CreateBuffer(count, floats * 4);
            voxels.SetData(packed);
        }
        args = device.CreateBuffer(1, 20, ComputeBufferType.IndirectArguments);
        args.SetData(new uint[] { (uint)mesh.Indices.Length, (uint)count, 0, 0, 0 });
        var o = new SceneObject("Voxels");
        var s = o.AddComponent<Submitter>();
        (s.Mesh, s.Material, s.Args, s.Voxels) = (mesh, new Material(), args, voxels);
    }

    private static Texture2D Render(World world, string name, out RaylibInstancedRenderer? used, bool points = false, float dotBelow = 0f, bool skipSealed = true)
    {
        RaylibInstancedRenderer? renderer = null;
        var (_, picture) = WindowPictures.Run(world, name, new RaylibHostOptions
        {
            MaxFrames = 2,
            ConfigureRenderer = scene =>
            {
                renderer = new RaylibInstancedRenderer { PointSprites = points, DotBelowPixels = dotBelow, SkipSealedFaces = skipSealed };
                scene.AddPass(renderer);
            },
        });
        used = renderer;
        return picture;
    }

    /// <summary>An 8×8×8 block of 512 voxels, turned 30° about Y, in a checker of two colours.</summary>
    private static float[] Block()
    {
        var r = new float[512 * VoxelRig.VoxelFloats];
        var rotation = MathUtil.Euler(BlockEuler);
        int i = 0;
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                for (int z = 0; z < 8; z++, i++)
                {
                    var local = (new Vector3(x, y, z) - new Vector3(3.5f)) * Size;
                    Put(r, i, BlockCentre + Vector3.Transform(local, rotation), BlockEuler, new Vector3(Size), Checker(x, y, z));
                }
        return r;
    }

    private static Vector3 Checker(int x, int y, int z) =>
        ((x + y + z) & 1) == 0 ? new Vector3(0.9f, 0.45f, 0.1f) : new Vector3(0.2f, 0.35f, 0.85f);

    private static void Put(float[] r, int i, Vector3 position, Vector3 euler, Vector3 scale, Vector3 color)
    {
        int o = i * VoxelRig.VoxelFloats;
        (r[o + 3], r[o + 4], r[o + 5]) = (position.X, position.Y, position.Z);
        (r[o + 6], r[o + 7], r[o + 8]) = (euler.X, euler.Y, euler.Z);
        (r[o + 9], r[o + 10], r[o + 11]) = (scale.X, scale.Y, scale.Z);
        (r[o + 12], r[o + 13], r[o + 14]) = (color.X, color.Y, color.Z);
    }

    [SkippableTheory]
    [InlineData("cpu", "cube")]
    [InlineData("gl", "cube")]
    [InlineData("cpu", "faces")]
    [InlineData("gl", "faces")]
    [InlineData("cpu", "points")]
    [InlineData("gl", "points")]
    public void A_block_of_voxels_is_drawn_as_lit_cubes_in_their_colours(string deviceName, string mode)
    {
        var device = Device(deviceName);
        var world = NewScene(out var camera);
        Submit(world, device, Block(), out var voxels, out var args, mode);

        var picture = Render(world, $"voxel-block-{deviceName}-{mode}", out var renderer, points: mode == "points");

        Assert.NotNull(renderer);
        Assert.True(renderer!.IsReady);
        Assert.Equal(1, renderer.LastDrawCount);
        Assert.Equal(mode == "points" ? 1 : 0, renderer.LastPointSpriteDrawCount);
        var lighting = SceneLighting.Resolve(world);
        var rotation = MathUtil.Euler(BlockEuler);
        var camPos = camera.Transform.Position;
        int checkedFaces = 0;
        // Face centres of outer voxels on the three faces the camera sees: -Z (front), +Y (top), +X (turned towards the camera).
        foreach (var (cell, local) in new[]
                 {
                     (new Vector3(2, 3, 0), -Vector3.UnitZ), (new Vector3(5, 4, 0), -Vector3.UnitZ),
                     (new Vector3(3, 7, 3), Vector3.UnitY), (new Vector3(4, 7, 1), Vector3.UnitY),
                     (new Vector3(7, 4, 3), Vector3.UnitX), (new Vector3(7, 2, 6), Vector3.UnitX),
                 })
        {
            var normal = Vector3.Transform(local, rotation);
            var centre = BlockCentre + Vector3.Transform((cell - new Vector3(3.5f) + local * 0.5f) * Size, rotation);
            var screen = camera.WorldToScreenPoint(centre);
            var albedo = Checker((int)cell.X, (int)cell.Y, (int)cell.Z);
            var expected = lighting.ApplyFog(lighting.Shade(new Color(albedo.X, albedo.Y, albedo.Z), normal), Vector3.Distance(camPos, centre));
            var got = Pixels.Sample(picture, new Vector2(screen.X, screen.Y));
            Pixels.AssertClose(expected, got, Tolerance, $"{deviceName}, {mode}: face {local} of voxel {cell}");
            checkedFaces++;
        }
        Assert.Equal(6, checkedFaces);

        // Beside the block: ground or sky, neither of the two voxel colours.
        var beside = camera.WorldToScreenPoint(BlockCentre + new Vector3(2.6f, 0f, 0f));
        var far = Pixels.Sample(picture, new Vector2(beside.X, beside.Y));
        Assert.False(far.B > far.R + 0.3f || far.R > far.G + 0.3f, $"{deviceName}: beside the block should be background, got {far}");
        voxels.Release();
        args.Release();
    }

    /// <summary>
    /// One large cube with the face bits the kernel writes: of the three faces the camera sees (-Z, +Y and +X of
    /// the cube turned 30°), a sealed one (neither bit) is left out so the background shows, and an open or
    /// unsealed one is drawn in the cube's light. With skipping off, or from box records that carry no face bits,
    /// every face is drawn.
    /// </summary>
    [SkippableTheory]
    // record kind, face bits, skipping on, the seen faces -Z, +Y, +X drawn
    [InlineData("faces", PackedCube.AllFaces, true, true, true, true)]
    [InlineData("faces", PackedCube.AllFaces << PackedCube.UnsealedShift, true, true, true, true)]
    [InlineData("faces", 0, true, false, false, false)]
    [InlineData("faces", 2 | 8 << PackedCube.UnsealedShift, true, false, true, true)]
    [InlineData("faces", 16 | 32 << PackedCube.UnsealedShift, true, true, false, false)]
    [InlineData("faces", 0, false, true, true, true)]
    [InlineData("boxes", 0, true, true, true, true)]
    public void A_sealed_face_is_left_out_and_an_open_or_unsealed_one_is_drawn(string kind, int bits, bool skip, bool front, bool top, bool side)
    {
        const float size = 1.2f;
        var red = new Vector3(0.95f, 0.1f, 0.1f);
        var device = Device("cpu");
        var world = NewScene(out var camera);
        var records = new float[VoxelRig.VoxelFloats];
        Put(records, 0, BlockCentre, BlockEuler, new Vector3(size), red);
        Submit(world, device, records, out var voxels, out var args, kind, new[] { bits });

        var picture = Render(world, $"voxel-sealed-{kind}-{bits}-{(skip ? "skipped" : "drawn")}", out var renderer, skipSealed: skip);

        Assert.True(renderer!.IsReady);
        var lighting = SceneLighting.Resolve(world);
        var rotation = MathUtil.Euler(BlockEuler);
        var camPos = camera.Transform.Position;
        foreach (var (local, drawn) in new[] { (-Vector3.UnitZ, front), (Vector3.UnitY, top), (Vector3.UnitX, side) })
        {
            var normal = Vector3.Transform(local, rotation);
            var centre = BlockCentre + normal * (size * 0.5f);
            Assert.True(Vector3.Dot(normal, camPos - centre) > 0f, $"face {local} should face the camera");
            var screen = camera.WorldToScreenPoint(centre);
            var got = Pixels.Sample(picture, new Vector2(screen.X, screen.Y));
            if (drawn)
            {
                var expected = lighting.ApplyFog(lighting.Shade(new Color(red.X, red.Y, red.Z), normal), Vector3.Distance(camPos, centre));
                Pixels.AssertClose(expected, got, Tolerance, $"{kind} {bits}: face {local} should be drawn");
            }
            else
            {
                Assert.False(got.R > 2f * got.G, $"{kind} {bits}: face {local} should be left out, got {got}");
            }
        }
        voxels.Release();
        args.Release();
    }

    /// <summary>
    /// A bar of cubes on two bones, all wholly weighted, skinned and packed by the kernel, with the second bone
    /// swung down 30° about the bottom of the joint as a leg swings in a stride. The face of the first bone's end
    /// that the swing uncovers was shut by a neighbour at rest, but that neighbour is on the other bone: it must
    /// be drawn, in the first bone's colour and light, not left out as sealed (which would show the ground through
    /// the bar).
    /// </summary>
    [SkippableTheory]
    [InlineData("cpu")]
    [InlineData("gl")]
    public void A_joint_bent_open_shows_the_face_it_uncovers(string deviceName)
    {
        const float size = 0.25f;
        var red = new Vector3(0.9f, 0.15f, 0.1f);
        var blue = new Vector3(0.15f, 0.25f, 0.9f);
        // Cube centres on whole grid steps from the world origin.
        var origin = new Vector3(-1.75f, 1.5f, -0.25f);
        var device = Device(deviceName);
        using var rig = new VoxelRig(device, 8 * 2 * 2, 2);
        int i = 0;
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 2; y++)
                for (int z = 0; z < 2; z++, i++)
                {
                    int bone = x < 4 ? 0 : 1;
                    rig.SetVoxel(i, origin + new Vector3(x, y, z) * size, new Vector4(bone, 0, 0, 0), new Vector4(1, 0, 0, 0), bone == 0 ? red : blue);
                }
        var swing = new Vector3(0f, 0f, -30f);
        var pivot = origin + new Vector3(3.5f, -0.5f, 0f) * size;
        rig.BoneMatrices[1] = Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(swing)) * Matrix4x4.CreateTranslation(pivot);
        rig.BoneRotations[1] = new Vector4(swing, 0f);
        rig.UploadAll();
        rig.EnableCompaction();
        // The second dispatch knows which neighbours the first one drew.
        rig.Dispatch();
        rig.Dispatch();

        var world = NewScene(out var camera);
        var o = new SceneObject("Voxels");
        var submitter = o.AddComponent<Submitter>();
        (submitter.Mesh, submitter.Material, submitter.Args, submitter.Voxels) = (MeshFactory.VoxelCorner(), new Material(), rig.ArgsBuffer!, rig.DrawBuffer!);
        var picture = Render(world, $"voxel-joint-{deviceName}", out var renderer);

        Assert.True(renderer!.IsReady);
        var lighting = SceneLighting.Resolve(world);
        var camPos = camera.Transform.Position;
        // The +X face of the first bone's top front end cube, now open to the camera.
        var centre = origin + new Vector3(3.5f, 1f, 0f) * size;
        var screen = camera.WorldToScreenPoint(centre);
        var expected = lighting.ApplyFog(lighting.Shade(new Color(red.X, red.Y, red.Z), Vector3.UnitX), Vector3.Distance(camPos, centre));
        Pixels.AssertClose(expected, Pixels.Sample(picture, new Vector2(screen.X, screen.Y)), Tolerance, $"{deviceName}: the uncovered end face");
    }

    /// <summary>
    /// The shell of a solid block of 32³ cubes, each about 1.6 pixels across on screen, packed with its open faces
    /// as the kernel packs them, drawn as faces and as dots: the dots cover about the same pixels in about the same
    /// colour, and each side of the block keeps its own light (a dot shows only the open faces it has). The same holds
    /// when the shell's outer faces are unsealed rather than open, as where a joint pulls two bones' cubes apart.
    /// </summary>
    [SkippableTheory]
    // device, where the outer faces' bits sit: 0 open, 6 unsealed
    [InlineData("cpu", 0)]
    [InlineData("gl", 0)]
    [InlineData("cpu", PackedCube.UnsealedShift)]
    [InlineData("gl", PackedCube.UnsealedShift)]
    public void Cubes_a_pixel_or_two_across_look_the_same_as_dots_as_they_do_as_faces(string deviceName, int shift)
    {
        const int n = 32;
        const float size = 0.05f;
        var euler = new Vector3(10f, 35f, 0f);
        var rotation = MathUtil.Euler(euler);
        var shell = new List<(int X, int Y, int Z, int Open)>();
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                for (int z = 0; z < n; z++)
                {
                    int open = (x == 0 ? 1 : 0) | (x == n - 1 ? 2 : 0) | (y == 0 ? 4 : 0) | (y == n - 1 ? 8 : 0) | (z == 0 ? 16 : 0) | (z == n - 1 ? 32 : 0);
                    if (open != 0) shell.Add((x, y, z, open));
                }
        var records = new float[shell.Count * VoxelRig.VoxelFloats];
        for (int i = 0; i < shell.Count; i++)
            Put(records, i, BlockCentre + Vector3.Transform((new Vector3(shell[i].X, shell[i].Y, shell[i].Z) - new Vector3((n - 1) * 0.5f)) * size, rotation),
                euler, new Vector3(size), new Vector3(0.9f, 0.5f, 0.15f));
        var faceBits = shell.Select(c => c.Open << shift).ToArray();

        var device = Device(deviceName);
        World? world = null;
        Texture2D Picture(string name, bool voxels, float dotBelow, out Camera camera, out RaylibInstancedRenderer? renderer)
        {
            world = NewScene(out camera);
            // 1.6 pixels a cube: far enough that the block is a small patch, near enough to hold a few thousand pixels.
            float pixelsPerUnit = 0.5f * WindowFixture.Height / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            var eye = Vector3.Normalize(new Vector3(0.3f, 0.45f, -1f));
            camera.Transform.Position = BlockCentre + eye * (size * pixelsPerUnit / 1.6f);
            camera.Transform.LookAt(BlockCentre);
            ComputeBuffer? v = null, a = null;
            if (voxels) Submit(world, device, records, out v, out a, "faces", faceBits);
            var picture = Render(world, $"voxel-far-{deviceName}-{name}", out renderer, dotBelow: dotBelow);
            v?.Release();
            a?.Release();
            return picture;
        }

        var background = Picture("background", voxels: false, 0f, out var cam, out _);
        var faces = Picture("faces", voxels: true, 0f, out _, out _);
        var dots = Picture("dots", voxels: true, 3f, out _, out var renderer);
        Assert.True(renderer!.IsReady);
        Assert.Equal(1, renderer.LastDotDrawCount);

        // Around the block's screen position, the pixels the block changed and their mean colour.
        var centre = cam.WorldToScreenPoint(BlockCentre);
        (int Count, Vector3 Mean) Covered(Texture2D picture)
        {
            int count = 0;
            var sum = Vector3.Zero;
            for (int y = (int)centre.Y - 60; y <= (int)centre.Y + 60; y++)
                for (int x = (int)centre.X - 60; x <= (int)centre.X + 60; x++)
                {
                    var c = Pixels.Sample(picture, new Vector2(x, y));
                    if (Pixels.Distance(c, Pixels.Sample(background, new Vector2(x, y))) < 0.1f) continue;
                    count++;
                    sum += new Vector3(c.R, c.G, c.B);
                }
            return (count, count == 0 ? Vector3.Zero : sum / count);
        }
        var (faceCount, faceMean) = Covered(faces);
        var (dotCount, dotMean) = Covered(dots);
        Assert.True(faceCount > 1000, $"{deviceName}: the block as faces covers only {faceCount} pixels");
        float ratio = (float)dotCount / faceCount;
        Assert.True(ratio is > 0.85f and < 1.2f, $"{deviceName}: dots cover {dotCount} pixels where faces cover {faceCount}");
        Assert.True(Vector3.Distance(faceMean, dotMean) < 0.06f, $"{deviceName}: mean colour as faces {faceMean}, as dots {dotMean}");
        // The middle of each side of the block that faces the camera, lit as that side (faces this small show their
        // rims as speckle, so the light itself is the yardstick).
        var lighting = SceneLighting.Resolve(world!);
        int sides = 0;
        foreach (var local in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var normal = Vector3.Transform(local, rotation);
            var middle = BlockCentre + normal * (n * size * 0.5f);
            if (Vector3.Dot(normal, Vector3.Normalize(cam.Transform.Position - middle)) < 0.35f) continue;
            var side = cam.WorldToScreenPoint(middle);
            var expected = lighting.ApplyFog(lighting.Shade(new Color(0.9f, 0.5f, 0.15f), normal), Vector3.Distance(cam.Transform.Position, middle));
            Pixels.AssertClose(expected, Pixels.Sample(dots, new Vector2(side.X, side.Y)), 0.06f, $"{deviceName}: side {local} as dots");
            sides++;
        }
        Assert.True(sides >= 2, $"{deviceName}: the camera should see at least two sides of the block, saw {sides}");
    }

    [SkippableTheory]
    [InlineData("cube")]
    [InlineData("faces")]
    public void The_reference_draw_places_cubes_from_the_layouts_position_rotation_and_scale(string mode)
    {
        var device = Device("cpu");
        var world = NewScene(out var camera);
        // One long bar: drawn from the wrong fields it would be a unit cube at the origin, or nothing.
        var records = new float[VoxelRig.VoxelFloats];
        Put(records, 0, BlockCentre, new Vector3(0f, 0f, 90f), new Vector3(3f, 0.3f, 0.3f), Vector3.One);
        Submit(world, device, records, out var voxels, out var args, mode);

        var (_, picture) = WindowPictures.Run(world, $"voxel-reference-{mode}", new RaylibHostOptions
        {
            MaxFrames = 2,
            ConfigureRenderer = scene => scene.AddPass(new RaylibReferenceInstancedRenderer()),
        });

        // Turned 90° about Z the bar stands upright: its ends show, the points beside its middle do not.
        foreach (var (offset, bar) in new[] { (new Vector3(0f, 1.2f, 0f), true), (new Vector3(0f, -1.2f, 0f), true), (new Vector3(1.2f, 0f, 0f), false), (new Vector3(-1.2f, 0f, 0f), false) })
        {
            var p = camera.WorldToScreenPoint(BlockCentre + offset);
            var c = Pixels.Sample(picture, new Vector2(p.X, p.Y));
            // The reference paints every cube one green; sky and ground are bluer or greyer.
            bool green = c.G > c.R + 0.15f && c.G > c.B + 0.15f;
            Assert.True(green == bar, $"{mode}: at {offset} the bar should {(bar ? "" : "not ")}show, got {c}");
        }
        voxels.Release();
        args.Release();
    }

    [SkippableTheory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(60f, 20f, 70f)]
    public void Cube_rotation_follows_the_engine_euler_convention(float x, float y, float z)
    {
        var device = Device("gl");
        var world = NewScene(out var camera);
        var records = new float[VoxelRig.VoxelFloats];
        var euler = new Vector3(x, y, z);
        Put(records, 0, BlockCentre, euler, new Vector3(3f, 0.3f, 0.3f), new Vector3(0.95f, 0.1f, 0.1f));
        Submit(world, device, records, out var voxels, out var args);

        var picture = Render(world, $"voxel-bar-{x}-{y}-{z}", out _);

        var axis = Vector3.Transform(Vector3.UnitX, MathUtil.Euler(euler));
        foreach (float t in new[] { -1.2f, 1.2f })
        {
            var p = camera.WorldToScreenPoint(BlockCentre + axis * t);
            var c = Pixels.Sample(picture, new Vector2(p.X, p.Y));
            Assert.True(c.R > 2f * c.G, $"bar end at {t} along {axis} should be red, got {c}");
        }
        // Where the bar would point with the angles applied in the opposite order (Y, X, Z), when that differs.
        var wrong = Vector3.Transform(Vector3.UnitX,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad));
        if (Vector3.Distance(wrong, axis) > 0.6f)
        {
            var p = camera.WorldToScreenPoint(BlockCentre + wrong * 1.3f);
            var c = Pixels.Sample(picture, new Vector2(p.X, p.Y));
            Assert.False(c.R > 2f * c.G, $"the bar also shows where the reversed order would put it: {c}");
        }
        voxels.Release();
        args.Release();
    }
    /// <summary>
    /// Bars turned every which way (single axes, mixed turns whose order matters, turns whose quaternion has a
    /// negative w before packing) drawn once by their Euler angles and once packed with a quaternion, as faces
    /// and as point sprites: the same pixels.
    /// </summary>
    [SkippableTheory]
    [InlineData("cpu", "faces")]
    [InlineData("gl", "faces")]
    [InlineData("cpu", "points")]
    public void A_packed_cube_turned_by_its_quaternion_covers_the_pixels_its_euler_angles_do(string deviceName, string program)
    {
        var turns = new[]
        {
            new Vector3(0f, 0f, 90f), new Vector3(0f, 300f, 0f), new Vector3(30f, 45f, 60f), new Vector3(200f, 10f, 350f),
            new Vector3(-75f, 120f, 15f), new Vector3(10f, 179.5f, 0f), new Vector3(45f, 270f, 135f), new Vector3(320f, 215f, 80f),
        };
        var records = new float[turns.Length * VoxelRig.VoxelFloats];
        for (int i = 0; i < turns.Length; i++)
            Put(records, i, BarCentre(i), turns[i], new Vector3(1.1f, 0.22f, 0.22f), new Vector3(0.95f, 0.15f + 0.09f * i, 0.1f));
        var device = Device(deviceName);
        Texture2D Picture(string mode, out Camera camera)
        {
            var world = NewScene(out camera);
            ComputeBuffer? v = null, a = null;
            if (mode != "none") Submit(world, device, records, out v, out a, mode);
            var picture = Render(world, $"voxel-turns-{deviceName}-{program}-{mode.Replace(' ', '-')}", out var renderer, points: program == "points");
            Assert.True(renderer!.IsReady);
            if (mode != "none") Assert.Equal(program == "points" ? 1 : 0, renderer.LastPointSpriteDrawCount);
            v?.Release();
            a?.Release();
            return picture;
        }

        var background = Picture("none", out _);
        var euler = Picture("euler faces", out var cam);
        var quaternion = Picture("faces", out _);
        int covered = 0, differ = 0;
        for (int y = 0; y < euler.Height; y++)
            for (int x = 0; x < euler.Width; x++)
            {
                var at = new Vector2(x, y);
                var a = Pixels.Sample(euler, at);
                if (Pixels.Distance(a, Pixels.Sample(quaternion, at)) > 0.08f) differ++;
                if (Pixels.Distance(a, Pixels.Sample(background, at)) > 0.1f) covered++;
            }
        Assert.True(covered > 2500, $"{deviceName}, {program}: the bars cover only {covered} pixels");
        Assert.True(differ <= covered / 200, $"{deviceName}, {program}: {differ} of {covered} pixels differ between the Euler and the quaternion draw");
        // And each bar's ends show where MathUtil.Euler puts them.
        for (int i = 0; i < turns.Length; i++)
        {
            var axis = Vector3.Transform(Vector3.UnitX, MathUtil.Euler(turns[i]));
            foreach (float t in new[] { -0.45f, 0.45f })
            {
                var p = cam.WorldToScreenPoint(BarCentre(i) + axis * t);
                var at = new Vector2(p.X, p.Y);
                var c = Pixels.Sample(quaternion, at);
                Assert.True(Pixels.Distance(c, Pixels.Sample(background, at)) > 0.1f, $"{deviceName}, {program}: bar {i} turned {turns[i]} should show at {p}, got {c}");
            }
        }

        static Vector3 BarCentre(int i) => BlockCentre + new Vector3((i % 4 - 1.5f) * 1.3f, (i / 4 - 0.5f) * 1.4f, 0f);
    }
}
