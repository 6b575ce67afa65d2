/*
 * Turns one GLSL source into a GL program per kernel and dispatches them with shared constants.
 * The constructor collects the kernel names, then Kernel.Compile builds each program and looks up
 * its storage blocks and uniforms. Constant setters write to the kernels at once and keep a copy,
 * which Clone replays into a newly compiled program. Buffers are merely recorded per kernel and
 * bound during Dispatch, where a block without a live caller buffer uses one held by its Block.
 * Release deletes the programs and those held buffers, but leaves the callers' buffers alone.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Diagnostics;
using Silk.NET.OpenGL;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// A GLSL compute program. Each kernel named by a <c>// kernel NAME</c> line is its own GL program compiled with
/// <c>KERNEL_NAME</c> defined. Storage blocks are found by name; array constants go to a uniform array of that
/// name or, failing that, to a storage block of that name (no limit on bones). A storage block left unbound
/// gets a zeroed buffer of its declared size owned by the program, so a kernel can keep state across
/// dispatches; <c>uniform int dispatchIndex</c>, when declared, counts this program's earlier dispatches.
/// </summary>
public sealed partial class GlComputeProgram : ComputeProgram
{
    private readonly GlComputeDevice _device;
    private readonly string _source;
    private readonly string[] _kernelNames;
    private readonly Kernel[] _kernels;
    /// <summary>
    /// These five stores hold the last value set for each constant, including names no kernel
    /// declares, so that Clone can replay them.
    /// </summary>
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4[]> _vectorArrays = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4[]> _matrixArrays = new(StringComparer.Ordinal);
    /// <summary>
    /// Advances even when a dispatch has a zero group count; a clone starts again at 0.
    /// </summary>
    private int _dispatches;
    private bool _released;

    /// <summary>
    /// If any kernel fails to compile or link, the program ends up with KernelCount 0, whatever
    /// succeeded before it. The message goes to onError, or to the log when that is null.
    /// </summary>
    internal GlComputeProgram(GlComputeDevice device, string name, string source, Action<string>? onError = null)
    {
        _device = device;
        Name = name;
        _source = source;
        _kernelNames = ParseKernelNames(source);
        var kernels = new List<Kernel>(_kernelNames.Length);
        foreach (var k in _kernelNames)
        {
            // The KERNEL_ define is added only when the source names more than one kernel;
            // otherwise the text is compiled as it stands.
            var compiled = Kernel.Compile(device.Gl, name, k, source, _kernelNames.Length > 1, onError ?? Log.Error);
            if (compiled is null)
            {
                kernels.Clear();
                break;
            }
            kernels.Add(compiled);
        }
        _kernels = kernels.ToArray();
    }

    public override string Name { get; }
    public override int KernelCount => _kernels.Length;

    /// <summary>The GL program object of a kernel (tests inspect it).</summary>
    public uint GetProgramHandle(int kernel) => _kernels[CheckKernel(kernel)].Program;

    protected override IComputeKernel KernelAt(int kernel) => _kernels[kernel];

    /// <summary>
    /// Takes effect at the next Dispatch of this one kernel, where BindBlocks looks the name up. A
    /// name that matches no storage block is kept but has no effect.
    /// </summary>
    public override void SetBuffer(int kernel, string name, ComputeBuffer buffer)
    {
        var own = DeviceBuffer<GlComputeBuffer>(name, buffer);
        _kernels[CheckKernel(kernel)].Bound[name] = own;
    }

    public override void SetInt(string name, int value)
    {
        _ints[name] = value;
        // The value is stored in the GL program object itself, so no program has to be current and
        // it lasts until it is set again.
        foreach (var k in _kernels) k.SetInt(_device.Gl, name, value);
    }

    public override void SetFloat(string name, float value)
    {
        _floats[name] = value;
        foreach (var k in _kernels) k.SetFloat(_device.Gl, name, value);
    }

    /// <summary>
    /// Lands in the int store as 0 or 1, so Clone needs no separate handling for it.
    /// </summary>
    public override void SetBool(string name, bool value) => SetInt(name, value ? 1 : 0);

    public override void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        foreach (var k in _kernels) k.SetVector(_device.Gl, name, value);
    }

    public override void SetVectorArray(string name, ReadOnlySpan<Vector4> values)
    {
        Keep(_vectorArrays, name, values);
        foreach (var k in _kernels) k.SetArray(_device.Gl, name, values, matrix: false);
    }

    public override void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values)
    {
        Keep(_matrixArrays, name, values);
        foreach (var k in _kernels) k.SetArray(_device.Gl, name, values, matrix: true);
    }

    public override void Dispatch(int kernel, int groupsX, int groupsY, int groupsZ)
    {
        var k = _kernels[CheckKernel(kernel)];
        if (groupsX < 0 || groupsY < 0 || groupsZ < 0) throw new ArgumentOutOfRangeException(nameof(groupsX), "group counts must not be negative");
        var gl = _device.Gl;
        GlComputeDevice.FlushRaylibBatch();
        // Binding may create kernel-owned buffers, which flushes raylib's batch and with it the current program.
        k.BindBlocks(gl);
        gl.UseProgram(k.Program);
        // Written before the increment, so the first dispatch sees 0 and the third sees 2. The
        // location is -1 when the shader has no such uniform.
        if (k.DispatchIndexLocation >= 0) gl.Uniform1(k.DispatchIndexLocation, _dispatches);
        _dispatches++;
        // A zero count skips the GL call, but the index has already advanced and the barrier still
        // runs.
        if (groupsX > 0 && groupsY > 0 && groupsZ > 0) gl.DispatchCompute((uint)groupsX, (uint)groupsY, (uint)groupsZ);
        // Later dispatches, read-backs, vertex pulls and indirect draws all see what this one wrote.
        gl.MemoryBarrier(MemoryBarrierMask.AllBarrierBits);
        gl.UseProgram(0);
    }

    /// <summary>
    /// The copy shares the callers' buffers with this program but gets its own fallback buffers.
    /// Array constants are uploaded again, while state that a kernel kept in an unbound block
    /// starts from zero.
    /// </summary>
    public override ComputeProgram Clone()
    {
        var copy = new GlComputeProgram(_device, Name, _source);
        foreach (var kv in _ints) copy.SetInt(kv.Key, kv.Value);
        foreach (var kv in _floats) copy.SetFloat(kv.Key, kv.Value);
        foreach (var kv in _vectors) copy.SetVector(kv.Key, kv.Value);
        foreach (var kv in _vectorArrays) copy.SetVectorArray(kv.Key, kv.Value);
        foreach (var kv in _matrixArrays) copy.SetMatrixArray(kv.Key, kv.Value);
        // The second bound covers a copy that failed to compile and so has no kernels.
        for (int i = 0; i < _kernels.Length && i < copy._kernels.Length; i++)
            foreach (var kv in _kernels[i].Bound) copy._kernels[i].Bound[kv.Key] = kv.Value;
        // Tracking hands the copy to the device, whose Dispose releases it if nobody else has.
        _device.Track(copy);
        return copy;
    }

    /// <summary>Frees the GL programs and the buffers the program owns.</summary>
    public override void Release()
    {
        // The device's Dispose also releases programs that a caller already released; the flag
        // keeps GL names from being deleted twice, when they may belong to newer objects.
        if (_released) return;
        _released = true;
        foreach (var k in _kernels) k.Delete(_device.Gl);
    }

    /// <summary>
    /// A span cannot be stored, so its values are copied. The kept array is reused only at the same
    /// length, because Clone replays it whole: going from 10 values to 3 must not leave 7 old ones
    /// behind.
    /// </summary>
    private static void Keep<T>(Dictionary<string, T[]> store, string name, ReadOnlySpan<T> values)
    {
        if (!store.TryGetValue(name, out var kept) || kept.Length != values.Length)
        {
            kept = new T[values.Length];
            store[name] = kept;
        }
        values.CopyTo(kept);
    }

    /// <summary>
    /// The order of the marker lines sets the kernel indices: "// kernel Skin" followed by "//
    /// kernel Cull" gives 0 and 1. A source without markers is a single kernel called main.
    /// </summary>
    private static string[] ParseKernelNames(string source)
    {
        var names = new List<string>();
        foreach (Match m in KernelLine().Matches(source)) names.Add(m.Groups[1].Value);
        return names.Count == 0 ? new[] { "main" } : names.ToArray();
    }

    /// <summary>
    /// The marker must have the line to itself, so "// kernel Skin does the blending" is an
    /// ordinary comment. Using [ \t] rather than \s keeps a match from running into the next line.
    /// </summary>
    [GeneratedRegex(@"^[ \t]*//[ \t]*kernel[ \t]+([A-Za-z_][A-Za-z0-9_]*)[ \t]*$", RegexOptions.Multiline)]
    private static partial Regex KernelLine();

    /// <summary>One linked GL program with its storage blocks and uniform locations.</summary>
    private sealed class Kernel : IComputeKernel
    {
        private readonly Dictionary<string, Block> _blocks = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
        /// <summary>
        /// Declared element counts, under the same keys as _locations; SetArray uses them to limit
        /// uploads.
        /// </summary>
        private readonly Dictionary<string, int> _arraySizes = new(StringComparer.Ordinal);
        private Block[] _blockList = Array.Empty<Block>();

        private Kernel(string name, uint program)
        {
            Name = name;
            Program = program;
        }

        public string Name { get; }
        public uint Program { get; }
        public uint ThreadGroupSizeX { get; private set; }
        public uint ThreadGroupSizeY { get; private set; }
        public uint ThreadGroupSizeZ { get; private set; }
        public int DispatchIndexLocation { get; private set; } = -1;
        public Dictionary<string, GlComputeBuffer> Bound { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Reports the first line of the GL log and returns null on failure, after deleting the GL
        /// object that failed.
        /// </summary>
        public static unsafe Kernel? Compile(GL gl, string programName, string kernelName, string source, bool define, Action<string> error)
        {
            string text = define ? InsertDefine(source, "KERNEL_" + kernelName) : source;
            uint shader = gl.CreateShader(ShaderType.ComputeShader);
            gl.ShaderSource(shader, text);
            gl.CompileShader(shader);
            gl.GetShader(shader, ShaderParameterName.CompileStatus, out int ok);
            if (ok == 0)
            {
                error($"compute program '{programName}' kernel {kernelName} does not compile: {FirstLine(gl.GetShaderInfoLog(shader))}");
                gl.DeleteShader(shader);
                return null;
            }
            uint program = gl.CreateProgram();
            gl.AttachShader(program, shader);
            gl.LinkProgram(program);
            // A linked program no longer needs its shader, and a shader that is still attached
            // would not be freed by DeleteShader.
            gl.DetachShader(program, shader);
            gl.DeleteShader(shader);
            gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out int linked);
            if (linked == 0)
            {
                error($"compute program '{programName}' kernel {kernelName} does not link: {FirstLine(gl.GetProgramInfoLog(program))}");
                gl.DeleteProgram(program);
                return null;
            }
            var k = new Kernel(kernelName, program);
            int* size = stackalloc int[3];
            // This query writes three ints, one per axis, which is why the array has three
            // entries.
            gl.GetProgram(program, (GLEnum)0x8267 /* COMPUTE_WORK_GROUP_SIZE */, size);
            k.ThreadGroupSizeX = (uint)size[0];
            k.ThreadGroupSizeY = (uint)size[1];
            k.ThreadGroupSizeZ = (uint)size[2];
            k.FindBlocks(gl);
            k.FindUniforms(gl);
            // Reads the table that FindUniforms fills, so it has to come after that call.
            k.DispatchIndexLocation = k.Location("dispatchIndex");
            return k;
        }

        private unsafe void FindBlocks(GL gl)
        {
            gl.GetProgramInterface(Program, ProgramInterface.ShaderStorageBlock, ProgramInterfacePName.ActiveResources, out int count);
            var list = new Block[count];
            var prop = ProgramResourceProperty.BufferDataSize;
            for (uint i = 0; i < count; i++)
            {
                string blockName = ResourceName(gl, Program, ProgramInterface.ShaderStorageBlock, i);
                int dataSize = 0;
                uint written = 0;
                // For a block that ends in an unsized array, GL reports the size as if that array
                // had one element.
                gl.GetProgramResource(Program, ProgramInterface.ShaderStorageBlock, i, 1, &prop, 1, &written, &dataSize);
                // Uses the block's index as its binding point, replacing any binding written in
                // the shader, so no two blocks of a kernel share one. BindBlocks relies on the
                // same number.
                gl.ShaderStorageBlockBinding(Program, i, i);
                var block = new Block(blockName, i, dataSize);
                list[i] = block;
                _blocks[blockName] = block;
            }
            _blockList = list;
        }

        private unsafe void FindUniforms(GL gl)
        {
            gl.GetProgramInterface(Program, ProgramInterface.Uniform, ProgramInterfacePName.ActiveResources, out int count);
            var props = stackalloc ProgramResourceProperty[] { ProgramResourceProperty.Location, ProgramResourceProperty.ArraySize, ProgramResourceProperty.BlockIndex };
            var values = stackalloc int[3];
            for (uint i = 0; i < count; i++)
            {
                uint written = 0;
                gl.GetProgramResource(Program, ProgramInterface.Uniform, i, 3, props, 3, &written, values);
                // The values come in the order of props: location, array size, block index.
                // Members of a uniform block and uniforms without a location cannot be set by
                // ProgramUniform, so they are left out.
                if (values[2] != -1 || values[0] < 0) continue;
                string uniformName = ResourceName(gl, Program, ProgramInterface.Uniform, i);
                // GL reports an array under its first element, such as "weights[0]"; without the
                // suffix, callers can use the declared name.
                if (uniformName.EndsWith("[0]", StringComparison.Ordinal)) uniformName = uniformName[..^3];
                _locations[uniformName] = values[0];
                _arraySizes[uniformName] = values[1];
            }
        }

        private static unsafe string ResourceName(GL gl, uint program, ProgramInterface iface, uint index)
        {
            byte* name = stackalloc byte[256];
            uint length = 0;
            gl.GetProgramResourceName(program, iface, index, 256, &length, name);
            // The buffer has room for 255 bytes and a terminator, so a longer name comes back cut
            // short.
            return System.Text.Encoding.UTF8.GetString(name, (int)Math.Min(length, 255u));
        }

        /// <summary>
        /// Gives -1 when this kernel does not declare the uniform or the GLSL compiler dropped it
        /// as unused. The setters then skip it, so kernels with different uniforms can share one
        /// call.
        /// </summary>
        private int Location(string name) => _locations.TryGetValue(name, out int l) ? l : -1;

        public void SetInt(GL gl, string name, int value)
        {
            int l = Location(name);
            if (l >= 0) gl.ProgramUniform1(Program, l, value);
        }

        public void SetFloat(GL gl, string name, float value)
        {
            int l = Location(name);
            if (l >= 0) gl.ProgramUniform1(Program, l, value);
        }

        public void SetVector(GL gl, string name, Vector4 value)
        {
            int l = Location(name);
            if (l >= 0) gl.ProgramUniform4(Program, l, value.X, value.Y, value.Z, value.W);
        }

        /// <summary>
        /// A uniform array of this name wins over a storage block; with neither, the call does
        /// nothing for this kernel.
        /// </summary>
        public unsafe void SetArray<T>(GL gl, string name, ReadOnlySpan<T> values, bool matrix) where T : unmanaged
        {
            int l = Location(name);
            if (l >= 0)
            {
                // Extra values are dropped: 100 values for an array of 64 upload 64. A shorter
                // upload leaves the later elements as they were.
                int n = Math.Min(values.Length, _arraySizes[name]);
                if (n == 0) return;
                fixed (T* p = values)
                {
                    // Not transposed, so each row of a Matrix4x4 becomes a GLSL column, which
                    // turns its row-vector convention into GLSL's matrix * vector.
                    if (matrix) gl.ProgramUniformMatrix4(Program, l, (uint)n, false, (float*)p);
                    else gl.ProgramUniform4(Program, l, (uint)n, (float*)p);
                }
                return;
            }
            if (!_blocks.TryGetValue(name, out var block)) return;
            int bytes = values.Length * sizeof(T);
            // May replace the buffer, so it must run before block.Owned is bound below.
            block.EnsureOwned(gl, bytes);
            if (bytes == 0) return;
            GlComputeDevice.FlushRaylibBatch();
            gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, block.Owned);
            fixed (T* p = values)
                gl.BufferSubData(BufferTargetARB.CopyWriteBuffer, 0, (nuint)bytes, p);
            gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, 0);
            // If 10 matrices (640 bytes) are followed by 3, the buffer stays at 640 bytes but only
            // 192 are bound, so a plain mat4 array reports a length of 3.
            block.OwnedBytes = bytes;
        }

        public void BindBlocks(GL gl)
        {
            foreach (var block in _blockList)
            {
                // A caller's buffer that has since been released counts as unbound, so its deleted
                // GL name is not used.
                if (Bound.TryGetValue(block.Name, out var b) && !b.IsReleased)
                {
                    gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, block.Binding, b.Handle);
                    continue;
                }
                // Asking for 0 bytes settles for the declared size. An existing buffer is kept
                // without clearing, which is how kernel state survives between dispatches.
                block.EnsureOwned(gl, 0);
                // Bind only the part last uploaded, so the shader's length() sees the uploaded count.
                if (block.OwnedBytes > 0)
                    gl.BindBufferRange(BufferTargetARB.ShaderStorageBuffer, block.Binding, block.Owned, 0, (nuint)block.OwnedBytes);
                else
                    gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, block.Binding, block.Owned);
            }
        }

        public void Delete(GL gl)
        {
            foreach (var block in _blockList) block.Delete(gl);
            gl.DeleteProgram(Program);
        }

        /// <summary>
        /// GLSL wants #version ahead of other code, so the define goes in as the second line and
        /// the source must have #version on its first. A source without a line break is returned
        /// unchanged.
        /// </summary>
        private static string InsertDefine(string source, string define)
        {
            int nl = source.IndexOf('\n', StringComparison.Ordinal);
            return nl < 0 ? source : source[..(nl + 1)] + "#define " + define + " 1\n" + source[(nl + 1)..];
        }

        private static string FirstLine(string log)
        {
            // Trimming first means a log that opens with blank lines still yields its first real
            // message.
            var t = log.Trim();
            int nl = t.IndexOf('\n', StringComparison.Ordinal);
            return nl < 0 ? t : t[..nl].Trim();
        }
    }

    /// <summary>
    /// A storage block of one kernel and the fallback buffer it owns, which is created when first
    /// needed.
    /// </summary>
    private sealed class Block
    {
        public Block(string name, uint binding, int declaredSize)
        {
            Name = name;
            Binding = binding;
            DeclaredSize = declaredSize;
        }

        public string Name { get; }
        public uint Binding { get; }
        public int DeclaredSize { get; }
        public uint Owned { get; private set; }
        public int OwnedCapacity { get; private set; }
        /// <summary>Bytes of the last array upload, or 0 when the block holds kernel state (bound whole).</summary>
        public int OwnedBytes { get; set; }

        /// <summary>
        /// Grows the buffer but never shrinks it. Growing makes a new zeroed buffer under a new GL
        /// name and loses the old contents.
        /// </summary>
        public unsafe void EnsureOwned(GL gl, int bytes)
        {
            // With a declared size of 64, a request for 640 gives 640 and a request for 0 gives
            // 64. The floor of 16 avoids an empty buffer.
            int need = Math.Max(16, Math.Max(DeclaredSize, bytes));
            if (Owned != 0 && OwnedCapacity >= need) return;
            GlComputeDevice.FlushRaylibBatch();
            if (Owned != 0) gl.DeleteBuffer(Owned);
            Owned = gl.GenBuffer();
            OwnedCapacity = need;
            gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, Owned);
            gl.BufferData(BufferTargetARB.CopyWriteBuffer, (nuint)need, null, BufferUsageARB.DynamicDraw);
            gl.ClearBufferData(GLEnum.CopyWriteBuffer, GLEnum.R32ui, GLEnum.RedInteger, GLEnum.UnsignedInt, null);
            gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, 0);
        }

        public void Delete(GL gl)
        {
            if (Owned != 0) gl.DeleteBuffer(Owned);
            // Zero means no buffer, so a second Delete does nothing and EnsureOwned would create a
            // new one.
            Owned = 0;
        }
    }
}
