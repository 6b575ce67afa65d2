using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;

namespace Cubefall.Testing;

/// <summary>Reading and comparing colours of rendered pictures.</summary>
public static class Pixels
{
    /// <summary>Mean colour of a 3x3 block around a bottom-left, y-up screen point.</summary>
    public static Color Sample(Texture2D picture, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(picture);
        int cx = (int)screen.X, cy = picture.Height - 1 - (int)screen.Y;
        float r = 0, g = 0, b = 0;
        for (int dy = -1; dy <= 1; dy++)
        for (int dx = -1; dx <= 1; dx++)
        {
            var c = picture.GetPixel(cx + dx, cy + dy);
            r += c.R;
            g += c.G;
            b += c.B;
        }
        return new Color(r / 9f, g / 9f, b / 9f);
    }

    /// <summary>The largest difference of the red, green and blue channels (alpha is not compared).</summary>
    public static float Distance(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    public static void AssertClose(Color expected, Color actual, float tolerance, string what)
    {
        float d = Distance(expected, actual);
        Assert.True(d <= tolerance, $"{what}: expected {expected}, got {actual} (off by {d:0.000})");
    }
}
