using System.Globalization;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Hosting;
using Silk.NET.OpenGL;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// Compute on the GPU through the GL 4.3 context the window host opened: GLSL compute shaders from
/// assets/shaders/&lt;name&gt;.comp and shader storage buffers. Every call must come from the thread that owns
/// the context, between window open and close.
/// </summary>
public sealed class GlComputeDevice : IComputeDevice
{
    private readonly string _shaderDirectory;
    private readonly List<GlComputeProgram> _programs = new();
    private readonly HashSet<GlComputeBuffer> _buffers = new();
    private bool _disposed;

    private GlComputeDevice(GL gl, string shaderDirectory, string version)
    {
        Gl = gl;
        _shaderDirectory = shaderDirectory;
        Version = version;
    }

    public string Name => "gl";
    /// <summary>GL_VERSION of the context.</summary>
    public string Version { get; }
    public int LiveBufferCount => _buffers.Count;
    internal GL Gl { get; }

    /// <summary>
    /// The device on the current context, or null with <paramref name="reason"/> when there is no context or
    /// it is older than GL 4.3 (callers fall back to the CPU device).
    /// </summary>
    public static GlComputeDevice? TryCreate(out string reason, string? shaderDirectory = null)
    {
        reason = "";
        if (!GlComputeNative.HasCurrentContext())
        {
            reason = "no GL context is current (open the window first)";
            return null;
        }
        GL gl;
        try
        {
            gl = GlComputeNative.Api;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            reason = "cannot load GL functions: " + ex.Message;
            return null;
        }
        string version = gl.GetStringS(StringName.Version) ?? "";
        if (!TryParseVersion(version, out int major, out int minor))
        {
            reason = $"unreadable GL_VERSION '{version}'";
            return null;
        }
        if (major < 4 || (major == 4 && minor < 3))
        {
            reason = $"GL {major}.{minor} has no compute shaders (4.3 needed)";
            return null;
        }
        return new GlComputeDevice(gl, shaderDirectory ?? Path.Combine(AssetLocator.Root, "shaders"), version);
    }

    /// <summary>"4.5 (Core Profile) Mesa 24.2" → 4, 5.</summary>
    public static bool TryParseVersion(string version, out int major, out int minor)
    {
        major = minor = 0;
        var s = version.AsSpan().Trim();
        int dot = s.IndexOf('.');
        if (dot <= 0) return false;
        int end = dot + 1;
        while (end < s.Length && char.IsAsciiDigit(s[end])) end++;
        return int.TryParse(s[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out major) &&
               int.TryParse(s[(dot + 1)..end], NumberStyles.None, CultureInfo.InvariantCulture, out minor);
    }

    public ComputeBuffer CreateBuffer(int count, int stride, ComputeBufferType type = ComputeBufferType.Structured)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        FlushRaylibBatch();
        var b = new GlComputeBuffer(this, count, stride, type);
        _buffers.Add(b);
        return b;
    }

    /// <summary>Compiles assets/shaders/&lt;name&gt;.comp. A missing or broken shader is logged and gives a program without kernels.</summary>
    public ComputeProgram LoadProgram(string name)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!TryReadSource(name, out string source, out string problem))
        {
            Log.Error($"compute program '{name}': {problem}");
            source = "";
        }
        FlushRaylibBatch();
        var program = new GlComputeProgram(this, name, source.Length == 0 ? "#version 430 core\nlayout(local_size_x = 1) in;\nvoid main() {}\n" : source);
        if (source.Length == 0) program.Release();
        Track(program);
        return source.Length == 0 ? new EmptyProgram(name) : program;
    }

    /// <summary>
    /// Whether program <paramref name="name"/> compiles here with kernel <paramref name="kernel"/>; otherwise false with
    /// the first reason, nothing logged. The trial program is released again.
    /// </summary>
    public bool CanRun(string name, string kernel, out string problem)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!TryReadSource(name, out string source, out problem)) return false;
        string? first = null;
        FlushRaylibBatch();
        var program = new GlComputeProgram(this, name, source, e => first ??= e);
        bool ok = program.FindKernel(kernel) >= 0;
        program.Release();
        problem = ok ? "" : first ?? $"compute program '{name}' has no kernel {kernel}";
        return ok;
    }

    /// <summary>The text of assets/shaders/&lt;name&gt;.comp, or false with "cannot read PATH: why".</summary>
    private bool TryReadSource(string name, out string source, out string problem)
    {
        string path = Path.Combine(_shaderDirectory, name + ".comp");
        try
        {
            source = File.ReadAllText(path);
            problem = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            source = "";
            problem = $"cannot read {path}: {ex.Message}";
            return false;
        }
    }

    /// <summary>Waits until the GPU has finished every queued command (benchmarks).</summary>
    public void Finish()
    {
        FlushRaylibBatch();
        Gl.Finish();
    }

    internal void Track(GlComputeProgram program) => _programs.Add(program);

    internal void OnBufferReleased(GlComputeBuffer buffer)
    {
        if (!_buffers.Remove(buffer) || _disposed) return;
        FlushRaylibBatch();
        Gl.DeleteBuffer(buffer.Handle);
    }

    /// <summary>Draws what raylib has batched so raw GL state changes cannot reorder against it.</summary>
    internal static void FlushRaylibBatch() => global::Raylib_cs.Rlgl.DrawRenderBatchActive();

    /// <summary>Frees every program and buffer (call before the window closes).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var p in _programs) p.Release();
        _programs.Clear();
        foreach (var b in _buffers) Gl.DeleteBuffer(b.Handle);
        _buffers.Clear();
        _disposed = true;
    }

    /// <summary>What a program that failed to load gives: no kernels, every call harmless.</summary>
    private sealed class EmptyProgram(string name) : ComputeProgram
    {
        public override string Name => name;
        public override int KernelCount => 0;
        protected override IComputeKernel KernelAt(int kernel) => throw new ArgumentOutOfRangeException(nameof(kernel));
        public override void SetBuffer(int kernel, string bufferName, ComputeBuffer buffer) => throw new ArgumentOutOfRangeException(nameof(kernel));
        public override void SetInt(string constant, int value) { }
        public override void SetFloat(string constant, float value) { }
        public override void SetBool(string constant, bool value) { }
        public override void SetVector(string constant, System.Numerics.Vector4 value) { }
        public override void SetVectorArray(string constant, ReadOnlySpan<System.Numerics.Vector4> values) { }
        public override void SetMatrixArray(string constant, ReadOnlySpan<System.Numerics.Matrix4x4> values) { }
        public override void Dispatch(int kernel, int groupsX, int groupsY, int groupsZ) => throw new ArgumentOutOfRangeException(nameof(kernel));
        public override ComputeProgram Clone() => new EmptyProgram(name);
    }
}
