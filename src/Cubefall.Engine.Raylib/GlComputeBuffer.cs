/*
 * Allocates a zero-filled GL buffer and copies data between it and spans. Transfers go through the
 * copy-read and copy-write targets, which are reset to 0 afterwards, and raylib's pending batch is
 * drawn before each one. The owning device supplies the GL functions and deletes the buffer on
 * release, after which SetData and GetData throw.
 */
using Cubefall.Engine.Compute;
using Silk.NET.OpenGL;

namespace Cubefall.Engine.Raylib;

/// <summary>A GL buffer object used as a shader storage (or indirect-argument) buffer.</summary>
public sealed class GlComputeBuffer : ComputeBuffer
{
    private readonly GlComputeDevice _device;

    internal unsafe GlComputeBuffer(GlComputeDevice device, int count, int stride, ComputeBufferType type)
        : base(count, stride, type)
    {
        _device = device;
        // An overflowing product throws here, before a GL name has been generated.
        SizeInBytes = checked(count * stride);
        var gl = device.Gl;
        Handle = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, Handle);
        gl.BufferData(BufferTargetARB.CopyWriteBuffer, (nuint)SizeInBytes, null, BufferUsageARB.DynamicDraw);
        // BufferData with null leaves the contents undefined; clearing with null fills them with
        // zeros.
        gl.ClearBufferData(GLEnum.CopyWriteBuffer, GLEnum.R32ui, GLEnum.RedInteger, GLEnum.UnsignedInt, null);
        gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, 0);
    }

    /// <summary>The GL buffer name (draws bind it directly).</summary>
    public uint Handle { get; }
    public int SizeInBytes { get; }

    public override unsafe void SetData<T>(ReadOnlySpan<T> data)
    {
        ObjectDisposedException.ThrowIf(IsReleased, this);
        long bytes = (long)data.Length * sizeof(T);
        if (bytes > SizeInBytes)
            throw new ArgumentException($"upload of {bytes} bytes does not fit a buffer of {SizeInBytes} bytes", nameof(data));
        if (bytes == 0) return;
        var gl = _device.Gl;
        GlComputeDevice.FlushRaylibBatch();
        gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, Handle);
        fixed (T* p = data)
            gl.BufferSubData(BufferTargetARB.CopyWriteBuffer, 0, (nuint)bytes, p);
        gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, 0);
    }

    /// <summary>Blocks until queued dispatches have written the buffer, then copies it out.</summary>
    public override unsafe void GetData<T>(Span<T> destination)
    {
        ObjectDisposedException.ThrowIf(IsReleased, this);
        // Copies the smaller of the two sizes: ten ints asked of a 16-byte buffer fill four and
        // leave the other six untouched.
        long bytes = Math.Min((long)destination.Length * sizeof(T), SizeInBytes);
        if (bytes == 0) return;
        var gl = _device.Gl;
        GlComputeDevice.FlushRaylibBatch();
        // Without this barrier the copy below could miss what shaders wrote.
        gl.MemoryBarrier(MemoryBarrierMask.BufferUpdateBarrierBit);
        gl.BindBuffer(BufferTargetARB.CopyReadBuffer, Handle);
        fixed (T* p = destination)
            gl.GetBufferSubData(BufferTargetARB.CopyReadBuffer, 0, (nuint)bytes, p);
        gl.BindBuffer(BufferTargetARB.CopyReadBuffer, 0);
    }

    protected override void OnRelease() => _device.OnBufferReleased(this);
}
