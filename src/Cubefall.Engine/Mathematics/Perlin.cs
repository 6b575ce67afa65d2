namespace Cubefall.Engine.Mathematics;

/// <summary>Placeholder for 2D gradient noise.</summary>
public static class Perlin
{
    /// <summary>Smooth noise in [0, 1].</summary>
    public static float Noise(float x, float y) => 0.5f + 0.5f * MathF.Sin(x * 1.7f + y * 2.3f) * MathF.Cos(y * 1.3f - x * 0.7f);
}
