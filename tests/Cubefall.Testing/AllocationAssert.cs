namespace Cubefall.Testing;

/// <summary>
/// Asserts that one steady round allocates nothing on the calling thread. The caller warms every one-time path up
/// first (pools, lazy waiters, first-call caches); the round is measured once, never retried until it passes.
/// </summary>
public static class AllocationAssert
{
    public static void None(Action steadyRound, string what)
    {
        ArgumentNullException.ThrowIfNull(steadyRound);
        var meter = AllocationMeter.Start();
        steadyRound();
        meter.AssertNone(what);
    }
}
