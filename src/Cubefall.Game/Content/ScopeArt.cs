using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;

namespace Cubefall.Game.Content;

/// <summary>The rifle scope's sight picture and the unzoomed view's crosshair, drawn once and shared.</summary>
public static class ScopeArt
{
    /// <summary>Colour of everything outside the lens; the overlay's side panels use it too.</summary>
    public static readonly Color Surround = new(0.02f, 0.025f, 0.035f, 1f);
    /// <summary>Radius of the lens as a share of the picture's half size.</summary>
    public const float LensRadius = 0.94f;

    private static Texture2D? _sight;
    private static Texture2D? _crosshair;

    /// <summary>A square sight: clear lens with a darkened rim, a fine reticle with mil dots and posts, a red centre dot.</summary>
    public static Texture2D Sight() => _sight ??= DrawSight(1024);

    public static Texture2D CrosshairMark() => _crosshair ??= DrawCrosshair(128);

    private static Texture2D DrawSight(int size)
    {
        var tex = new Texture2D(size, size, "scope sight") { Repeat = false };
        float px = 2f / size;
        var ink = new Color(0.02f, 0.02f, 0.03f, 0.92f);
        var rim = new Color(0.09f, 0.1f, 0.12f, 1f);
        var red = new Color(1f, 0.16f, 0.1f, 1f);
        const float r = LensRadius;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
                float d = p.Length();
                var c = Color.Clear;
                // Lens: darkens toward the rim, with a faint glare high on the left.
                float vignette = Sdf.Smooth(r * 0.62f, r, d);
                c = Sdf.Over(c, Color.Black, vignette * vignette * 0.75f);
                float glare = Sdf.Smooth(0.2f, 0f, MathF.Abs(Sdf.Circle(p, new Vector2(-0.18f, 0.2f), 0.62f))) * Sdf.Smooth(0.2f, -0.5f, p.X - p.Y);
                c = Sdf.Over(c, new Color(0.75f, 0.9f, 1f, 1f), glare * 0.07f);

                // Reticle: fine cross with a gap at the centre, heavy posts toward the rim.
                float ax = MathF.Abs(p.X), ay = MathF.Abs(p.Y);
                float fine = MathF.Min(
                    Sdf.Box(p, Vector2.Zero, new Vector2(r, 0.0022f), 0f),
                    Sdf.Box(p, Vector2.Zero, new Vector2(0.0022f, r), 0f));
                if (ax < 0.025f && ay < 0.025f) fine = 1f;
                float posts = MathF.Min(
                    ax > 0.5f ? Sdf.Box(new Vector2(ax, p.Y), new Vector2(0.75f, 0f), new Vector2(0.25f, 0.012f), 0.004f) : 1f,
                    ay > 0.5f ? Sdf.Box(new Vector2(p.X, ay), new Vector2(0f, 0.75f), new Vector2(0.012f, 0.25f), 0.004f) : 1f);
                c = Sdf.Over(c, ink, Sdf.Coverage(MathF.Min(fine, posts), px));
                // Mil dots along each arm, and range ticks under the centre.
                for (int i = 1; i <= 4; i++)
                {
                    float m = i * 0.1f;
                    float dot = MathF.Min(
                        MathF.Min(Sdf.Circle(new Vector2(ax, p.Y), new Vector2(m, 0f), 0.0075f), Sdf.Circle(new Vector2(p.X, ay), new Vector2(0f, m), 0.0075f)),
                        Sdf.Box(p, new Vector2(0f, -m - 0.05f), new Vector2(0.04f - i * 0.006f, 0.0018f), 0f));
                    c = Sdf.Over(c, ink, Sdf.Coverage(dot, px));
                }
                c = Sdf.Over(c, red, Sdf.Coverage(Sdf.Circle(p, Vector2.Zero, 0.011f), px));

                // The tube: a dark metal rim, then the surround.
                c = Sdf.Over(c, rim, Sdf.Coverage(r - 0.025f - d, px));
                c = Sdf.Over(c, Surround, Sdf.Coverage(r - d, px));
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A white ring with four ticks and a centre dot, outlined dark so it reads on sky and street alike.</summary>
    private static Texture2D DrawCrosshair(int size)
    {
        var tex = new Texture2D(size, size, "crosshair") { Repeat = false };
        float px = 2f / size;
        var ink = new Color(0.08f, 0.09f, 0.14f, 0.85f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
                float ring = MathF.Abs(p.Length() - 0.42f) - 0.045f;
                var a = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y));
                float ticks = MathF.Min(
                    Sdf.Box(a, new Vector2(0.72f, 0f), new Vector2(0.17f, 0.045f), 0.04f),
                    Sdf.Box(a, new Vector2(0f, 0.72f), new Vector2(0.045f, 0.17f), 0.04f));
                float dot = Sdf.Circle(p, Vector2.Zero, 0.075f);
                float shape = MathF.Min(MathF.Min(ring, ticks), dot);
                var c = Sdf.Over(Color.Clear, ink, Sdf.Coverage(shape - 0.05f, px));
                c = Sdf.Over(c, Color.White, Sdf.Coverage(shape, px));
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }
}
