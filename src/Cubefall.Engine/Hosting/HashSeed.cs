using System.Runtime.CompilerServices;

namespace Cubefall.Engine.Hosting;

/// <summary>
/// Fixes the process-wide seed of <see cref="HashCode"/>, which .NET otherwise draws at random for each process.
/// The physics library orders its candidate contact pairs by <see cref="HashCode.Combine{T1, T2}"/> of the two
/// bodies' ids, and the solver's results depend on that order, so without a fixed seed two runs with the same
/// game seed drift apart in the last bits at the first pile of touching bodies and then diverge.
/// Call it once, at the start of the process, before any physics runs.
/// </summary>
public static class HashSeed
{
    public static void Set(uint seed) => Seed(default) = seed;

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    private static extern ref uint Seed(HashCode declaringType);
}
