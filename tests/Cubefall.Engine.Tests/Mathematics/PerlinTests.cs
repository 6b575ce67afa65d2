using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Tests.Mathematics;

public sealed class PerlinTests
{
    [Theory]
    // A 2D grid, and the two axis lines the camera sway samples along (one coordinate held at 0).
    [InlineData(-40f, -40f, 0.037f, 0.041f, 2200, 2200)]
    [InlineData(0f, 0f, 0.013f, 0f, 20000, 1)]
    [InlineData(0f, 0f, 0f, 0.013f, 1, 20000)]
    public void Values_stay_in_range_and_use_most_of_it(float x0, float y0, float dx, float dy, int nx, int ny)
    {
        float min = 1f, max = 0f;
        for (int i = 0; i < nx; i++)
        {
            for (int j = 0; j < ny; j++)
            {
                float v = Perlin.Noise(x0 + i * dx, y0 + j * dy);
                Assert.InRange(v, 0f, 1f);
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
            }
        }
        Assert.True(min < 0.25f && max > 0.75f, $"range [{min}, {max}]");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, -7)]
    [InlineData(-1, -1)]
    [InlineData(255, 256)]
    [InlineData(-256, 1000)]
    [InlineData(100000, -3)]
    public void Lattice_points_are_one_half(int x, int y) => Assert.Equal(0.5f, Perlin.Noise(x, y));

    [Theory]
    // Cell edges (where a wrong index or fade shows as a jump), negative cells, and the table wrap at 256.
    [InlineData(1f, 0.3f, 1f, 0f)]
    [InlineData(0.3f, -2f, 0f, 1f)]
    [InlineData(-0.5f, 0.5f, 1f, 1f)]
    [InlineData(255.6f, 17.2f, 1f, 0f)]
    [InlineData(256f, -0.4f, 1f, 0f)]
    [InlineData(12.25f, 255.999f, 0f, 1f)]
    [InlineData(-7.3f, 4.8f, 0.6f, 0.8f)]
    public void Noise_is_continuous(float x, float y, float dirX, float dirY)
    {
        // The slope is bounded, so small steps give small changes; a seam between cells breaks this.
        const float step = 1e-3f;
        for (int k = -20; k <= 20; k++)
        {
            float ax = x + k * step * dirX, ay = y + k * step * dirY;
            float a = Perlin.Noise(ax, ay);
            float b = Perlin.Noise(ax + step * dirX, ay + step * dirY);
            Assert.True(MathF.Abs(a - b) < 4f * step, $"jump {MathF.Abs(a - b)} near ({ax}, {ay})");
        }
    }

    [Fact]
    public void Values_are_fixed_from_run_to_run()
    {
        // Recorded once: a seed from the clock or a per-process hash would change these.
        Assert.Equal(0.71339f, Perlin.Noise(0.5f, 0.5f), 5);
        Assert.Equal(0.29731f, Perlin.Noise(12.3f, -4.7f), 5);
        Assert.Equal(0.73462f, Perlin.Noise(5f * 3.14f, 0f), 5);
    }
}
