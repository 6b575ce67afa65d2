using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// The yardstick for <see cref="RaylibInstancedRenderer"/>: draws the same render-queue entries with raylib's own
/// <c>DrawMeshInstanced</c>, which needs the records on the CPU (a read-back of the instance buffer), a matrix per
/// cube and a fresh upload of every matrix on each call. The matrix comes from the attributes the draw's layout
/// marks as position, rotation (Euler or quaternion) and scale; draws whose layout lacks one are skipped. One tint per draw,
/// since raylib has no per-instance colour. Only the frame benchmark uses it.
/// </summary>
public sealed unsafe class RaylibReferenceInstancedRenderer : IRaylibScenePass, IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = abs(dot(normalize(fragNormal), normalize(vec3(-0.4, 0.6, -0.7))));
            finalColor = vec4(colDiffuse.rgb * (0.45 + 0.6 * d), 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly Raylib_cs.Mesh _cube;
    private Raylib_cs.Material _material;
    private readonly uint[] _args = new uint[5];
    private float[] _records = Array.Empty<float>();
    private Matrix4x4[] _transforms = Array.Empty<Matrix4x4>();
    private bool _disposed;

    public RaylibReferenceInstancedRenderer()
    {
        _shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(_shader, "mvp");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_shader, "instanceTransform");
        _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = RL.GetShaderLocation(_shader, "colDiffuse");
        _cube = RL.GenMeshCube(1f, 1f, 1f);
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    public FramePhase Phase => FramePhase.VoxelDraw;

    /// <summary>When false the pass draws nothing (the benchmark swaps it with ours frame by frame).</summary>
    public bool Enabled { get; set; } = true;

    public void Draw(in RaylibScenePassContext context)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Enabled) return;
        var draws = context.World.RenderQueue.Draws;
        for (int d = 0; d < draws.Count; d++)
        {
            var draw = draws[d];
            var buffer = draw.Instances;
            var layout = draw.Description.Layout;
            int floats = layout.Stride / 4;
            if (buffer.IsReleased || draw.Arguments.IsReleased ||
                !layout.TryFind(InstanceAttributeRole.Position, out var position) ||
                !(layout.TryFind(InstanceAttributeRole.EulerRotation, out var rotation) ||
                  layout.TryFind(InstanceAttributeRole.QuaternionRotation, out rotation)) ||
                !layout.TryFind(InstanceAttributeRole.Scale, out var scaling) ||
                position.Components < 3 || rotation.Components < 3 || scaling.Components < 3 ||
                !AllFloats(position, rotation, scaling))
                continue;
            int p = position.Offset / 4, r = rotation.Offset / 4, s = scaling.Offset / 4;
            bool quaternion = rotation.Role == InstanceAttributeRole.QuaternionRotation;
            draw.Arguments.GetData<uint>(_args);
            int count = (int)Math.Min(_args[1], (uint)buffer.Count);
            if (_records.Length < count * floats) _records = new float[count * floats];
            if (_transforms.Length < count) _transforms = new Matrix4x4[count];
            buffer.GetData(_records.AsSpan(0, count * floats));
            int n = 0;
            for (int i = 0; i < count; i++)
            {
                int o = i * floats;
                var scale = new Vector3(_records[o + s], _records[o + s + 1], _records[o + s + 2]);
                if (scale == Vector3.Zero) continue;
                var turn = new Vector3(_records[o + r], _records[o + r + 1], _records[o + r + 2]);
                var model = Matrix4x4.CreateScale(scale)
                    * Matrix4x4.CreateFromQuaternion(quaternion ? MathUtil.ExpandRotation(turn) : MathUtil.Euler(turn))
                    * Matrix4x4.CreateTranslation(_records[o + p], _records[o + p + 1], _records[o + p + 2]);
                // raylib's matrices are laid out for column vectors: ours transposed, as the scene renderer sets its camera.
                _transforms[n++] = Matrix4x4.Transpose(model);
            }
            // raylib has no per-instance colour: every cube gets one fixed green times the draw's tint.
            var c = draw.Material.Color;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(ToByte(c.R * 0.45f), ToByte(c.G * 0.75f), ToByte(c.B * 0.35f), (byte)255);
            RL.DrawMeshInstanced(_cube, _material, _transforms, n);
            context.World.Profiler.Count(FrameCounter.DrawCalls, 1);
            context.World.Profiler.Count(FrameCounter.VoxelsDrawn, n);
            context.World.Profiler.Count(FrameCounter.Triangles, n * 12L);
        }
    }

    private static bool AllFloats(in InstanceAttributeBinding a, in InstanceAttributeBinding b, in InstanceAttributeBinding c) =>
        a.Type == InstanceComponentType.FloatingPoint && b.Type == InstanceComponentType.FloatingPoint && c.Type == InstanceComponentType.FloatingPoint;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!RL.IsWindowReady()) return;
        RL.UnloadMesh(_cube);
        RL.UnloadShader(_shader);
    }
}
