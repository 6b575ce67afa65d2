using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EColor = Cubefall.Engine.Mathematics.Color;

namespace Cubefall.Engine.Raylib;

/// <summary>How the vertices of a shape are coloured and textured: a vertical colour ramp and UVs over a rectangle.</summary>
internal struct RaylibUiPaint
{
    public EColor Top;
    public EColor Bottom;
    public float YBottom;
    public float YTop;
    /// <summary>The rectangle the texture spans (y up); ignored when untextured.</summary>
    public float U0, V0, UW, VH;
    public bool Textured;

    public static RaylibUiPaint Solid(EColor c) => new() { Top = c, Bottom = c, YTop = 1f };

    public readonly EColor At(float y)
    {
        if (Top == Bottom) return Top;
        float h = YTop - YBottom;
        float t = h <= 0f ? 1f : Math.Clamp((y - YBottom) / h, 0f, 1f);
        return EColor.LerpUnclamped(Bottom, Top, t);
    }
}

/// <summary>
/// Convex shapes for UI drawing, built in screen pixels with a bottom-left origin and emitted as rlgl
/// quads (flipped to raylib's top-left origin). Shapes are counter-clockwise so they survive
/// back-face culling; edges get a thin alpha fringe so they look smooth without multisampling.
/// </summary>
internal sealed class RaylibUiGeometry
{
    public const int MaxPoints = 256;
    private const int MaxSegments = 16;

    private readonly Vector2[] _a = new Vector2[MaxPoints];
    private readonly Vector2[] _b = new Vector2[MaxPoints];
    private readonly Vector2[] _c = new Vector2[MaxPoints];
    private readonly Vector2[] _normals = new Vector2[MaxPoints];
    private float _height;
    private uint _whiteId;
    private Vector2 _whiteUv;

    /// <summary>raylib's white texture and the texture coordinate of a white texel in it (set by <see cref="Begin"/>).</summary>
    public uint WhiteId => _whiteId;
    public Vector2 WhiteUv => _whiteUv;

    /// <summary>Screen height in pixels, used to flip y.</summary>
    public void Begin(float screenHeight)
    {
        _height = screenHeight;
        var tex = Rl.GetShapesTexture();
        var rec = Rl.GetShapesTextureRectangle();
        _whiteId = tex.Id;
        _whiteUv = tex.Width > 0
            ? new Vector2((rec.X + rec.Width * 0.5f) / tex.Width, (rec.Y + rec.Height * 0.5f) / tex.Height)
            : Vector2.Zero;
    }

    public static int SegmentsFor(float radius) => Math.Clamp((int)(radius / 2.5f) + 2, 2, MaxSegments);

    /// <summary>Writes a rounded rectangle's outline counter-clockwise; every corner gets <paramref name="segments"/> steps.</summary>
    public static int RoundedRect(Span<Vector2> dst, float x, float y, float w, float h, float r, int segments)
    {
        r = Math.Clamp(r, 0f, MathF.Min(w, h) * 0.5f);
        if (r <= 0.01f)
        {
            dst[0] = new Vector2(x, y);
            dst[1] = new Vector2(x + w, y);
            dst[2] = new Vector2(x + w, y + h);
            dst[3] = new Vector2(x, y + h);
            return 4;
        }
        int n = 0;
        Corner(dst, ref n, x + w - r, y + r, r, -90f, segments);
        Corner(dst, ref n, x + w - r, y + h - r, r, 0f, segments);
        Corner(dst, ref n, x + r, y + h - r, r, 90f, segments);
        Corner(dst, ref n, x + r, y + r, r, 180f, segments);
        return n;
    }

    private static void Corner(Span<Vector2> dst, ref int n, float cx, float cy, float r, float startDeg, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = (startDeg + 90f * i / segments) * (MathF.PI / 180f);
            dst[n++] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
    }

    /// <summary>Keeps the part of a convex polygon where dot(normal, p) ≤ limit.</summary>
    public static int Clip(ReadOnlySpan<Vector2> src, Span<Vector2> dst, Vector2 normal, float limit)
    {
        int n = 0;
        if (src.Length == 0) return 0;
        var prev = src[^1];
        float dPrev = Vector2.Dot(normal, prev) - limit;
        for (int i = 0; i < src.Length; i++)
        {
            var cur = src[i];
            float d = Vector2.Dot(normal, cur) - limit;
            if ((d <= 0f) != (dPrev <= 0f))
            {
                float t = dPrev / (dPrev - d);
                if (n < dst.Length) dst[n++] = prev + (cur - prev) * t;
            }
            if (d <= 0f && n < dst.Length) dst[n++] = cur;
            prev = cur;
            dPrev = d;
        }
        return n;
    }

    /// <summary>Drops points closer than a fraction of a pixel to their predecessor (rounded corners meeting on a flat side).</summary>
    public static int Dedupe(Span<Vector2> pts, int count)
    {
        if (count == 0) return 0;
        int w = 1;
        for (int i = 1; i < count; i++)
            if (Vector2.DistanceSquared(pts[i], pts[w - 1]) > 1e-4f) pts[w++] = pts[i];
        while (w > 1 && Vector2.DistanceSquared(pts[w - 1], pts[0]) <= 1e-4f) w--;
        return w;
    }

    // ---- shapes -------------------------------------------------------------------------------

    /// <summary>Shapes at least this large (square pixels) are worth a batch of their own to skip blending.</summary>
    public const float UnblendedMinArea = 40000f;

    /// <summary>
    /// Whether a large opaque, untextured fill may be written without blending, which gives the same pixels and
    /// saves the software renderer reading each one back; the caller turns it off while a shader changes alpha.
    /// </summary>
    public bool OpaqueWrites { get; set; }

    /// <summary>A filled rounded rectangle, optionally with a soft edge of <paramref name="fringe"/> pixels fading out.</summary>
    public void FillRounded(float x, float y, float w, float h, float r, in RaylibUiPaint paint, float fringe, uint texture = 0)
    {
        if (w <= 0f || h <= 0f) return;
        int n = Dedupe(_a, RoundedRect(_a, x, y, w, h, r, SegmentsFor(r)));
        bool unblended = OpaqueWrites && texture == 0 && paint.Top.A >= 1f && paint.Bottom.A >= 1f && w * h >= UnblendedMinArea;
        if (unblended)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            RlglDrawCount.Flushed();
        }
        FillConvex(_a.AsSpan(0, n), paint, texture);
        if (unblended)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            RlglDrawCount.Flushed();
        }
        if (fringe > 0f) Fringe(_a.AsSpan(0, n), paint, fringe, texture);
    }

    /// <summary>A rounded rectangle filled in part: horizontal from the left, vertical from the bottom, or clockwise from the top.</summary>
    public void FillPartial(float x, float y, float w, float h, float r, in RaylibUiPaint paint, Cubefall.Engine.UI.FillMethod method,
        float amount, uint texture = 0)
    {
        if (w <= 0f || h <= 0f || amount <= 0f) return;
        int n = Dedupe(_a, RoundedRect(_a, x, y, w, h, r, SegmentsFor(r)));
        var shape = _a.AsSpan(0, n);
        switch (method)
        {
            case Cubefall.Engine.UI.FillMethod.Horizontal:
            {
                int m = Clip(shape, _b, Vector2.UnitX, x + w * amount);
                FillConvex(_b.AsSpan(0, m), paint, texture);
                break;
            }
            case Cubefall.Engine.UI.FillMethod.Vertical:
            {
                int m = Clip(shape, _b, Vector2.UnitY, y + h * amount);
                FillConvex(_b.AsSpan(0, m), paint, texture);
                break;
            }
            default:
            {
                var c = new Vector2(x + w * 0.5f, y + h * 0.5f);
                float sweep = 360f * amount;
                // Wedges of at most a quarter turn are convex, so two half-planes cut each one exactly.
                for (float a0 = 0f; a0 < sweep - 1e-3f; a0 += 90f)
                {
                    float a1 = MathF.Min(sweep, a0 + 90f);
                    var d0 = Direction(a0);
                    var d1 = Direction(a1);
                    // Clockwise of d0: cross(d0, p - c) ≤ 0; counter-clockwise of d1: cross(d1, p - c) ≥ 0.
                    var n0 = new Vector2(-d0.Y, d0.X);
                    var n1 = new Vector2(d1.Y, -d1.X);
                    int m = Clip(shape, _b, n0, Vector2.Dot(n0, c));
                    m = Clip(_b.AsSpan(0, m), _c, n1, Vector2.Dot(n1, c));
                    FillConvex(_c.AsSpan(0, m), paint, texture);
                }
                break;
            }
        }
    }

    /// <summary>Unit vector <paramref name="deg"/> degrees clockwise from straight up.</summary>
    private static Vector2 Direction(float deg)
    {
        float a = deg * (MathF.PI / 180f);
        return new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    /// <summary>A band of <paramref name="width"/> pixels just inside the rounded rectangle's edge.</summary>
    public void Ring(float x, float y, float w, float h, float r, float width, EColor color, float fringe)
    {
        if (w <= 0f || h <= 0f || width <= 0f) return;
        r = Math.Clamp(r, 0f, MathF.Min(w, h) * 0.5f);
        width = MathF.Min(width, MathF.Min(w, h) * 0.5f);
        int seg = SegmentsFor(r);
        // Same segment count on both outlines so their points pair up; the inner corner may collapse to a point.
        int n = RoundedRectFixed(_a, x, y, w, h, r, seg);
        RoundedRectFixed(_b, x + width, y + width, w - 2f * width, h - 2f * width, MathF.Max(0f, r - width), seg);
        var paint = RaylibUiPaint.Solid(color);
        var c = ToRl(color);
        Rlgl.CheckRenderBatchLimit(n * 4);
        BeginQuads(0);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Plain(_b[i], c);
            Plain(_a[i], c);
            Plain(_a[j], c);
            Plain(_b[j], c);
        }
        Rlgl.End();
        if (fringe > 0f)
        {
            int m = Dedupe(_a, n);
            Fringe(_a.AsSpan(0, m), paint, fringe, 0);
        }
    }

    /// <summary>Like <see cref="RoundedRect"/> but always with rounded-corner point counts, even at radius 0.</summary>
    private static int RoundedRectFixed(Span<Vector2> dst, float x, float y, float w, float h, float r, int segments)
    {
        int n = 0;
        r = Math.Clamp(r, 0f, MathF.Max(0f, MathF.Min(w, h) * 0.5f));
        Corner(dst, ref n, x + w - r, y + r, r, -90f, segments);
        Corner(dst, ref n, x + w - r, y + h - r, r, 0f, segments);
        Corner(dst, ref n, x + r, y + h - r, r, 90f, segments);
        Corner(dst, ref n, x + r, y + r, r, 180f, segments);
        return n;
    }

    /// <summary>A triangle fan over a convex polygon given counter-clockwise.</summary>
    public void FillConvex(ReadOnlySpan<Vector2> poly, in RaylibUiPaint paint, uint texture)
    {
        if (poly.Length < 3) return;
        var center = Vector2.Zero;
        for (int i = 0; i < poly.Length; i++) center += poly[i];
        center /= poly.Length;
        var cc = ToRl(paint.At(center.Y));
        // Quads (centre, p[i], p[i+1], p[i+2]) cover two fan triangles each; an odd leftover repeats its last point.
        Rlgl.CheckRenderBatchLimit((poly.Length / 2 + 1) * 4);
        BeginQuads(texture);
        int n = poly.Length;
        for (int i = 0; i < n; i += 2)
        {
            var p0 = poly[i];
            var p1 = poly[(i + 1) % n];
            var p2 = i + 2 <= n ? poly[(i + 2) % n] : p1;
            Vertex(center, cc, paint, texture);
            Vertex(p0, ToRl(paint.At(p0.Y)), paint, texture);
            Vertex(p1, ToRl(paint.At(p1.Y)), paint, texture);
            Vertex(p2, ToRl(paint.At(p2.Y)), paint, texture);
        }
        Rlgl.End();
    }

    /// <summary>A strip outside the polygon's edge fading from the paint's colour to transparent.</summary>
    public void Fringe(ReadOnlySpan<Vector2> poly, in RaylibUiPaint paint, float width, uint texture)
    {
        int n = poly.Length;
        if (n < 3) return;
        var normals = _normals;
        for (int i = 0; i < n; i++)
        {
            var prev = poly[(i + n - 1) % n];
            var cur = poly[i];
            var next = poly[(i + 1) % n];
            var e0 = Vector2.Normalize(cur - prev);
            var e1 = Vector2.Normalize(next - cur);
            var n0 = new Vector2(e0.Y, -e0.X);
            var n1 = new Vector2(e1.Y, -e1.X);
            var m = n0 + n1;
            float len = m.Length();
            // Miter, limited so sharp corners do not spike.
            var dir = len < 1e-4f ? n1 : m / len;
            float cos = Vector2.Dot(dir, n1);
            normals[i] = dir / MathF.Max(cos, 0.5f);
        }
        Rlgl.CheckRenderBatchLimit(n * 4);
        BeginQuads(texture);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var pi = poly[i];
            var pj = poly[j];
            var oi = pi + normals[i] * width;
            var oj = pj + normals[j] * width;
            var ci = ToRl(paint.At(pi.Y));
            var cj = ToRl(paint.At(pj.Y));
            var ti = ci with { A = 0 };
            var tj = cj with { A = 0 };
            Vertex(pi, ci, paint, texture);
            Vertex(oi, ti, paint, texture);
            Vertex(oj, tj, paint, texture);
            Vertex(pj, cj, paint, texture);
        }
        Rlgl.End();
    }

    /// <summary>Finishes the shapes drawn so far and leaves rlgl on its default texture.</summary>
    public static void End() => Rlgl.SetTexture(0);

    // rlgl resets the texture whenever the primitive mode changes, and its other draws use quads, so
    // everything here is quads too, with the texture set before the batch entry opens.
    private void BeginQuads(uint texture)
    {
        uint id = texture == 0 ? _whiteId : texture;
        RlglDrawCount.Texture(id);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
    }

    private void Plain(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y);
        Rlgl.Vertex2f(p.X, _height - p.Y);
    }

    private void Vertex(Vector2 p, Color c, in RaylibUiPaint paint, uint texture)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        if (texture != 0 && paint.UW != 0f && paint.VH != 0f)
            Rlgl.TexCoord2f((p.X - paint.U0) / paint.UW, 1f - (p.Y - paint.V0) / paint.VH);
        else
            Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y);
        Rlgl.Vertex2f(p.X, _height - p.Y);
    }

    public static Color ToRl(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    private static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
}
