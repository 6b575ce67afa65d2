using System.Runtime.InteropServices;

namespace Cubefall.Engine.Compute;

/// <summary>A compute buffer in managed memory. Kernels read and write it through <see cref="AsSpan{T}"/>.</summary>
public sealed class CpuComputeBuffer : ComputeBuffer
{
    private readonly CpuComputeDevice _device;
    private byte[] _bytes;

    internal CpuComputeBuffer(CpuComputeDevice device, int count, int stride, ComputeBufferType type)
        : base(count, stride, type)
    {
        _device = device;
        _bytes = new byte[checked(count * stride)];
    }

    /// <summary>Bumped by every upload and by every dispatch the buffer is bound to (renderers re-upload on change).</summary>
    public int Version { get; private set; }

    public int SizeInBytes => _bytes.Length;

    /// <summary>The buffer's bytes; valid until release.</summary>
    public Span<byte> Bytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsReleased, this);
            return _bytes;
        }
    }

    /// <summary>The buffer's bytes as whole records of <typeparamref name="T"/>.</summary>
    public Span<T> AsSpan<T>() where T : unmanaged => MemoryMarshal.Cast<byte, T>(Bytes);

    public override void SetData<T>(ReadOnlySpan<T> data)
    {
        ObjectDisposedException.ThrowIf(IsReleased, this);
        var src = MemoryMarshal.AsBytes(data);
        if (src.Length > SizeInBytes)
            throw new ArgumentException($"upload of {src.Length} bytes does not fit a buffer of {SizeInBytes} bytes", nameof(data));
        src.CopyTo(Bytes);
        Version++;
    }

    public override void GetData<T>(Span<T> destination)
    {
        var dst = MemoryMarshal.AsBytes(destination);
        var src = Bytes;
        int n = Math.Min(dst.Length, src.Length);
        src[..n].CopyTo(dst);
    }

    internal void MarkWritten() => Version++;

    protected override void OnRelease()
    {
        _bytes = Array.Empty<byte>();
        _device.OnBufferReleased();
    }
}
