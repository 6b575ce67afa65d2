using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;

namespace Cubefall.Game.City;

/// <summary>
/// Procedural geometry and textures of the city: boxes whose wall UVs are in world units (so one window tile
/// repeats per storey) and whose roofs sample a plain part of the texture.
/// </summary>
public static class CityMeshes
{
    /// <summary>World size of one window tile (one bay wide, one storey high).</summary>
    public const float BayWidth = 3f;
    public const float StoreyHeight = 3.4f;

    /// <summary>A single texel of plain wall: faces mapped onto it show their vertex colour only.</summary>
    public static readonly UvRect Plain = new(0.03f, 0.03f, 0f, 0f);

    /// <summary>Box with its base at y = 0, centred on x and z; walls tiled with windows when asked.</summary>
    public static Mesh Box(Vector3 size, Color wall, Color top, bool windows, bool bottom = false)
    {
        var b = new MeshBuilder();
        var center = new Vector3(0f, size.Y * 0.5f, 0f);
        var sides = bottom ? BoxFaces.Sides | BoxFaces.Bottom : BoxFaces.Sides;
        if (windows) b.AddBoxTiled(center, size, wall, new Vector2(BayWidth, StoreyHeight), sides);
        else b.AddBox(center, size, wall, Plain, sides);
        b.AddBox(center, size, top, Plain, BoxFaces.Top);
        return b.ToMesh("box");
    }

    /// <summary>Plain-coloured box standing on <paramref name="baseCenter"/>, without a bottom face.</summary>
    public static MeshBuilder AddBlock(this MeshBuilder b, Vector3 baseCenter, Vector3 size, Color side, Color top)
    {
        var center = baseCenter + new Vector3(0f, size.Y * 0.5f, 0f);
        b.AddBox(center, size, side, Plain, BoxFaces.Sides);
        return b.AddBox(center, size, top, Plain, BoxFaces.Top);
    }

    /// <summary>Flat quad on the ground plane, centred at the origin, facing up.</summary>
    public static Mesh Quad(Vector2 size, Color color)
    {
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        return new MeshBuilder()
            .AddQuad(new Vector3(-hx, 0, -hz), new Vector3(-hx, 0, hz), new Vector3(hx, 0, hz), new Vector3(hx, 0, -hz), color, Plain)
            .ToMesh("quad");
    }

    /// <summary>Dashed centre line along z of the given length.</summary>
    public static Mesh Dashes(float length, float dash, float gap, float width, Color color)
    {
        var b = new MeshBuilder();
        float hw = width * 0.5f;
        for (float z = -length * 0.5f + gap; z + dash <= length * 0.5f; z += dash + gap)
            b.AddQuad(new Vector3(-hw, 0, z), new Vector3(-hw, 0, z + dash), new Vector3(hw, 0, z + dash), new Vector3(hw, 0, z), color, Plain);
        return b.ToMesh("dashes");
    }

    /// <summary>A blocky tree: trunk and two stacked leaf cubes, in one mesh.</summary>
    public static Mesh Tree(float height)
    {
        var trunk = Color.FromBytes(120, 84, 56);
        var leaves = Color.FromBytes(86, 170, 76);
        var leavesTop = Color.FromBytes(120, 200, 96);
        return new MeshBuilder()
            .AddBlock(Vector3.Zero, new Vector3(0.5f, height * 0.45f, 0.5f), trunk, trunk)
            .AddBlock(new Vector3(0, height * 0.4f, 0), new Vector3(height * 0.5f, height * 0.35f, height * 0.5f), leaves, leavesTop)
            .AddBlock(new Vector3(0, height * 0.72f, 0), new Vector3(height * 0.3f, height * 0.28f, height * 0.3f), leaves, leavesTop)
            .ToMesh("tree");
    }

    /// <summary>
    /// Tileable facade: a plain wall border (white, tinted by the vertex colour) around a glass window with a
    /// sill. The bottom-left corner is plain wall, which roofs and plain boxes sample.
    /// </summary>
    public static Texture2D WindowTexture()
    {
        const int w = 64, h = 64;
        var tex = new Texture2D(w, h, "windows");
        var wall = Color.White;
        var frame = new Color(0.86f, 0.86f, 0.88f);
        var sill = new Color(0.78f, 0.78f, 0.8f);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Pixel rows go top-first; v grows upwards.
                float u = (x + 0.5f) / w, v = 1f - (y + 0.5f) / h;
                Color c = wall;
                bool inFrame = u > 0.2f && u < 0.8f && v > 0.26f && v < 0.84f;
                bool inGlass = u > 0.25f && u < 0.75f && v > 0.31f && v < 0.79f;
                if (inFrame) c = frame;
                if (inGlass)
                {
                    // Sky reflected in the glass: lighter at the top, a diagonal glint.
                    float t = (v - 0.31f) / 0.48f;
                    c = Color.Lerp(new Color(0.22f, 0.34f, 0.52f), new Color(0.55f, 0.72f, 0.9f), t);
                    float glint = (u - 0.25f) + (v - 0.31f);
                    if (glint > 0.42f && glint < 0.5f) c = Color.Lerp(c, Color.White, 0.45f);
                    if (MathF.Abs(u - 0.5f) < 0.015f) c = frame;
                }
                if (v > 0.22f && v <= 0.26f && u > 0.16f && u < 0.84f) c = sill;
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }
}
