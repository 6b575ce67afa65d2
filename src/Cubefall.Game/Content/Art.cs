using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;

namespace Cubefall.Game.Content;

/// <summary>Small procedural pictures for the screens.</summary>
public static class Art
{
    /// <summary>Fills a texture; <paramref name="shade"/> gets coordinates with the origin at the centre, y up, and 1 at the shorter half-side, plus the size of one pixel in those units.</summary>
    public static Texture2D Paint(string name, int width, int height, Func<Vector2, float, Color> shade)
    {
        var tex = new Texture2D(width, height, name);
        float half = Math.Min(width, height) * 0.5f;
        float pixel = 1f / half;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2((x + 0.5f - width * 0.5f) / half, (height * 0.5f - y - 0.5f) / half);
                tex.SetPixel(x, y, shade(p, pixel));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>The colonel of the fail screen: a round portrait with a peaked cap and a moustache.</summary>
    public static Texture2D ColonelPortrait()
    {
        const int size = 128;
        var tex = new Texture2D(size, size, "colonel");
        var bg = Color.FromBytes(255, 214, 120);
        var skin = Color.FromBytes(244, 196, 156);
        var cap = Color.FromBytes(70, 100, 60);
        var capBand = Color.FromBytes(40, 60, 36);
        var gold = Color.FromBytes(255, 210, 60);
        var hair = Color.FromBytes(120, 120, 128);
        var ink = Color.FromBytes(40, 36, 44);
        var shirt = Color.FromBytes(86, 120, 72);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Picture coordinates: origin at the centre, y up, radius 1 at the edge.
                var p = new Vector2((x + 0.5f) / size * 2f - 1f, 1f - (y + 0.5f) / size * 2f);
                float r = p.Length();
                Color c = Color.Clear;
                if (r <= 1f) c = bg;
                if (r <= 1f && p.Y < -0.55f && MathF.Abs(p.X) < 0.85f) c = shirt;
                var face = (p - new Vector2(0, -0.05f)) / new Vector2(0.5f, 0.58f);
                if (face.LengthSquared() <= 1f) c = skin;
                if (face.LengthSquared() <= 1f && face.Y > 0.1f && MathF.Abs(face.X) > 0.8f) c = hair;
                // Cap: crown, band, peak and badge.
                if (p.Y > 0.28f && p.Y < 0.72f && MathF.Abs(p.X) < 0.62f - (p.Y - 0.28f) * 0.2f) c = cap;
                if (p.Y > 0.24f && p.Y < 0.36f && MathF.Abs(p.X) < 0.58f) c = capBand;
                if (p.Y > 0.16f && p.Y < 0.26f && p.X > -0.6f && p.X < 0.4f) c = ink;
                if ((p - new Vector2(0, 0.5f)).Length() < 0.09f) c = gold;
                // Eyes, frowning brows, moustache, mouth.
                if ((p - new Vector2(-0.19f, -0.02f)).Length() < 0.055f || (p - new Vector2(0.19f, -0.02f)).Length() < 0.055f) c = ink;
                if (MathF.Abs(p.Y - (0.09f + MathF.Abs(p.X) * 0.25f)) < 0.025f && MathF.Abs(p.X) > 0.08f && MathF.Abs(p.X) < 0.3f) c = ink;
                if (p.Y < -0.2f && p.Y > -0.3f + MathF.Abs(p.X) * 0.15f && MathF.Abs(p.X) < 0.3f) c = hair;
                if (MathF.Abs(p.Y + 0.4f) < 0.02f && MathF.Abs(p.X) < 0.12f) c = ink;
                if (r > 0.96f && r <= 1f) c = Color.White;
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A five-pointed gold star with a darker rim.</summary>
    public static Texture2D Star()
    {
        const int size = 96;
        var tex = new Texture2D(size, size, "star");
        var fill = Color.FromBytes(255, 214, 64);
        var rim = Color.FromBytes(214, 140, 20);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size * 2f - 1f, 1f - (y + 0.5f) / size * 2f);
                float d = StarDistance(p);
                var c = d < -0.1f ? fill : d < 0f ? rim : Color.Clear;
                if (d < -0.1f && p.Y > 0.15f && p.X < 0f) c = Color.Lerp(fill, Color.White, 0.35f);
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Negative inside the star: compares the radius with the star outline at that angle.</summary>
    private static float StarDistance(Vector2 p)
    {
        float angle = MathF.Atan2(p.X, p.Y);
        float sector = MathF.PI * 2f / 5f;
        float a = MathF.Abs(((angle % sector) + sector) % sector - sector * 0.5f) / (sector * 0.5f);
        float outer = 0.95f, inner = 0.42f;
        float edge = inner + (outer - inner) * a;
        return p.Length() - edge;
    }
}
