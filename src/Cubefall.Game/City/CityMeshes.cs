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

    private static readonly Vector2 PlainUv = new(0.03f, 0.03f);

    /// <summary>Box with its base at y = 0, centred on x and z.</summary>
    public static Mesh Box(Vector3 size, Color wall, Color top, bool windows, bool bottom = false)
    {
        var b = new Builder();
        float hx = size.X * 0.5f, hz = size.Z * 0.5f, h = size.Y;
        var p000 = new Vector3(-hx, 0, -hz);
        var p100 = new Vector3(hx, 0, -hz);
        var p010 = new Vector3(-hx, h, -hz);
        var p110 = new Vector3(hx, h, -hz);
        var p001 = new Vector3(-hx, 0, hz);
        var p101 = new Vector3(hx, 0, hz);
        var p011 = new Vector3(-hx, h, hz);
        var p111 = new Vector3(hx, h, hz);
        // Each face: bottom-left, top-left, top-right, bottom-right seen from outside.
        b.Face(p000, p010, p110, p100, -Vector3.UnitZ, wall, windows ? new Vector2(size.X / BayWidth, h / StoreyHeight) : null);
        b.Face(p101, p111, p011, p001, Vector3.UnitZ, wall, windows ? new Vector2(size.X / BayWidth, h / StoreyHeight) : null);
        b.Face(p001, p011, p010, p000, -Vector3.UnitX, wall, windows ? new Vector2(size.Z / BayWidth, h / StoreyHeight) : null);
        b.Face(p100, p110, p111, p101, Vector3.UnitX, wall, windows ? new Vector2(size.Z / BayWidth, h / StoreyHeight) : null);
        b.Face(p010, p011, p111, p110, Vector3.UnitY, top, null);
        if (bottom) b.Face(p001, p000, p100, p101, -Vector3.UnitY, wall, null);
        return b.Build("box");
    }

    /// <summary>Flat quad on the ground plane, centred at the origin, facing up.</summary>
    public static Mesh Quad(Vector2 size, Color color)
    {
        var b = new Builder();
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        b.Face(new Vector3(-hx, 0, -hz), new Vector3(-hx, 0, hz), new Vector3(hx, 0, hz), new Vector3(hx, 0, -hz), Vector3.UnitY, color, null);
        return b.Build("quad");
    }

    /// <summary>Dashed centre line along z of the given length.</summary>
    public static Mesh Dashes(float length, float dash, float gap, float width, Color color)
    {
        var b = new Builder();
        float hw = width * 0.5f;
        for (float z = -length * 0.5f + gap; z + dash <= length * 0.5f; z += dash + gap)
            b.Face(new Vector3(-hw, 0, z), new Vector3(-hw, 0, z + dash), new Vector3(hw, 0, z + dash), new Vector3(hw, 0, z), Vector3.UnitY, color, null);
        return b.Build("dashes");
    }

    /// <summary>A blocky tree: trunk and two stacked leaf cubes, in one mesh.</summary>
    public static Mesh Tree(float height)
    {
        var trunk = Color.FromBytes(120, 84, 56);
        var leaves = Color.FromBytes(86, 170, 76);
        var leavesTop = Color.FromBytes(120, 200, 96);
        var b = new Builder();
        b.Box(new Vector3(0, 0, 0), new Vector3(0.5f, height * 0.45f, 0.5f), trunk, trunk);
        b.Box(new Vector3(0, height * 0.4f, 0), new Vector3(height * 0.5f, height * 0.35f, height * 0.5f), leaves, leavesTop);
        b.Box(new Vector3(0, height * 0.72f, 0), new Vector3(height * 0.3f, height * 0.28f, height * 0.3f), leaves, leavesTop);
        return b.Build("tree");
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

    /// <summary>Collects faces with UVs and colours into one mesh.</summary>
    public sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<Color> _c = new();
        private readonly List<int> _i = new();

        /// <summary>A quad given bottom-left, top-left, top-right, bottom-right as seen from outside.</summary>
        public void Face(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Vector3 normal, Color color, Vector2? uvTiles)
        {
            int start = _v.Count;
            _v.Add(bl); _v.Add(tl); _v.Add(tr); _v.Add(br);
            for (int k = 0; k < 4; k++)
            {
                _n.Add(normal);
                _c.Add(color);
            }
            if (uvTiles is { } t)
            {
                _uv.Add(new Vector2(0, 0)); _uv.Add(new Vector2(0, t.Y)); _uv.Add(new Vector2(t.X, t.Y)); _uv.Add(new Vector2(t.X, 0));
            }
            else
            {
                for (int k = 0; k < 4; k++) _uv.Add(PlainUv);
            }
            // Clockwise from outside in the left-handed world: (b - a) x (c - a) points along the normal.
            _i.Add(start); _i.Add(start + 1); _i.Add(start + 2);
            _i.Add(start); _i.Add(start + 2); _i.Add(start + 3);
        }

        /// <summary>Box with its base centre at <paramref name="baseCenter"/>, plain colours (no windows).</summary>
        public void Box(Vector3 baseCenter, Vector3 size, Color side, Color top)
        {
            float hx = size.X * 0.5f, hz = size.Z * 0.5f, h = size.Y;
            Vector3 P(float x, float y, float z) => baseCenter + new Vector3(x, y, z);
            Face(P(-hx, 0, -hz), P(-hx, h, -hz), P(hx, h, -hz), P(hx, 0, -hz), -Vector3.UnitZ, side, null);
            Face(P(hx, 0, hz), P(hx, h, hz), P(-hx, h, hz), P(-hx, 0, hz), Vector3.UnitZ, side, null);
            Face(P(-hx, 0, hz), P(-hx, h, hz), P(-hx, h, -hz), P(-hx, 0, -hz), -Vector3.UnitX, side, null);
            Face(P(hx, 0, -hz), P(hx, h, -hz), P(hx, h, hz), P(hx, 0, hz), Vector3.UnitX, side, null);
            Face(P(-hx, h, -hz), P(-hx, h, hz), P(hx, h, hz), P(hx, h, -hz), Vector3.UnitY, top, null);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name)
            {
                Vertices = _v.ToArray(),
                Normals = _n.ToArray(),
                Uvs = _uv.ToArray(),
                Colors = _c.ToArray(),
                Indices = _i.ToArray(),
            };
            mesh.Apply();
            return mesh;
        }
    }
}
