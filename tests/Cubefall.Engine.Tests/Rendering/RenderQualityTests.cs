/*
 * Checks how render quality is chosen. The renderer name selects a software preset without
 * multisampling or a GPU preset with four samples, and stored integers then replace the preset's
 * fields one by one and are normalised. The second test takes the same raw numbers through a
 * direct load and through a save followed by a load, and both must agree.
 */
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Storage;

namespace Cubefall.Engine.Tests.Rendering;

public sealed class RenderQualityTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_rasterisers_get_the_cheap_default(string? renderer, bool software)
    {
        Assert.Equal(software, RenderQuality.IsSoftwareRenderer(renderer));
        Assert.Equal(software ? RenderQuality.Software : RenderQuality.Gpu, RenderQuality.DefaultFor(renderer));
        Assert.Equal(0, RenderQuality.Software.Msaa);
        Assert.Equal(4, RenderQuality.Gpu.Msaa);
    }

    [Theory]
    // stored msaa, stored scale (null: absent), expected
    [InlineData(null, null, 4, 100)]
    [InlineData(2, null, 2, 100)]
    [InlineData(null, 75, 4, 75)]
    [InlineData(3, 30, 2, 50)]
    [InlineData(8, 120, 4, 100)]
    [InlineData(-1, 50, 0, 50)]
    public void Stored_values_override_the_default_and_are_normalised(int? msaa, int? scale, int wantMsaa, int wantScale)
    {
        var store = new SettingsStore();
        if (msaa is { } m) store.SetInt(RenderQuality.MsaaKey, m);
        if (scale is { } s) store.SetInt(RenderQuality.RenderScaleKey, s);
        // An absent key keeps the preset's value. Sample count 3 drops to 2, 8 is capped at 4 and
        // -1 becomes 0, while scales 30 and 120 are pulled to 50 and 100.
        var q = RenderQuality.Load(store, RenderQuality.Gpu);
        Assert.Equal(new RenderQuality(wantMsaa, wantScale), q);

        var again = new SettingsStore();
        // Loading falls back to the software preset here, so a sample count that Save failed to
        // write would come back as 0 where the first row expects 4.
        new RenderQuality(msaa ?? 4, scale ?? 100).Save(again);
        Assert.Equal(q, RenderQuality.Load(again, RenderQuality.Software));
    }
}
