/*
 * Draws weapon pictures pixel by pixel from lists of rounded boxes and circles, using signed
 * distances instead of image files. All walks the catalogue and calls Info, which runs the
 * weapon's part builder and has Make draw three textures; Draw visits each pixel and Shade decides
 * its colour. In colour mode the order of the parts is the paint order, while the other two modes
 * see only their union. All and Shine keep their results in static fields, so that work is done on
 * first use; Info itself draws anew on every call.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Content;

/// <summary>
/// Side views of the unlockable weapons, each drawn three ways from one list of parts: in colour with a
/// cartoon ink line, as a dark silhouette, and as a white sticker outline.
/// </summary>
public static class WeaponArt
{
    /// <summary>
    /// Part coordinates are pixels of this canvas, with the origin at the bottom left and Y up, so
    /// changing the size does not scale the weapons.
    /// </summary>
    public const int Width = 512;
    public const int Height = 192;
    /// <summary>
    /// Distances in pixels beyond the shape's edge: the ink line reaches 3 out, and the white
    /// sticker 9 further, to 12.
    /// </summary>
    private const float Ink = 3f;
    private const float Sticker = 9f;

    private static readonly Color InkColor = Color.FromBytes(30, 32, 46);
    private static readonly Color SilhouetteColor = Color.FromBytes(38, 44, 70);
    private static readonly Color Metal = WeaponPalette.Metal;
    private static readonly Color DarkMetal = WeaponPalette.DarkMetal;
    private static readonly Color Wood = WeaponPalette.Wood;
    private static readonly Color Olive = WeaponPalette.Olive;
    private static readonly Color Tan = WeaponPalette.Tan;
    private static readonly Color Orange = WeaponPalette.Orange;
    private static readonly Color Lens = WeaponPalette.Lens;

    private static WeaponInfo[]? _weapons;
    private static Texture2D? _shine;

    public enum Shape { Box, Circle }

    /// <summary>One rounded box or circle of a weapon's side view, in picture pixels.</summary>
    public readonly record struct Part(Shape Shape, Vector2 Centre, Vector2 Half, float Radius, float Angle, Color Color)
    {
        /// <summary>
        /// Negative inside the shape and positive outside, which Shade relies on when it subtracts
        /// a margin to grow the shape.
        /// </summary>
        public float Distance(Vector2 p) => Shape == Shape.Circle
            ? Sdf.Circle(p, Centre, Radius)
            : Sdf.Box(p, Centre, Half, Radius, Angle);

        /// <summary>0 at the part's bottom, 1 at its top, in its own frame.</summary>
        public float Height01(Vector2 p)
        {
            // The half height must be above zero, because it is the divisor below. With 20, a
            // local Y of -20 gives 0, the centre 0.5 and 20 gives 1; points in the ink rim beyond
            // are clamped.
            float half = Shape == Shape.Circle ? Radius : Half.Y;
            return Math.Clamp((Sdf.Local(p, Centre, Angle).Y + half) / (2f * half), 0f, 1f);
        }
    }

    /// <summary>
    /// Takes the centre and half extents, not full sizes: a centre X of 300 with a half width of 58
    /// spans 242 to 358.
    /// </summary>
    private static Part B(float cx, float cy, float hx, float hy, float r, Color c, float angle = 0f) =>
        new(Shape.Box, new Vector2(cx, cy), new Vector2(hx, hy), r, angle, c);

    private static Part C(float cx, float cy, float r, Color c) => new(Shape.Circle, new Vector2(cx, cy), Vector2.Zero, r, 0f, c);

    /// <summary>The pictures of every weapon of the catalogue, in its order.</summary>
    public static IReadOnlyList<WeaponInfo> All() => _weapons ??= WeaponCatalog.All.Select(Info).ToArray();

    /// <summary>The pictures of one weapon, drawn from its definition's parts.</summary>
    public static WeaponInfo Info(WeaponDefinition weapon)
    {
        var info = Make(weapon.DisplayName, weapon.Art());
        info.id = weapon.Id;
        info.saveId = weapon.SaveId;
        return info;
    }

    /// <summary>
    /// Later parts cover earlier ones, so order matters: the lens circle comes after the scope end
    /// it sits on and would vanish beneath it if moved up.
    /// </summary>
    public static Part[] BoltRifle() => new[]
    {
        B(86, 80, 66, 20, 12, Wood, -4f),
        B(40, 78, 16, 26, 8, DarkMetal, -4f),
        C(112, 84, 9, DarkMetal),
        B(166, 62, 13, 26, 7, Wood, 18f),
        B(300, 98, 58, 12, 9, Wood),
        B(212, 99, 70, 15, 6, Metal),
        B(204, 74, 13, 14, 4, DarkMetal),
        B(392, 104, 112, 5, 3, DarkMetal),
        B(494, 104, 13, 9, 3, Metal),
        B(194, 121, 7, 8, 2, DarkMetal),
        B(254, 121, 7, 8, 2, DarkMetal),
        B(222, 134, 64, 11, 10, DarkMetal),
        B(150, 134, 12, 14, 6, Metal),
        B(296, 134, 16, 16, 6, Metal),
        C(308, 134, 9, Lens),
        B(246, 84, 4, 12, 3, Metal, -25f),
        C(251, 73, 7, Metal),
        B(178, 78, 3, 9, 2, DarkMetal, 10f),
    };

    /// <summary>
    /// The muzzle is two boxes with one centre: the dark one, 8 pixels wide and slightly taller,
    /// follows the metal one and shows as a band across it.
    /// </summary>
    public static Part[] HeavyRifle() => new[]
    {
        B(74, 94, 54, 24, 14, Tan, -3f),
        B(28, 92, 12, 30, 8, DarkMetal, -3f),
        B(158, 64, 14, 28, 7, DarkMetal, 16f),
        B(232, 56, 20, 28, 5, DarkMetal, -6f),
        B(216, 98, 96, 26, 12, Olive),
        B(250, 108, 40, 5, 3, Tan),
        B(386, 104, 96, 9, 4, DarkMetal),
        B(488, 104, 20, 16, 5, Metal),
        B(488, 104, 4, 17, 2, DarkMetal),
        B(398, 68, 5, 40, 3, Metal, 28f),
        B(412, 68, 5, 40, 3, Metal, -8f),
        B(210, 130, 8, 8, 2, DarkMetal),
        B(270, 130, 8, 8, 2, DarkMetal),
        B(240, 146, 72, 14, 13, DarkMetal),
        B(160, 146, 12, 16, 6, Metal),
        B(320, 146, 18, 19, 7, Metal),
        C(334, 146, 11, Lens),
    };

    /// <summary>
    /// The drum is three circles on one centre, listed from radius 44 down to 12, since a larger
    /// one listed later would hide the smaller. The four ink dots lie 24 across and 16 up or down
    /// from that centre.
    /// </summary>
    public static Part[] GrenadeLauncher() => new[]
    {
        B(78, 92, 50, 20, 12, DarkMetal, -5f),
        B(36, 90, 12, 26, 8, Orange, -5f),
        B(156, 60, 14, 28, 8, DarkMetal, 16f),
        B(196, 100, 72, 30, 14, Metal),
        C(212, 84, 44, Olive),
        C(212, 84, 30, DarkMetal),
        C(212, 84, 12, Orange),
        C(188, 100, 7, InkColor),
        C(236, 100, 7, InkColor),
        C(188, 68, 7, InkColor),
        C(236, 68, 7, InkColor),
        B(352, 110, 100, 24, 12, Olive),
        B(352, 126, 100, 5, 4, Tan),
        B(300, 110, 6, 25, 3, Orange),
        B(420, 110, 6, 25, 3, Orange),
        B(462, 110, 14, 28, 6, DarkMetal),
        B(330, 76, 12, 22, 6, DarkMetal, -10f),
        B(230, 142, 60, 6, 3, DarkMetal),
        B(440, 144, 6, 10, 2, Orange),
    };

    private static WeaponInfo Make(string name, Part[] parts) => new()
    {
        displayName = name,
        weaponSprite = Draw(name + " colour", parts, Mode.Colour),
        weaponSilhouette = Draw(name + " silhouette", parts, Mode.Silhouette),
        weaponOutline = Draw(name + " outline", parts, Mode.Outline),
    };

    private enum Mode { Colour, Silhouette, Outline }

    private static Texture2D Draw(string name, Part[] parts, Mode mode)
    {
        var tex = new Texture2D(Width, Height, name) { Repeat = false };
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Samples the pixel's centre and flips Y, because rows count downwards while parts
                // have Y up: row 0 samples 191.5 and row 191 samples 0.5.
                var p = new Vector2(x + 0.5f, Height - (y + 0.5f));
                tex.SetPixel(x, y, Shade(parts, p, mode));
            }
        }
        tex.Apply();
        return tex;
    }

    private static Color Shade(Part[] parts, Vector2 p, Mode mode)
    {
        if (mode != Mode.Colour)
        {
            // The smallest distance to any part is the distance to their union, so the inner edges
            // between parts leave no lines in these two modes.
            float union = float.MaxValue;
            for (int i = 0; i < parts.Length; i++) union = MathF.Min(union, parts[i].Distance(p));
            // Grown by the ink width, so the silhouette has the same outer edge as the inked
            // colour picture.
            if (mode == Mode.Silhouette) return Sdf.Over(Color.Clear, SilhouetteColor, Sdf.Coverage(union - Ink));
            // A faint dark rim reaches 3 + 9 + 2 = 14 pixels out, and the white laid over it stops
            // at 12, leaving the rim showing around the sticker.
            var sticker = Sdf.Over(Color.Clear, InkColor.WithAlpha(0.35f), Sdf.Coverage(union - Ink - Sticker - 2f, 3f));
            return Sdf.Over(sticker, Color.White, Sdf.Coverage(union - Ink - Sticker));
        }
        var c = Color.Clear;
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            float d = part.Distance(p);
            // Skips parts too far away to touch this pixel: a distance of 5 leaves 2 after the ink
            // and is skipped, while 3.5 leaves 0.5 and is kept for the soft edge.
            if (d - Ink > 1f) continue;
            // Ink goes down before the part's own body, so each part gets an outline even where it
            // overlaps an earlier one.
            c = Sdf.Over(c, InkColor, Sdf.Coverage(d - Ink));
            // Lit from above: darker underside, a soft highlight band near the top.
            float h = part.Height01(p);
            var body = Color.Lerp(part.Color * 0.72f, Lighten(part.Color, 0.18f), h).WithAlpha(1f);
            // The two ramps multiply into a band: it rises from height 0.62 to 0.8, fades out from
            // 0.86 to 0.98, and adds at most 35 % white.
            body = Sdf.Over(body, Color.White, Sdf.Smooth(0.62f, 0.8f, h) * Sdf.Smooth(0.98f, 0.86f, h) * 0.35f);
            c = Sdf.Over(c, body, Sdf.Coverage(d));
        }
        return c;
    }

    /// <summary>Soft golden rays around a glow, turned slowly behind a newly unlocked weapon.</summary>
    public static Texture2D Shine() => _shine ??= DrawShine(256);

    private static Texture2D DrawShine(int size)
    {
        var tex = new Texture2D(size, size, "shine") { Repeat = false };
        float px = 2f / size;
        var gold = Color.FromBytes(255, 226, 120);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to a square from -1 to 1 with Y up, so the rays start from
                // the middle of the texture.
                var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
                float r = p.Length();
                float angle = MathF.Atan2(p.Y, p.X);
                // The cosine peaks 12 times per turn, one ray every 30 degrees. The factor must
                // stay a whole number, or a seam appears where Atan2 jumps from pi to -pi.
                float ray = Sdf.Smooth(0.25f, 0.55f, 0.5f + 0.5f * MathF.Cos(angle * 12f));
                // Reaches zero at radius 1, so the rays end before the corners of the square and
                // no hard border shows.
                float fade = Sdf.Smooth(1f, 0.15f, r);
                float glow = Sdf.Smooth(0.6f, 0f, r);
                // Ray and glow together can reach 0.75 + 0.6 = 1.35 at the centre, hence the
                // clamp.
                float a = Math.Clamp(ray * fade * 0.75f + glow * 0.6f, 0f, 1f);
                tex.SetPixel(x, y, gold.WithAlpha(a));
            }
        }
        tex.Apply();
        return tex;
    }

    private static Color Lighten(Color c, float amount) => Color.Lerp(c, Color.White, amount);
}
