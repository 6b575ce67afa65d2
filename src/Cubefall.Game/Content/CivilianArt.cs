/*
 * Paints a person icon by merging a head circle and a body box into one distance per pixel, then
 * colouring a dark rim and a white fill from it; each call makes a new texture.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;

namespace Cubefall.Game.Content;

/// <summary>The civilian counter's person icon, drawn from rounded shapes.</summary>
public static class CivilianArt
{
    public static Texture2D PersonIcon()
    {
        const int size = 96;
        var tex = new Texture2D(size, size, "person");
        var fill = Color.White;
        var rim = Color.FromBytes(34, 40, 64);
        float pixel = 2f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Origin at the centre, y up, the edge at ±1.
                var p = new Vector2((x + 0.5f) / size * 2f - 1f, 1f - (y + 0.5f) / size * 2f);
                float head = Sdf.Circle(p, new Vector2(0f, 0.48f), 0.3f);
                float body = Sdf.Box(p, new Vector2(0f, -0.45f), new Vector2(0.58f, 0.42f), 0.4f);
                float d = MathF.Min(head, body);
                // The rim is the same shape grown by 0.09 and goes down first, so the fill leaves
                // just that border showing; the body's lower edge at -0.87 moves to -0.96, still
                // inside the picture.
                var c = Sdf.Over(Color.Clear, rim, Sdf.Coverage(d - 0.09f, pixel));
                c = Sdf.Over(c, fill, Sdf.Coverage(d, pixel));
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }
}
