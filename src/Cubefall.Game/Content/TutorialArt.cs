using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;

namespace Cubefall.Game.Content;

/// <summary>Procedural pictures of the tutorial: the pointing hand of the drag hint and the target marker.</summary>
public static class TutorialArt
{
    private static readonly Lazy<Texture2D> HandTexture = new(() => Art.Paint("tutorial-hand", 160, 160, PaintHand));
    private static readonly Lazy<Texture2D> MarkerTexture = new(() => Art.Paint("tutorial-marker", 192, 192, PaintMarker));

    private static readonly Color Skin = Color.FromBytes(255, 226, 196);
    private static readonly Color SkinShade = Color.FromBytes(240, 190, 150);
    private static readonly Color Line = Color.FromBytes(34, 40, 64);
    private static readonly Color Red = Color.FromBytes(255, 80, 80);

    /// <summary>A cartoon hand pointing up with its index finger; the fingertip is near the top centre.</summary>
    public static Texture2D Hand => HandTexture.Value;

    /// <summary>A red reticle ring with four ticks, drawn over what to shoot.</summary>
    public static Texture2D Marker => MarkerTexture.Value;


    private static float Union(float a, float b) => MathF.Min(a, b);

    private static Color PaintHand(Vector2 p, float pixel)
    {
        // Finger, palm with three folded fingers, thumb; the same silhouette grown gives the outline.
        float finger = Sdf.Box(p, new Vector2(-0.12f, 0.42f), new Vector2(0.13f, 0.42f), 0.13f);
        float palm = Sdf.Box(p, new Vector2(0.06f, -0.3f), new Vector2(0.42f, 0.36f), 0.22f);
        float knuckles = Union(Sdf.Circle(p, new Vector2(0.14f, 0.02f), 0.14f), Union(Sdf.Circle(p, new Vector2(0.36f, -0.02f), 0.13f), Sdf.Circle(p, new Vector2(0.52f, -0.1f), 0.11f)));
        float thumb = Sdf.Box(p, new Vector2(-0.38f, -0.22f), new Vector2(0.1f, 0.24f), 0.1f, -35f);
        float body = Union(Union(finger, palm), Union(knuckles, thumb));
        var c = Color.Clear;
        c = Sdf.Over(c, Line, Sdf.Coverage(body - 0.07f, pixel));
        c = Sdf.Over(c, Skin, Sdf.Coverage(body, pixel));
        // Shading on the palm's lower half and the creases between the folded fingers.
        c = Sdf.Over(c, SkinShade, Sdf.Coverage(MathF.Max(body + 0.02f, -(p.Y + 0.25f)), pixel) * 0.8f);
        float crease = MathF.Min(MathF.Abs(p.X - 0.25f), MathF.Abs(p.X - 0.45f));
        c = Sdf.Over(c, Line, Sdf.Coverage(MathF.Max(crease - 0.018f, MathF.Max(body + 0.03f, MathF.Abs(p.Y + 0.05f) - 0.12f)), pixel) * 0.7f);
        float nail = Sdf.Box(p, new Vector2(-0.12f, 0.7f), new Vector2(0.07f, 0.08f), 0.06f);
        c = Sdf.Over(c, Color.White, Sdf.Coverage(nail, pixel) * 0.7f);
        return c;
    }

    private static Color PaintMarker(Vector2 p, float pixel)
    {
        float r = p.Length();
        float ring = MathF.Abs(r - 0.7f) - 0.07f;
        float inner = MathF.Abs(r - 0.32f) - 0.035f;
        float ticks = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI * 0.5f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var q = new Vector2(Vector2.Dot(p, dir), Vector2.Dot(p, new Vector2(-dir.Y, dir.X)));
            ticks = MathF.Min(ticks, Sdf.Box(q, new Vector2(0.8f, 0f), new Vector2(0.15f, 0.045f), 0.04f));
        }
        float shape = MathF.Min(MathF.Min(ring, inner), ticks);
        var c = Color.Clear;
        c = Sdf.Over(c, Color.White, Sdf.Coverage(shape - 0.05f, pixel));
        c = Sdf.Over(c, Red, Sdf.Coverage(shape, pixel));
        c = Sdf.Over(c, Red, Sdf.Coverage(Sdf.Circle(p, Vector2.Zero, 0.08f), pixel));
        return c;
    }
}
