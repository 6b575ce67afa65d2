/*
 * Paints the economy icons from code, one colour per sample point. Reading an icon property runs
 * its painter through a Lazy the first time and returns the same shared texture afterwards, so a
 * change to that texture shows wherever it is used. A painter starts from a clear colour, gets
 * distances from the shape helpers and stacks them with Layer, so the order of its lines decides
 * what covers what. Distances combine by Min for a union, Max for an intersection and Abs minus a
 * half-width for a ring.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;

namespace Cubefall.Game.Content;

/// <summary>
/// Procedural pictures of the shop and the play screen: the coin, the three upgrade icons and the
/// ammunition icon. Shapes are signed distances (negative inside), drawn back to front with one pixel
/// of soft edge so they stay smooth when scaled.
/// </summary>
public static class EconomyArt
{
    private static readonly Color InkLine = Color.FromBytes(40, 36, 60);
    private static readonly Color GoldLight = Color.FromBytes(255, 236, 120);
    private static readonly Color Gold = Color.FromBytes(255, 200, 40);
    private static readonly Color GoldDark = Color.FromBytes(214, 132, 16);
    private static readonly Color Brass = Color.FromBytes(240, 186, 60);
    private static readonly Color BrassDark = Color.FromBytes(190, 128, 30);
    private static readonly Color Copper = Color.FromBytes(222, 110, 60);
    private static readonly Color CopperLight = Color.FromBytes(250, 160, 110);

    /// <summary>
    /// The painters run on first read, after the static colours are set. Lazy also keeps an
    /// exception from its factory, so a failed paint is not retried.
    /// </summary>
    private static readonly Lazy<Texture2D> CoinTexture = new(() => Art.Paint("coin", 96, 96, Coin));
    private static readonly Lazy<Texture2D> TargetTexture = new(() => Art.Paint("accuracy", 128, 128, Target));
    private static readonly Lazy<Texture2D> BlastTexture = new(() => Art.Paint("damage", 128, 128, Blast));
    private static readonly Lazy<Texture2D> ReticleTexture = new(() => Art.Paint("stability", 128, 128, Reticle));
    private static readonly Lazy<Texture2D> RoundTexture = new(() => Art.Paint("round", 48, 112, Round));

    public static Texture2D CoinIcon => CoinTexture.Value;
    public static Texture2D AccuracyIcon => TargetTexture.Value;
    public static Texture2D DamageIcon => BlastTexture.Value;
    public static Texture2D StabilityIcon => ReticleTexture.Value;
    /// <summary>An upright rifle round, the ammunition icon.</summary>
    public static Texture2D RoundIcon => RoundTexture.Value;


    /// <summary>Composites <paramref name="top"/> over <paramref name="under"/> where the distance <paramref name="d"/> is inside.</summary>
    private static Color Layer(Color under, Color top, float d, float pixel)
    {
        // Coverage is a half exactly on the edge, full from half a pixel inside and zero from half
        // a pixel outside.
        float cover = Math.Clamp(0.5f - d / pixel, 0f, 1f) * top.A;
        if (cover <= 0f) return under;
        float a = cover + under.A * (1f - cover);
        if (a <= 0f) return Color.Clear;
        // Colours are not premultiplied, so the mix is weighted by the top's share of the
        // resulting alpha. Half coverage over clear gives alpha 0.5 and k = 1, which keeps the top
        // colour pure instead of darkening the edge.
        float k = cover / a;
        return new Color(under.R + (top.R - under.R) * k, under.G + (top.G - under.G) * k, under.B + (top.B - under.B) * k, a);
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    private static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0f)
    {
        // The box shrinks by the radius here and the final subtraction grows it back, so rounding
        // cuts the corners while the straight sides stay at the given half size.
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    private static float Star(Vector2 p, int points, float outer, float inner, float turn = 0f)
    {
        // With X passed first the angle starts at straight up, so a star with no turn has a tip at
        // the top; a positive turn moves the tips anticlockwise.
        float angle = MathF.Atan2(p.X, p.Y) + turn;
        float sector = MathF.PI * 2f / points;
        // The double remainder brings negative angles into one sector. The result is 1 at a tip
        // and 0 midway between tips: with 5 points, 0° gives the outer radius and 36° the inner
        // one.
        float a = MathF.Abs(((angle % sector) + sector) % sector - sector * 0.5f) / (sector * 0.5f);
        // The radial gap overstates the distance to a slanted side; the 0.8 reduces it without
        // moving the outline, since zero stays zero.
        return (p.Length() - (inner + (outer - inner) * a)) * 0.8f;
    }

    /// <summary>
    /// Turns the sample point anticlockwise, so the drawn shape turns clockwise: at +45 the point
    /// (0.7, 0.7) reads the shape near (0, 1).
    /// </summary>
    private static Vector2 Rotate(Vector2 p, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    private static Color Coin(Vector2 p, float px)
    {
        var c = Color.Clear;
        c = Layer(c, GoldDark, Circle(p, Vector2.Zero, 0.96f), px);
        // The face sits 0.05 above the rim's centre, leaving 0.05 of dark edge at the top and 0.15
        // at the bottom, which gives the coin thickness.
        c = Layer(c, Gold, Circle(p, new Vector2(0f, 0.05f), 0.86f), px);
        c = Layer(c, GoldDark, MathF.Abs(Circle(p, Vector2.Zero, 0.66f)) - 0.05f, px);
        c = Layer(c, GoldDark, Star(p - new Vector2(0f, -0.03f), 5, 0.46f, 0.2f), px);
        c = Layer(c, GoldLight, Star(p - new Vector2(0f, 0.02f), 5, 0.42f, 0.18f), px);
        // A glint on the upper left.
        c = Layer(c, GoldLight.WithAlpha(0.9f), MathF.Abs(Circle(p, new Vector2(0f, 0.05f), 0.76f)) - 0.035f
            + MathF.Max(0f, p.X + p.Y * 0.2f + 0.1f) * 4f, px);
        return c;
    }

    private static Color Target(Vector2 p, float px)
    {
        var red = Color.FromBytes(240, 70, 80);
        var white = Color.FromBytes(255, 250, 244);
        var c = Color.Clear;
        // Full discs from large to small; each leaves a ring of the one before, such as red from
        // 0.68 to 0.86.
        c = Layer(c, InkLine, Circle(p, Vector2.Zero, 0.95f), px);
        c = Layer(c, red, Circle(p, Vector2.Zero, 0.86f), px);
        c = Layer(c, white, Circle(p, Vector2.Zero, 0.68f), px);
        c = Layer(c, red, Circle(p, Vector2.Zero, 0.5f), px);
        c = Layer(c, white, Circle(p, Vector2.Zero, 0.32f), px);
        c = Layer(c, red, Circle(p, Vector2.Zero, 0.15f), px);
        // An arrow in the bull's-eye, coming from the upper right.
        var a = Rotate(p, -45f);
        // The shaft starts at the origin and runs along the turned Y axis to 1, so its end stays
        // on the bull's-eye at any angle.
        c = Layer(c, InkLine, Box(a, new Vector2(0f, 0.5f), new Vector2(0.07f, 0.5f), 0.05f), px);
        c = Layer(c, Color.FromBytes(120, 84, 50), Box(a, new Vector2(0f, 0.5f), new Vector2(0.035f, 0.47f)), px);
        c = Layer(c, InkLine, Box(a, new Vector2(0f, 0.86f), new Vector2(0.17f, 0.14f), 0.05f), px);
        c = Layer(c, Color.FromBytes(80, 170, 255), Box(a, new Vector2(0f, 0.86f), new Vector2(0.12f, 0.1f), 0.03f), px);
        return c;
    }

    private static Color Blast(Vector2 p, float px)
    {
        var c = Color.Clear;
        c = Layer(c, InkLine, Star(p, 9, 0.98f, 0.62f, 0.2f), px);
        c = Layer(c, Color.FromBytes(255, 120, 40), Star(p, 9, 0.88f, 0.56f, 0.2f), px);
        // A ninth of a turn is about 0.70 radians, so 0.35 more turn than the outer stars puts
        // these tips over their notches.
        c = Layer(c, Color.FromBytes(255, 210, 60), Star(p, 9, 0.62f, 0.4f, 0.55f), px);
        // A round flying through the blast, tip to the upper right.
        return RoundShape(c, Rotate(p, 45f) * 1.35f, px);
    }

    private static Color Reticle(Vector2 p, float px)
    {
        var lens = Color.FromBytes(110, 200, 255);
        var c = Color.Clear;
        c = Layer(c, InkLine, Circle(p, Vector2.Zero, 0.95f), px);
        c = Layer(c, lens, Circle(p, Vector2.Zero, 0.8f), px);
        c = Layer(c, Color.FromBytes(170, 228, 255), Circle(p, new Vector2(-0.18f, 0.22f), 0.42f), px);
        // Covers most of the paler disc with lens colour again, leaving a crescent of shine at the
        // upper left.
        c = Layer(c, lens, Circle(p, new Vector2(0.05f, -0.04f), 0.5f), px);
        // Cross hairs with a gap, and a steady red dot in the middle.
        float gap = 0.2f;
        // Intersecting with the outside of the gap cuts out the middle, leaving bars from 0.2 to
        // 0.8 on both sides.
        float h = MathF.Max(Box(p, Vector2.Zero, new Vector2(0.8f, 0.035f)), -(MathF.Abs(p.X) - gap));
        float v = MathF.Max(Box(p, Vector2.Zero, new Vector2(0.035f, 0.8f)), -(MathF.Abs(p.Y) - gap));
        c = Layer(c, InkLine, MathF.Min(h, v), px);
        c = Layer(c, InkLine, MathF.Abs(Circle(p, Vector2.Zero, 0.45f)) - 0.025f, px);
        c = Layer(c, Color.FromBytes(240, 60, 70), Circle(p, Vector2.Zero, 0.09f), px);
        // Drawn last, this ring from 0.78 to 0.94 hides the outer ends of the cross hairs.
        c = Layer(c, InkLine, MathF.Abs(Circle(p, Vector2.Zero, 0.86f)) - 0.08f, px);
        return c;
    }

    /// <summary>
    /// Scaling the point by 0.48 enlarges the round about 2.1 times. The pixel size is not scaled
    /// with it, so the soft edge widens by the same factor.
    /// </summary>
    private static Color Round(Vector2 p, float px) => RoundShape(Color.Clear, p * 0.48f, px);

    /// <summary>A rifle round standing on its base, tip up, about 2 units tall around the origin.</summary>
    private static Color RoundShape(Color c, Vector2 p, float px)
    {
        float outline = 0.06f;
        float casing = Box(p, new Vector2(0f, -0.35f), new Vector2(0.24f, 0.55f), 0.06f);
        // Squashing Y by 0.55 stretches the circle into a pointed nose reaching about y = 0.64.
        // The cut at 0.18 lies just under the casing's top at 0.2, so no gap opens between them.
        float tip = MathF.Max(Circle(new Vector2(p.X * 1f, (p.Y - 0.2f) * 0.55f), Vector2.Zero, 0.24f), -(p.Y - 0.18f));
        float rim = Box(p, new Vector2(0f, -0.86f), new Vector2(0.28f, 0.08f), 0.03f);
        float body = MathF.Min(MathF.Min(casing, tip), rim);
        // Outlining the union first gives one border around the whole round, with no dark seams
        // where the pieces meet.
        c = Layer(c, InkLine, body - outline, px);
        c = Layer(c, Copper, tip, px);
        // The highlight is the tip inset by 0.05 and limited to the left of x = -0.02; the
        // casing's highlight works the same way.
        c = Layer(c, CopperLight, MathF.Max(tip + 0.05f, p.X + 0.02f), px);
        c = Layer(c, Brass, casing, px);
        c = Layer(c, Color.FromBytes(255, 224, 130), MathF.Max(casing + 0.06f, p.X + 0.06f), px);
        c = Layer(c, BrassDark, rim, px);
        c = Layer(c, BrassDark, Box(p, new Vector2(0f, -0.68f), new Vector2(0.24f, 0.025f)), px);
        return c;
    }
}
