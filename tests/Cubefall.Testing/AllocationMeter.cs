namespace Cubefall.Testing;

/// <summary>
/// Counts what the starting thread allocates from <see cref="Start"/> to <see cref="Stop"/> (or to the read), for
/// rounds that are not one call, such as frames of a host that calls back.
/// </summary>
public sealed class AllocationMeter
{
    private readonly int _thread;
    private readonly long _before;
    private long? _after;

    private AllocationMeter()
    {
        _thread = Environment.CurrentManagedThreadId;
        _before = GC.GetAllocatedBytesForCurrentThread();
    }

    public static AllocationMeter Start() => new();

    public void Stop() => _after ??= Current();

    /// <summary>Bytes allocated from the start to the stop, or to now while running.</summary>
    public long Bytes => (_after ?? Current()) - _before;

    public void AssertNone(string what)
    {
        long bytes = Bytes;
        Assert.True(bytes == 0, $"{what} allocated {bytes} bytes");
    }

    // The count is per thread: read on another thread it would measure something else.
    private long Current()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("an allocation meter is read on the thread that started it");
        return GC.GetAllocatedBytesForCurrentThread();
    }
}
