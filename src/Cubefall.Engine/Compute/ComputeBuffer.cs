namespace Cubefall.Engine.Compute;

/// <summary>
/// A GPU (or CPU-device) array of <see cref="Count"/> records of <see cref="Stride"/> bytes.
/// Uploads take effect at the next dispatch; <see cref="GetData{T}(Span{T})"/> blocks until queued work is done.
/// </summary>
public abstract class ComputeBuffer : IDisposable
{
    protected ComputeBuffer(int count, int stride, ComputeBufferType type)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        if (stride <= 0 || stride % 4 != 0) throw new ArgumentOutOfRangeException(nameof(stride));
        Count = count;
        Stride = stride;
        Type = type;
    }

    public int Count { get; }
    public int Stride { get; }
    public ComputeBufferType Type { get; }
    public bool IsReleased { get; private set; }

    public abstract void SetData<T>(ReadOnlySpan<T> data) where T : unmanaged;
    public void SetData<T>(T[] data) where T : unmanaged => SetData<T>(data.AsSpan());
    /// <summary>Blocking read-back of the whole buffer (or as many records as fit) into <paramref name="destination"/>.</summary>
    public abstract void GetData<T>(Span<T> destination) where T : unmanaged;
    public void GetData<T>(T[] destination) where T : unmanaged => GetData<T>(destination.AsSpan());

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        OnRelease();
    }

    protected abstract void OnRelease();

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }
}
