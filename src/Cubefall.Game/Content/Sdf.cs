using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Game.Content;

/// <summary>Signed distances (negative inside) and straight-alpha compositing for the procedural pictures.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 centre, float radius) => (p - centre).Length() - radius;

    /// <summary>A rounded box turned by <paramref name="angleDeg"/> (counter-clockwise) about its centre.</summary>
    public static float Box(Vector2 p, Vector2 centre, Vector2 half, float radius, float angleDeg = 0f)
    {
        var q = Local(p, centre, angleDeg);
        float r = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var d = Vector2.Abs(q) - half + new Vector2(r);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - r;
    }

    /// <summary><paramref name="p"/> in the frame of a shape centred at <paramref name="centre"/> and turned by the angle.</summary>
    public static Vector2 Local(Vector2 p, Vector2 centre, float angleDeg)
    {
        var d = p - centre;
        if (angleDeg == 0f) return d;
        float a = -angleDeg * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    /// <summary>How much of a pixel of width <paramref name="pixel"/> the shape covers at distance <paramref name="d"/>.</summary>
    public static float Coverage(float d, float pixel = 1f) => Math.Clamp(0.5f - d / pixel, 0f, 1f);

    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary><paramref name="src"/> laid over <paramref name="dst"/> with the given coverage.</summary>
    public static Color Over(Color dst, Color src, float coverage)
    {
        float sa = src.A * coverage;
        if (sa <= 0f) return dst;
        float a = sa + dst.A * (1f - sa);
        if (a <= 0f) return Color.Clear;
        float k = dst.A * (1f - sa);
        return new Color((src.R * sa + dst.R * k) / a, (src.G * sa + dst.G * k) / a, (src.B * sa + dst.B * k) / a, a);
    }
}
