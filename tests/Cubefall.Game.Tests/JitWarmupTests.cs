namespace Cubefall.Game.Tests;

public sealed class JitWarmupTests
{
    [Fact]
    public void Every_listed_assembly_loads_and_has_its_methods_compiled_without_an_exception()
    {
        int[] counts = JitWarmup.Run();
        for (int i = 0; i < counts.Length; i++)
            Assert.True(counts[i] > 0, $"nothing compiled in {JitWarmup.AssemblyNames[i]}: a renamed assembly or one whose types fail to load");
    }
}
