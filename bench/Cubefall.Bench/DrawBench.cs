/*
 * Times several ways of drawing the same voxel grid in an already open window. Run builds a small
 * scene whose Submitter queues one indirect draw per frame, then changes the Submitter's fields
 * between timings to choose the buffers and whether a dispatch comes first. CompareRotations
 * borrows the same Submitter for fixed records in two formats and restores it afterwards. Last,
 * raylib draws the cubes itself from prepared matrices. Frame wraps each draw in raylib's begin
 * and end calls, and Time turns a run of frames into averages.
 */
using System.Diagnostics;
using System.Numerics;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Voxel;
using Cubefall.Game.Voxel.Records;
using Raylib_cs;
using Camera = Cubefall.Engine.Rendering.Camera;
using Material = Cubefall.Engine.Rendering.Material;
using Mesh = Cubefall.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace Cubefall.Bench;

/// <summary>Frames per second of 50 000 voxel cubes at 1280×720: our indirect draw against raylib's DrawMeshInstanced.</summary>
internal static class DrawBench
{
    /// <summary>
    /// The colour comes from the instance's position, so raylib needs no attribute beyond the
    /// matrix. The normal is multiplied by the matrix's upper 3x3 part, which is the identity for
    /// the pure translations used here.
    /// </summary>
    private const string RaylibVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec3 fragColor;
        void main()
        {
            fragNormal = mat3(instanceTransform) * vertexNormal;
            vec3 p = instanceTransform[3].xyz;
            fragColor = vec3(0.5) + 0.5 * sin(p * 1.7);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Brightness runs from 0.45 on faces turned away from the light to 1.25 on faces looking
    /// straight at it.
    /// </summary>
    private const string RaylibFragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragColor;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, normalize(vec3(-0.4, 0.6, -0.7))), 0.0);
            finalColor = vec4(fragColor * (0.45 + 0.8 * d), 1.0);
        }
        """;

    /// <summary>Submits the current body's draw every frame, as a voxel drawer does, or fixed records while <see cref="Instances"/> is set.</summary>
    private sealed class Submitter : Component
    {
        public Mesh Cube = null!;
        public Material Material = null!;
        public SyntheticBody? Body;
        public bool Dispatch;
        /// <summary>
        /// While set, this takes precedence over Body, and Arguments must be set with it.
        /// </summary>
        public ComputeBuffer? Instances;
        public ComputeBuffer? Arguments;
        public InstancedDrawDescription Description = VoxelDrawer.VoxelDraw;
        /// <summary>
        /// Advances only when a dispatch is made, so draw-only frames don't move the animation on.
        /// </summary>
        private int _frame;

        protected override void LateUpdate()
        {
            if (Instances is not null)
            {
                World.RenderQueue.DrawMeshInstancedIndirect(Cube, Material, new Bounds(Vector3.Zero, new Vector3(100f)), Arguments!, 0, Instances, Description);
                return;
            }
            // Lets the component exist before Run has given it a body.
            if (Body is null) return;
            // The step comes before the draw is queued, so the draw follows this frame's dispatch.
            if (Dispatch) Body.Step(++_frame);
            World.RenderQueue.DrawMeshInstancedIndirect(Cube, Material, new Bounds(Vector3.Zero, new Vector3(100f)), Body.Args, 0, Body.Voxels, VoxelDrawer.VoxelDraw);
        }
    }

    public static void Run(GlComputeDevice gl, CpuComputeDevice cpu, int voxels, int frames)
    {
        // Zero removes raylib's frame limit, which would otherwise hide the real cost.
        RL.SetTargetFPS(0);
        var centre = new Vector3(0f, 6f, 0f);
        var world = new World();
        Camera camera = null!;
        Submitter submitter = null!;
        // The callback fills the camera and submitter variables, so they can be used only after
        // LoadSceneNow below.
        world.RegisterScene("bench", () =>
        {
            submitter = new SceneObject("Voxels").AddComponent<Submitter>();
            var c = new SceneObject("Camera");
            c.Transform.Position = centre + new Vector3(6f, 3f, -16f);
            c.Transform.LookAt(centre);
            camera = c.AddComponent<Camera>();
            var sun = new SceneObject("Sun");
            sun.Transform.Forward = Vector3.Normalize(new Vector3(0.4f, -0.6f, 0.7f));
            sun.AddComponent<Light>();
        });
        world.LoadSceneNow("bench");
        world.ScreenWidth = RL.GetRenderWidth();
        world.ScreenHeight = RL.GetRenderHeight();
        var cube = MeshFactory.Cube(1f);
        var material = new Material();
        using var renderer = new RaylibInstancedRenderer();
        submitter.Cube = cube;
        submitter.Material = material;
        // One timed frame: the world updates, the Submitter queues its draw, and the renderer then
        // draws inside raylib's frame.
        Action ours = () => world.Frame(1f / 60f, () => Frame(() => renderer.Draw(world)));

        using var glBody = new SyntheticBody(gl, voxels, centre);
        glBody.SetArgs((uint)cube.Indices.Length);
        // One dispatch up front, because the first timing below draws without dispatching.
        glBody.Step(0);
        using var cpuBody = new SyntheticBody(cpu, voxels, centre);
        cpuBody.SetArgs((uint)cube.Indices.Length);
        cpuBody.Step(0);

        Console.WriteLine($"draw of {voxels} voxels at {RL.GetRenderWidth()}x{RL.GetRenderHeight()} | fps   | ms/frame | bytes allocated/frame");
        Console.WriteLine("---------------------------------------------|-------|----------|----------------------");
        (submitter.Body, submitter.Dispatch) = (glBody, false);
        Report("ours, GL buffer, draw only", Time(frames, gl, ours));
        submitter.Dispatch = true;
        Report("ours, GL device, dispatch + draw", Time(frames, gl, ours));
        // Dispatch stays on, so only the device that owns the buffers differs from the previous
        // timing.
        submitter.Body = cpuBody;
        Report("ours, CPU device, dispatch + upload + draw", Time(frames, gl, ours));
        CompareRotations(gl, renderer, submitter, glBody.Records, voxels, frames, ours);

        // raylib's own instancing of the same cubes (matrices prepared once; raylib uploads them every call).
        var shader = RL.LoadShaderFromMemory(RaylibVertex, RaylibFragment);
        unsafe
        {
            // DrawMeshInstanced takes the location of the per-instance matrix attribute from the
            // MatrixModel slot. Without this assignment the matrices wouldn't reach
            // instanceTransform.
            shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(shader, "mvp");
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        }
        // The mesh already has the voxels' size, so the matrices below only need to translate.
        var rlMesh = RL.GenMeshCube(SyntheticBody.Spacing, SyntheticBody.Spacing, SyntheticBody.Spacing);
        var rlMaterial = RL.LoadMaterialDefault();
        rlMaterial.Shader = shader;
        var transforms = new Matrix4x4[voxels];
        var records = glBody.Records;
        for (int i = 0; i < voxels; i++)
        {
            // A record is 28 floats long, and floats 3 to 5 hold the position used here.
            int o = i * 28;
            // raylib keeps matrices for column vectors; flip z because its view is right-handed.
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(records[o + 3], records[o + 4], -records[o + 5]));
        }
        var camPos = camera.Transform.Position;
        // The camera's position and target get the same z flip as the cubes, which keeps the view
        // equivalent.
        var rlCamera = new Camera3D(new Vector3(camPos.X, camPos.Y, -camPos.Z), new Vector3(centre.X, centre.Y, -centre.Z), Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective);
        Report("raylib DrawMeshInstanced", Time(frames, gl, () => Frame(() =>
        {
            RL.BeginMode3D(rlCamera);
            RL.DrawMeshInstanced(rlMesh, rlMaterial, transforms, voxels);
            RL.EndMode3D();
        })));
        RL.UnloadShader(shader);
        RL.UnloadMesh(rlMesh);
    }

    /// <summary>
    /// The same turned cubes drawn as three camera-facing faces from records holding Euler angles and from packed
    /// records holding a compact quaternion, frames alternating so the machine's drift falls on both alike.
    /// </summary>
    private static void CompareRotations(GlComputeDevice gl, RaylibInstancedRenderer renderer, Submitter submitter, float[] body, int voxels, int frames, Action frame)
    {
        // Works on a copy, because the array passed in is the body's own Records, which Run reads
        // again afterwards.
        var turned = (float[])body.Clone();
        var packed = new PackedCube[voxels];
        for (int i = 0; i < voxels; i++)
        {
            int o = i * 28;
            // Spreads the angles in degrees, all below 360: cube 40 gets (29.1, 265.2, 228.9). The
            // periods 37, 23 and 11 share no factor, so a combination returns only after 9361
            // cubes.
            var euler = new Vector3(i % 37 * 9.7f, i % 23 * 15.6f, i % 11 * 32.7f);
            (turned[o + 6], turned[o + 7], turned[o + 8]) = (euler.X, euler.Y, euler.Z);
            // Position, scale and colour are taken from the same record, so the two formats differ
            // in how they store the rotation and not in what is drawn.
            packed[i] = new PackedCube
            {
                position = new Vector3(turned[o + 3], turned[o + 4], turned[o + 5]),
                orientation = VoxelKernel.PackedRotation(euler),
                scale = new Vector3(turned[o + 9], turned[o + 10], turned[o + 11]),
                color = new Vector3(turned[o + 12], turned[o + 13], turned[o + 14]),
                openFaces = PackedCube.AllFaces,
            };
        }
        var corner = MeshFactory.VoxelCorner();
        var eulerBuffer = gl.CreateBuffer(voxels, VoxelDrawer.VoxelStride);
        eulerBuffer.SetData(turned);
        var packedBuffer = gl.CreateBuffer(voxels, PackedCube.Stride);
        packedBuffer.SetData<PackedCube>(packed);
        var args = gl.CreateBuffer(1, 20, ComputeBufferType.IndirectArguments);
        // The five values of an indexed indirect draw: index count, instance count, then zero for
        // the start offsets.
        args.SetData(new[] { (uint)corner.Indices.Length, (uint)voxels, 0u, 0u, 0u });
        // Remembers what the caller had set, as the next line replaces it for both formats.
        var (cube, dots) = (submitter.Cube, renderer.DotBelowPixels);
        (submitter.Cube, submitter.Arguments, renderer.DotBelowPixels) = (corner, args, 0f);
        var sums = new double[2];
        // The ten negative turns are warm-up, five for each format. After them each format gets
        // exactly "frames" counted turns, even ones Euler and odd ones packed.
        for (int i = -10; i < 2 * frames; i++)
        {
            bool euler = (i & 1) == 0;
            (submitter.Instances, submitter.Description) = euler ? (eulerBuffer, VoxelDrawer.VoxelDraw) : (packedBuffer, CubeDraws.PackedCubes);
            long start = Stopwatch.GetTimestamp();
            frame();
            // Waits for the GPU inside the timed span, so one format's work can't spill into the
            // other's time.
            gl.Finish();
            if (i >= 0) sums[euler ? 0 : 1] += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        (submitter.Cube, submitter.Instances, submitter.Arguments, renderer.DotBelowPixels) = (cube, null, null, dots);
        // The submitter has just dropped its references, so no later frame can queue these
        // buffers.
        eulerBuffer.Release();
        packedBuffer.Release();
        args.Release();
        // A ratio above 1 means the packed records were faster.
        double a = sums[0] / frames, b = sums[1] / frames;
        Console.WriteLine($"{"three faces, Euler (a) vs quaternion (b)",-44} | a {a,6:0.00} ms, b {b,6:0.00} ms, a / b {a / b:0.00}");
    }

    private static void Frame(Action draw)
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(180, 205, 235, 255));
        draw();
        RL.EndDrawing();
    }

    /// <summary>
    /// Runs five uncounted frames, then waits for the GPU before and after the timed ones, so the
    /// clock covers exactly their work. With 200 frames in 500 ms it returns 400 fps and 2.5 ms.
    /// Allocations are those of the calling thread only.
    /// </summary>
    private static (double Fps, double Ms, double Bytes) Time(int frames, GlComputeDevice gl, Action frame)
    {
        for (int i = 0; i < 5; i++) frame();
        gl.Finish();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        gl.Finish();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        return (1000.0 / ms, ms, (double)bytes / frames);
    }

    private static void Report(string what, (double Fps, double Ms, double Bytes) r) =>
        Console.WriteLine($"{what,-44} | {r.Fps,5:0.0} | {r.Ms,8:0.00} | {r.Bytes,10:0}");
}
