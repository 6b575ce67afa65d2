using System.Numerics;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Raylib_cs;
using Silk.NET.OpenGL;
using Camera = Cubefall.Engine.Rendering.Camera;
using Mesh = Cubefall.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using ShaderType = Silk.NET.OpenGL.ShaderType;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// Draws the frame's <see cref="RenderQueue"/> entries: the mesh once per instance record, with one indirect draw
/// per entry. Each draw's <see cref="InstancedDrawDescription"/> says which program to use and where its
/// per-instance attributes sit in a record; they are sourced straight from the instance buffer: on the GL device
/// the very buffer a kernel wrote; CPU-device buffers are mirrored into a persistent GL buffer when their
/// contents changed (at most once per frame). Programs compile on first use, once per distinct description.
/// Allocation-free per frame once meshes, programs and buffers are known. As a scene pass it draws with the
/// scene's camera and lighting; <see cref="Draw(World)"/> draws on its own.
/// </summary>
public sealed class RaylibInstancedRenderer : IRaylibScenePass, IDisposable
{
    private const uint VertexPosition = InstanceLayout.VertexPositionLocation;

    private readonly GL _gl;
    private readonly string _shaderDirectory;
    private readonly Dictionary<ProgramKey, ProgramEntry> _programs = new();
    private VaoEntry? _pointVao;
    private uint _pointIndex;
    private uint _pointArgs;
    private readonly Dictionary<Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<CpuComputeBuffer, Mirror> _mirrors = new(ReferenceEqualityComparer.Instance);
    private readonly List<CpuComputeBuffer> _dropped = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private int _frame;
    private bool _disposed;

    /// <summary>
    /// Reads shaders named by file from <paramref name="shaderDirectory"/> (default assets/shaders); the window must
    /// be open.
    /// </summary>
    public RaylibInstancedRenderer(string? shaderDirectory = null)
    {
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The instanced renderer needs an open window.");
        _gl = GlComputeNative.Api;
        _shaderDirectory = shaderDirectory ?? Path.Combine(AssetLocator.Root, "shaders");
        DotBelowPixels = RenderQuality.IsSoftwareRenderer(_gl.GetStringS(StringName.Renderer)) ? SoftwareDotBelowPixels : 0f;
    }

    /// <summary>The <see cref="DotBelowPixels"/> a software rasteriser starts with.</summary>
    public const float SoftwareDotBelowPixels = 2.5f;

    /// <summary>False once a program some draw asked for did not build (those draws are skipped; the error was logged).</summary>
    public bool IsReady { get; private set; } = true;

    /// <summary>
    /// Builds the programs draws of <paramref name="description"/> will use now rather than at the first such draw
    /// (the point-sprite one only while <see cref="PointSprites"/> is on); false (logged) when the main program does
    /// not build. A point-sprite program that does not build leaves faces drawn.
    /// </summary>
    public bool Prepare(InstancedDrawDescription description)
    {
        ArgumentNullException.ThrowIfNull(description);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (PointSprites && description.PointShader is { } points) ProgramFor(points, description.Layout);
        if (DotBelowPixels > 0f && description.DotShader is { } dots) ProgramFor(dots, description.Layout);
        return ProgramFor(description.Shader, description.Layout) is not null;
    }

    /// <summary>Indirect draws issued in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Of <see cref="LastDrawCount"/>, the draws made as point sprites.</summary>
    public int LastPointSpriteDrawCount { get; private set; }

    /// <summary>
    /// Draw packed cubes as one ray-cast point sprite each instead of three faces: a seventh of the vertex work,
    /// which a software rasteriser's single-threaded vertex stage pays for. Edges come from the ray-cast, so
    /// multisampling does not smooth them. Off by default: on llvmpipe it measured no faster than the three faces
    /// (the frame benchmark's lever table), so it stays a switch.
    /// </summary>
    public bool PointSprites { get; set; }

    /// <summary>
    /// Corner-mesh cubes covering fewer pixels than this on screen are drawn as one flat point each by the draw
    /// description's dot program, coloured by the open faces the camera sees (0 = never). A software rasteriser
    /// pays per primitive, and a distant monster's cubes are a pixel or two across, where six triangles show
    /// nothing a point does not. Starts at <see cref="SoftwareDotBelowPixels"/> on a software rasteriser and at 0
    /// on a GPU, whose look stays as it was.
    /// </summary>
    public float DotBelowPixels { get; set; }

    /// <summary>Of <see cref="LastDrawCount"/>, the draws whose small cubes were also drawn as dots (a second draw call each).</summary>
    public int LastDotDrawCount { get; private set; }

    /// <summary>
    /// Corner-mesh draws whose layout feeds <see cref="InstanceAttributeRole.FaceBits"/> leave out the faces those
    /// bits call sealed (covered in every pose): the face's own far corner is moved onto the corner all three faces
    /// share, so both its triangles have no area and the rasteriser drops them at setup.
    /// </summary>
    public bool SkipSealedFaces { get; set; } = true;

    /// <summary>How much the rim of each cube face is darkened (0 = flat faces).</summary>
    public float RimStrength { get; set; } = 0.18f;

    public Diagnostics.FramePhase Phase => Diagnostics.FramePhase.VoxelDraw;

    /// <summary>When false the scene pass draws nothing (the benchmark swaps it with the reference renderer).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Scene-pass entry: the host's renderer calls it after its opaque meshes.</summary>
    public void Draw(in RaylibScenePassContext context)
    {
        if (!Enabled) return;
        DrawQueue(context.World, context.ViewProjection, context.CameraPosition, context.Lighting, context.Width, context.Height, context.Camera.FieldOfView);
    }

    /// <summary>
    /// Draws the queue with the world's main camera inside an open raylib frame (after the 3D pass), setting
    /// depth test and culling itself and restoring raylib's state afterwards.
    /// </summary>
    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var camera = Camera.GetMain(world);
        if (camera is null || world.RenderQueue.Draws.Count == 0)
        {
            LastDrawCount = 0;
            return;
        }
        int w = Math.Max(1, RL.GetRenderWidth()), h = Math.Max(1, RL.GetRenderHeight());
        var viewProjection = camera.ViewMatrix * camera.GetProjectionMatrix((float)w / h);
        Rlgl.DrawRenderBatchActive();
        bool depth = _gl.IsEnabled(EnableCap.DepthTest);
        bool cull = _gl.IsEnabled(EnableCap.CullFace);
        _gl.GetInteger(GetPName.CullFaceMode, out int cullMode);
        _gl.GetBoolean(GetPName.DepthWritemask, out bool depthMask);
        _gl.Enable(EnableCap.DepthTest);
        _gl.DepthMask(true);
        _gl.Enable(EnableCap.CullFace);
        // The engine's fronts wind clockwise; GL's default front is counter-clockwise.
        _gl.CullFace(TriangleFace.Front);
        DrawQueue(world, viewProjection, camera.Transform.Position, SceneLighting.Resolve(world), w, h, camera.FieldOfView);
        if (!depth) _gl.Disable(EnableCap.DepthTest);
        _gl.DepthMask(depthMask);
        if (!cull) _gl.Disable(EnableCap.CullFace);
        _gl.CullFace((TriangleFace)cullMode);
    }

    private unsafe void DrawQueue(World world, Matrix4x4 viewProjection, Vector3 cameraPosition, in SceneLighting lighting, int width, int height, float fovDegrees)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _frame++;
        var draws = world.RenderQueue.Draws;
        LastDrawCount = 0;
        LastPointSpriteDrawCount = 0;
        LastDotDrawCount = 0;
        if (draws.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            var gl = _gl;
            var frame = new FrameUniforms
            {
                ViewProjection = viewProjection,
                InverseViewProjection = Matrix4x4.Invert(viewProjection, out var inv) ? inv : Matrix4x4.Identity,
                CameraPosition = cameraPosition,
                Lighting = lighting,
                Width = width,
                Height = height,
                PixelsPerUnit = 0.5f * height / MathF.Tan(fovDegrees * MathF.PI / 360f),
            };
            uint current = 0;
            bool cullWasOn = gl.IsEnabled(EnableCap.CullFace);
            bool cullOff = false;

            for (int i = 0; i < draws.Count; i++)
            {
                var d = draws[i];
                uint instances = Resolve(d.Instances, "instance");
                uint args = Resolve(d.Arguments, "arguments");
                var mesh = MeshFor(d.Mesh);
                if (instances == 0 || args == 0 || mesh is null) continue;
                var layout = d.Description.Layout;
                bool corner = d.Mesh.Name == MeshFactory.VoxelCornerName;
                var program = corner && PointSprites && d.Description.PointShader is { } pointShader ? ProgramFor(pointShader, layout) : null;
                bool points = program is not null;
                bool sealedFaces = corner && !points && SkipSealedFaces && layout.TryFind(InstanceAttributeRole.FaceBits, out _);
                program ??= ProgramFor(d.Description.Shader, layout);
                if (program is null) continue;
                var dotProgram = corner && !points && DotBelowPixels > 0f && d.Description.DotShader is { } dotShader ? ProgramFor(dotShader, layout) : null;
                var dotVao = dotProgram is null ? null : PointVao();
                var vao = points ? PointVao() : mesh.Vao;
                if (vao is null) continue;
                var loc = program.Locations;
                if (program.Handle != current)
                {
                    gl.UseProgram(program.Handle);
                    SetFrameUniforms(loc, in frame);
                    current = program.Handle;
                }
                var tint = d.Material.Color;
                gl.Uniform4(loc.Tint, tint.R, tint.G, tint.B, tint.A);
                gl.Uniform1(loc.Mirror, corner ? 1 : 0);
                gl.Uniform1(loc.SealedFaces, sealedFaces ? 1 : 0);
                gl.Uniform1(loc.DotBelow, dotProgram is null ? 0f : DotBelowPixels);
                // A mirrored corner flips its winding with the camera's side; its faces all look at the camera anyway.
                if (corner != cullOff)
                {
                    if (corner) gl.Disable(EnableCap.CullFace);
                    else if (cullWasOn) gl.Enable(EnableCap.CullFace);
                    cullOff = corner;
                }
                gl.BindVertexArray(vao.Handle);
                UseLayout(vao, layout);
                // The record's attributes, read per instance from the buffer itself. Pointed again every draw:
                // GL reuses buffer names, so a cached name could be a stale buffer.
                gl.BindBuffer(BufferTargetARB.ArrayBuffer, instances);
                PointAttributes(layout);
                gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
                if (points)
                {
                    DrawPoints(args, d.ArgumentsOffset);
                }
                else
                {
                    gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, args);
                    gl.DrawElementsIndirect(PrimitiveType.Triangles, DrawElementsType.UnsignedInt, (void*)(nint)d.ArgumentsOffset);
                }
                LastDrawCount++;
                if (points) LastPointSpriteDrawCount++;
                var profiler = world.Profiler;
                profiler.Count(Diagnostics.FrameCounter.DrawCalls, 1);
                if (dotProgram is not null && dotVao is not null)
                {
                    // The same records again, one point each; each program keeps only its own cubes.
                    gl.UseProgram(dotProgram.Handle);
                    SetFrameUniforms(dotProgram.Locations, in frame);
                    current = dotProgram.Handle;
                    gl.Uniform4(dotProgram.Locations.Tint, tint.R, tint.G, tint.B, tint.A);
                    gl.Uniform1(dotProgram.Locations.DotBelow, DotBelowPixels);
                    gl.BindVertexArray(dotVao.Handle);
                    UseLayout(dotVao, layout);
                    gl.BindBuffer(BufferTargetARB.ArrayBuffer, instances);
                    PointAttributes(layout);
                    gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
                    DrawPoints(args, d.ArgumentsOffset);
                    LastDotDrawCount++;
                    profiler.Count(Diagnostics.FrameCounter.DrawCalls, 1);
                }
                long count = InstanceCount(d.Arguments, d.ArgumentsOffset, args);
                profiler.Count(Diagnostics.FrameCounter.VoxelsDrawn, count);
                profiler.Count(Diagnostics.FrameCounter.Triangles, count * (points ? 2 : mesh.IndexCount / 3));
            }

            if (cullOff && cullWasOn) gl.Enable(EnableCap.CullFace);
            gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, 0);
            gl.BindVertexArray(0);
            gl.UseProgram(0);
        }
        if ((_frame & 63) == 0) DropReleasedMirrors();
    }

    /// <summary>One point per instance: our own arguments (one index), the instance count copied on the GPU from the caller's.</summary>
    private unsafe void DrawPoints(uint args, int argumentsOffset)
    {
        var gl = _gl;
        gl.BindBuffer(BufferTargetARB.CopyReadBuffer, args);
        gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, _pointArgs);
        gl.CopyBufferSubData(CopyBufferSubDataTarget.CopyReadBuffer, CopyBufferSubDataTarget.CopyWriteBuffer, argumentsOffset + 4, 4, 4);
        gl.BindBuffer(BufferTargetARB.CopyReadBuffer, 0);
        gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, 0);
        gl.Enable(EnableCap.ProgramPointSize);
        gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, _pointArgs);
        gl.DrawElementsIndirect(PrimitiveType.Points, DrawElementsType.UnsignedInt, (void*)0);
        gl.Disable(EnableCap.ProgramPointSize);
    }

    private struct FrameUniforms
    {
        public Matrix4x4 ViewProjection;
        public Matrix4x4 InverseViewProjection;
        public Vector3 CameraPosition;
        public SceneLighting Lighting;
        public int Width;
        public int Height;
        public float PixelsPerUnit;
    }

    private unsafe void SetFrameUniforms(in Locations loc, in FrameUniforms f)
    {
        var gl = _gl;
        var vp = f.ViewProjection;
        var ivp = f.InverseViewProjection;
        var lighting = f.Lighting;
        gl.UniformMatrix4(loc.ViewProjection, 1, false, (float*)&vp);
        gl.UniformMatrix4(loc.InverseViewProjection, 1, false, (float*)&ivp);
        gl.Uniform2(loc.Viewport, (float)f.Width, f.Height);
        gl.Uniform1(loc.PixelsPerUnit, f.PixelsPerUnit);
        gl.Uniform3(loc.LightDirection, lighting.LightDirection.X, lighting.LightDirection.Y, lighting.LightDirection.Z);
        var lc = lighting.HasLight ? lighting.LightColor : Mathematics.Color.Black;
        gl.Uniform3(loc.LightColor, lc.R, lc.G, lc.B);
        gl.Uniform3(loc.AmbientSky, lighting.AmbientSky.R, lighting.AmbientSky.G, lighting.AmbientSky.B);
        gl.Uniform3(loc.AmbientGround, lighting.AmbientGround.R, lighting.AmbientGround.G, lighting.AmbientGround.B);
        gl.Uniform1(loc.LightWrap, lighting.Wrap);
        gl.Uniform3(loc.CameraPosition, f.CameraPosition.X, f.CameraPosition.Y, f.CameraPosition.Z);
        gl.Uniform3(loc.FogColor, lighting.FogColor.R, lighting.FogColor.G, lighting.FogColor.B);
        gl.Uniform3(loc.FogParams, lighting.FogStart, lighting.FogEnd, lighting.FogEnabled ? 1f : 0f);
        gl.Uniform1(loc.RimStrength, RimStrength);
    }

    /// <summary>
    /// The vertex array for point sprites: no vertex attributes, one index, one point per instance. Made on first
    /// use; unbinds whatever vertex array was bound.
    /// </summary>
    private unsafe VaoEntry PointVao()
    {
        if (_pointVao is not null) return _pointVao;
        var gl = _gl;
        _pointVao = new VaoEntry { Handle = gl.GenVertexArray() };
        gl.BindVertexArray(_pointVao.Handle);
        uint zero = 0;
        _pointIndex = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _pointIndex);
        gl.BufferData(BufferTargetARB.ElementArrayBuffer, 4, &zero, BufferUsageARB.StaticDraw);
        gl.BindVertexArray(0);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, 0);
        var args = stackalloc uint[5] { 1, 0, 0, 0, 0 };
        _pointArgs = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, _pointArgs);
        gl.BufferData(BufferTargetARB.CopyWriteBuffer, 20, args, BufferUsageARB.DynamicDraw);
        gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, 0);
        return _pointVao;
    }

    /// <summary>
    /// Makes the bound vertex array <paramref name="vao"/> read <paramref name="layout"/>'s locations per instance,
    /// switching off what an earlier layout enabled that this one does not use.
    /// </summary>
    private void UseLayout(VaoEntry vao, InstanceLayout layout)
    {
        if (ReferenceEquals(vao.Layout, layout)) return;
        var gl = _gl;
        if (vao.Layout is { } previous)
            foreach (var a in previous.Attributes)
                if (!Uses(layout, a.Location)) gl.DisableVertexAttribArray((uint)a.Location);
        foreach (var a in layout.Attributes)
        {
            gl.EnableVertexAttribArray((uint)a.Location);
            gl.VertexAttribDivisor((uint)a.Location, (uint)a.Divisor);
        }
        vao.Layout = layout;

        static bool Uses(InstanceLayout l, int location)
        {
            foreach (var a in l.Attributes)
                if (a.Location == location) return true;
            return false;
        }
    }

    /// <summary>Points each of the layout's locations into the buffer bound to GL_ARRAY_BUFFER.</summary>
    private unsafe void PointAttributes(InstanceLayout layout)
    {
        var gl = _gl;
        uint stride = (uint)layout.Stride;
        foreach (var a in layout.Attributes)
        {
            var offset = (void*)(nint)a.Offset;
            switch (a.Type)
            {
                case InstanceComponentType.SignedInteger:
                    gl.VertexAttribIPointer((uint)a.Location, a.Components, VertexAttribIType.Int, stride, offset);
                    break;
                case InstanceComponentType.UnsignedInteger:
                    gl.VertexAttribIPointer((uint)a.Location, a.Components, VertexAttribIType.UnsignedInt, stride, offset);
                    break;
                default:
                    gl.VertexAttribPointer((uint)a.Location, a.Components, VertexAttribPointerType.Float, false, stride, offset);
                    break;
            }
        }
    }

    /// <summary>The program for <paramref name="shader"/> with <paramref name="layout"/>'s attribute names bound, or null when it does not build.</summary>
    private ProgramEntry? ProgramFor(InstancedShader shader, InstanceLayout layout)
    {
        var key = new ProgramKey(shader, layout);
        if (!_programs.TryGetValue(key, out var entry))
        {
            uint handle = Build(_gl, _shaderDirectory, shader, layout);
            entry = new ProgramEntry(handle, handle == 0 ? default : new Locations(_gl, handle));
            _programs[key] = entry;
            if (handle == 0) IsReady = false;
        }
        return entry.Handle == 0 ? null : entry;
    }

    /// <summary>Instances the indirect arguments ask for: read from memory on the CPU device, a 4-byte read-back on GL.</summary>
    private unsafe long InstanceCount(ComputeBuffer arguments, int offset, uint handle)
    {
        if (arguments is CpuComputeBuffer cpu)
            return offset + 8 <= cpu.SizeInBytes ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(cpu.Bytes[(offset + 4)..]) : 0;
        uint n = 0;
        _gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, handle);
        _gl.GetBufferSubData(BufferTargetARB.DrawIndirectBuffer, offset + 4, 4, &n);
        return n;
    }

    /// <summary>The GL buffer to read for <paramref name="buffer"/> this frame, or 0 when it cannot be drawn.</summary>
    private unsafe uint Resolve(ComputeBuffer buffer, string role)
    {
        if (buffer.IsReleased) return 0;
        if (buffer is GlComputeBuffer gl) return gl.Handle;
        if (buffer is not CpuComputeBuffer cpu)
        {
            Warn("device:" + role, $"instanced draw: {role} buffer of type {buffer.GetType().Name} cannot be drawn");
            return 0;
        }
        if (!_mirrors.TryGetValue(cpu, out var m))
        {
            m = new Mirror { Handle = _gl.GenBuffer(), Version = int.MinValue };
            _gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, m.Handle);
            _gl.BufferData(BufferTargetARB.CopyWriteBuffer, (nuint)cpu.SizeInBytes, null, BufferUsageARB.StreamDraw);
            _gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, 0);
            _mirrors[cpu] = m;
        }
        if (m.Version != cpu.Version)
        {
            var bytes = cpu.Bytes;
            _gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, m.Handle);
            fixed (byte* p = bytes)
                _gl.BufferSubData(BufferTargetARB.CopyWriteBuffer, 0, (nuint)bytes.Length, p);
            _gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, 0);
            m.Version = cpu.Version;
        }
        return m.Handle;
    }

    private unsafe MeshEntry? MeshFor(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version) return e.Vao is null ? null : e;
        if (e is not null) DeleteMesh(e);
        e = new MeshEntry { Version = mesh.Version };
        _meshes[mesh] = e;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        if (v.Length == 0 || idx.Length == 0)
        {
            Warn("mesh:" + mesh.Name, $"instanced draw: mesh '{mesh.Name}' has no triangles");
            return null;
        }
        // One vertex per distinct position: normals are rebuilt per pixel, so corners can be shared.
        var corner = new Dictionary<Vector3, int>();
        var welded = new List<float>(v.Length * 3);
        var remapped = new int[idx.Length];
        for (int i = 0; i < idx.Length; i++)
        {
            if ((uint)idx[i] >= (uint)v.Length)
            {
                Warn("mesh:" + mesh.Name, $"instanced draw: mesh '{mesh.Name}' has an index past its vertices");
                return null;
            }
            var p = v[idx[i]];
            if (!corner.TryGetValue(p, out int n))
            {
                n = corner.Count;
                corner[p] = n;
                welded.Add(p.X);
                welded.Add(p.Y);
                welded.Add(p.Z);
            }
            remapped[i] = n;
        }
        var interleaved = welded.ToArray();
        idx = remapped;
        var gl = _gl;
        e.Vao = new VaoEntry { Handle = gl.GenVertexArray() };
        gl.BindVertexArray(e.Vao.Handle);
        e.Vbo = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, e.Vbo);
        fixed (float* p = interleaved)
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(interleaved.Length * sizeof(float)), p, BufferUsageARB.StaticDraw);
        gl.EnableVertexAttribArray(VertexPosition);
        gl.VertexAttribPointer(VertexPosition, 3, VertexAttribPointerType.Float, false, 3 * sizeof(float), (void*)0);
        e.IndexCount = idx.Length;
        e.Ebo = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, e.Ebo);
        fixed (int* p = idx)
            gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(idx.Length * sizeof(int)), p, BufferUsageARB.StaticDraw);
        gl.BindVertexArray(0);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, 0);
        return e;
    }

    private void DropReleasedMirrors()
    {
        foreach (var kv in _mirrors)
            if (kv.Key.IsReleased) _dropped.Add(kv.Key);
        for (int i = 0; i < _dropped.Count; i++)
        {
            _gl.DeleteBuffer(_mirrors[_dropped[i]].Handle);
            _mirrors.Remove(_dropped[i]);
        }
        _dropped.Clear();
    }

    private void DeleteMesh(MeshEntry e)
    {
        if (e.Vao is not null) _gl.DeleteVertexArray(e.Vao.Handle);
        if (e.Vbo != 0) _gl.DeleteBuffer(e.Vbo);
        if (e.Ebo != 0) _gl.DeleteBuffer(e.Ebo);
        e.Vao = null;
        e.Vbo = e.Ebo = 0;
    }

    private void Warn(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!RL.IsWindowReady()) return;
        foreach (var e in _meshes.Values) DeleteMesh(e);
        _meshes.Clear();
        foreach (var m in _mirrors.Values) _gl.DeleteBuffer(m.Handle);
        _mirrors.Clear();
        foreach (var p in _programs.Values)
            if (p.Handle != 0) _gl.DeleteProgram(p.Handle);
        _programs.Clear();
        if (_pointVao is not null) _gl.DeleteVertexArray(_pointVao.Handle);
        if (_pointIndex != 0) _gl.DeleteBuffer(_pointIndex);
        if (_pointArgs != 0) _gl.DeleteBuffer(_pointArgs);
    }

    private static uint Build(GL gl, string dir, InstancedShader shader, InstanceLayout layout)
    {
        string vertPath, fragPath, vert, frag;
        if (shader.IsFromFiles)
        {
            vertPath = Path.Combine(dir, shader.Name + ".vert");
            fragPath = Path.Combine(dir, shader.Name + ".frag");
            try
            {
                vert = File.ReadAllText(vertPath);
                frag = File.ReadAllText(fragPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"instanced draw shaders '{shader.Name}' cannot be read from {dir}: {ex.Message}; their draws are skipped");
                return 0;
            }
        }
        else
        {
            (vertPath, fragPath) = (shader.Name + " (vertex)", shader.Name + " (fragment)");
            (vert, frag) = (shader.VertexSource!, shader.FragmentSource!);
        }
        if (layout.TryFind(InstanceAttributeRole.QuaternionRotation, out _)) vert = Define(vert, QuaternionDefine);
        uint vs = Compile(gl, ShaderType.VertexShader, vert, vertPath);
        uint fs = Compile(gl, ShaderType.FragmentShader, frag, fragPath);
        if (vs == 0 || fs == 0)
        {
            if (vs != 0) gl.DeleteShader(vs);
            if (fs != 0) gl.DeleteShader(fs);
            return 0;
        }
        uint program = gl.CreateProgram();
        gl.AttachShader(program, vs);
        gl.AttachShader(program, fs);
        // For shaders without location qualifiers; where a shader declares them they must agree with the layout.
        gl.BindAttribLocation(program, VertexPosition, "vertexPosition");
        foreach (var a in layout.Attributes) gl.BindAttribLocation(program, (uint)a.Location, a.Name);
        gl.LinkProgram(program);
        gl.DetachShader(program, vs);
        gl.DetachShader(program, fs);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out int ok);
        if (ok == 0)
        {
            Log.Error($"instanced draw shaders '{shader.Name}' do not link: {FirstLine(gl.GetProgramInfoLog(program))}; their draws are skipped");
            gl.DeleteProgram(program);
            return 0;
        }
        foreach (var a in layout.Attributes)
        {
            int at = gl.GetAttribLocation(program, a.Name);
            // -1: the shader does not read it (declared but unused inputs are dropped), which binds harmlessly.
            if (at >= 0 && at != a.Location)
            {
                Log.Error($"instanced draw shaders '{shader.Name}' read '{a.Name}' at location {at}, the layout puts it at {a.Location}; their draws are skipped");
                gl.DeleteProgram(program);
                return 0;
            }
        }
        return program;
    }

    /// <summary>
    /// Defined in the vertex program of a draw whose layout gives the rotation as a compact quaternion
    /// (<see cref="InstanceAttributeRole.QuaternionRotation"/>) rather than Euler degrees: one source serves both, and
    /// each build keeps only the arithmetic its records need.
    /// </summary>
    private const string QuaternionDefine = "INSTANCE_QUATERNION";

    /// <summary><paramref name="source"/> with <c>#define <paramref name="name"/></c> after its #version line (which must stay first).</summary>
    private static string Define(string source, string name)
    {
        int start = 0;
        while (start < source.Length && char.IsWhiteSpace(source[start])) start++;
        int line = 0;
        if (string.CompareOrdinal(source, start, "#version", 0, 8) == 0)
        {
            int end = source.IndexOf('\n', start);
            line = end < 0 ? source.Length : end + 1;
        }
        string head = source[..line];
        if (head.Length > 0 && head[^1] != '\n') head += "\n";
        // #line keeps compile errors pointing at the file's own line numbers.
        return head + "#define " + name + "\n#line " + (CountLines(head) + 1) + "\n" + source[line..];

        static int CountLines(string s)
        {
            int n = 0;
            foreach (char c in s)
                if (c == '\n') n++;
            return n;
        }
    }

    private static uint Compile(GL gl, ShaderType type, string source, string path)
    {
        uint s = gl.CreateShader(type);
        gl.ShaderSource(s, source);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out int ok);
        if (ok != 0) return s;
        Log.Error($"{path} does not compile: {FirstLine(gl.GetShaderInfoLog(s))}; its draws are skipped");
        gl.DeleteShader(s);
        return 0;
    }

    private static string FirstLine(string log)
    {
        var t = log.Trim();
        int nl = t.IndexOf('\n', StringComparison.Ordinal);
        return nl < 0 ? t : t[..nl].Trim();
    }

    private readonly record struct ProgramKey(InstancedShader Shader, InstanceLayout Layout);

    private sealed record ProgramEntry(uint Handle, Locations Locations);

    private sealed class VaoEntry
    {
        public uint Handle;
        /// <summary>The layout whose locations are switched on for instancing in this vertex array.</summary>
        public InstanceLayout? Layout;
    }

    private sealed class MeshEntry
    {
        public int Version;
        public VaoEntry? Vao;
        public uint Vbo;
        public uint Ebo;
        public int IndexCount;
    }

    private sealed class Mirror
    {
        public uint Handle;
        public int Version;
    }

    private readonly struct Locations
    {
        public Locations(GL gl, uint program)
        {
            ViewProjection = gl.GetUniformLocation(program, "viewProjection");
            Tint = gl.GetUniformLocation(program, "tint");
            LightDirection = gl.GetUniformLocation(program, "lightDirection");
            LightColor = gl.GetUniformLocation(program, "lightColor");
            AmbientSky = gl.GetUniformLocation(program, "ambientSky");
            AmbientGround = gl.GetUniformLocation(program, "ambientGround");
            LightWrap = gl.GetUniformLocation(program, "lightWrap");
            CameraPosition = gl.GetUniformLocation(program, "cameraPosition");
            FogColor = gl.GetUniformLocation(program, "fogColor");
            FogParams = gl.GetUniformLocation(program, "fogParams");
            RimStrength = gl.GetUniformLocation(program, "rimStrength");
            Mirror = gl.GetUniformLocation(program, "mirror");
            SealedFaces = gl.GetUniformLocation(program, "sealedFaces");
            InverseViewProjection = gl.GetUniformLocation(program, "inverseViewProjection");
            Viewport = gl.GetUniformLocation(program, "viewport");
            PixelsPerUnit = gl.GetUniformLocation(program, "pixelsPerUnit");
            DotBelow = gl.GetUniformLocation(program, "dotBelow");
        }

        public int DotBelow { get; }

        public int InverseViewProjection { get; }
        public int Viewport { get; }
        public int PixelsPerUnit { get; }

        public int Mirror { get; }
        public int SealedFaces { get; }

        public int ViewProjection { get; }
        public int Tint { get; }
        public int LightDirection { get; }
        public int LightColor { get; }
        public int AmbientSky { get; }
        public int AmbientGround { get; }
        public int LightWrap { get; }
        public int CameraPosition { get; }
        public int FogColor { get; }
        public int FogParams { get; }
        public int RimStrength { get; }
    }
}
