using System.Numerics;
using System.Text;
using Cubefall.Engine.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// A font atlas with its glyph metrics copied into managed tables, so text is measured and laid out
/// without native calls or strings crossing into raylib. Accented letters the font file lacks are
/// composed from the base letter and an accent glyph (from this font or a fallback font).
/// </summary>
internal sealed unsafe class RaylibUiFont : IDisposable
{
    /// <summary>Codepoints below this are looked up in a flat table.</summary>
    private const int TableSize = 0x2200;

    private readonly int[] _index = new int[TableSize];
    private readonly bool _owned;
    private readonly float _padding;
    private Rectangle[] _recs;
    private float[] _advance;
    private float[] _offsetX;
    private float[] _offsetY;
    // Composed glyphs: the base glyph drawn in their place and an accent drawn at a fixed offset.
    private int[] _base;
    private int[] _mark;
    private RaylibUiFont?[] _markFont;
    private Vector2[] _markPos;
    private readonly int _fallback;
    private Font _font;

    private RaylibUiFont(Font font, bool owned)
    {
        _font = font;
        _owned = owned;
        BaseSize = Math.Max(1, font.BaseSize);
        _padding = font.GlyphPadding;
        int n = font.GlyphCount;
        _recs = new Rectangle[n];
        _advance = new float[n];
        _offsetX = new float[n];
        _offsetY = new float[n];
        _base = new int[n];
        _mark = new int[n];
        _markFont = new RaylibUiFont?[n];
        _markPos = new Vector2[n];
        Array.Fill(_index, -1);
        Array.Fill(_mark, -1);
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            _recs[i] = r;
            // The built-in bitmap font has no advances; raylib spaces it by one pixel.
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width + (owned ? 0f : 1f);
            _offsetX[i] = g.OffsetX;
            _offsetY[i] = g.OffsetY;
            _base[i] = i;
            // A requested codepoint the file does not have comes back empty.
            bool missing = g.AdvanceX == 0 && r.Width <= 0f;
            if (!missing && g.Value is >= 0 and < TableSize) _index[g.Value] = i;
        }
        _fallback = Math.Max(0, Lookup('?'));
        int h = Lookup('H');
        CapMiddle = h >= 0 ? _offsetY[h] + _recs[h].Height * 0.5f : BaseSize * 0.5f;
    }

    public int BaseSize { get; }
    /// <summary>Distance from the top of a line box to the middle of its capitals, in atlas pixels.</summary>
    public float CapMiddle { get; }
    public Texture2D Texture => _font.Texture;

    /// <summary>Loads a TTF at <paramref name="size"/> pixels; falls back to raylib's font with a warning when that fails.</summary>
    public static RaylibUiFont Load(string path, int size, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"font missing: {path}; using the built-in font");
            return Default();
        }
        // The atlas packer warns about glyphs taller than the nominal size (e.g. '|'); they are drawn fine.
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        var font = Rl.LoadFontEx(path, size, codepoints, codepoints.Length);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var builtIn = Rl.GetFontDefault();
        if (font.Texture.Id == 0 || font.Texture.Id == builtIn.Texture.Id || font.GlyphCount <= 0)
        {
            Log.Warning($"font unreadable: {path}; using the built-in font");
            return Default();
        }
        // Mipmaps keep small text smooth; trilinear filtering keeps large numbers crisp.
        Rl.GenTextureMipmaps(ref font.Texture);
        Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new RaylibUiFont(font, owned: true);
    }

    public static RaylibUiFont Default() => new(Rl.GetFontDefault(), owned: false);

    public int Lookup(int codepoint) => codepoint is >= 0 and < TableSize ? _index[codepoint] : -1;

    private int Glyph(char c)
    {
        int i = c < TableSize ? _index[c] : -1;
        return i >= 0 ? i : _fallback;
    }

    // ---- composed accents ------------------------------------------------------------------------

    /// <summary>Accent glyphs to try for a combining mark: the spacing form first, then the combining one.</summary>
    private static ReadOnlySpan<int> MarkCandidates(int combining) => combining switch
    {
        0x300 => [0x60, 0x300],
        0x301 => [0xB4, 0x301],
        0x302 => [0x2C6, 0x302, 0x5E],
        0x303 => [0x2DC, 0x303, 0x7E],
        0x304 => [0xAF, 0x304],
        0x306 => [0x2D8, 0x306],
        0x307 => [0x2D9, 0x307],
        0x308 => [0xA8, 0x308],
        0x30A => [0x2DA, 0x30A, 0xB0],
        0x30B => [0x2DD, 0x30B],
        0x30C => [0x2C7, 0x30C],
        0x326 => [0x2CF, 0x326, 0x2C],
        0x327 => [0xB8, 0x327],
        0x328 => [0x2DB, 0x328],
        _ => [],
    };

    /// <summary>Accent codepoints worth loading alongside the letters so missing letters can be composed.</summary>
    public static readonly int[] AccentCodepoints =
    {
        0x2C6, 0x2C7, 0x2CF, 0x2D8, 0x2D9, 0x2DA, 0x2DB, 0x2DC, 0x2DD,
        0x300, 0x301, 0x302, 0x303, 0x304, 0x306, 0x307, 0x308, 0x30A, 0x30B, 0x30C, 0x326, 0x327, 0x328,
    };

    /// <summary>Letters without a decomposition drawn as their plain base letter.</summary>
    private static int PlainBase(int cp) => cp switch
    {
        0x110 => 'D', 0x111 => 'd', 0x126 => 'H', 0x127 => 'h', 0x166 => 'T', 0x167 => 't', 0x13F => 'L', 0x140 => 'l',
        _ => -1,
    };

    /// <summary>
    /// For every codepoint of <paramref name="wanted"/> the atlas lacks, builds a glyph from its base
    /// letter and accent; accents missing here are taken from <paramref name="markFallback"/>.
    /// </summary>
    public void ComposeMissing(int[] wanted, RaylibUiFont? markFallback)
    {
        var extra = new List<(int Cp, int Base, int Mark, RaylibUiFont MarkFont, Vector2 Pos)>();
        var calib = new AccentCalibration(this);
        foreach (int cp in wanted)
        {
            if (cp >= TableSize || _index[cp] >= 0) continue;
            int plain = PlainBase(cp);
            if (plain >= 0 && Lookup(plain) >= 0)
            {
                _index[cp] = Lookup(plain);
                continue;
            }
            string d = ((char)cp).ToString().Normalize(NormalizationForm.FormD);
            if (d.Length < 2) continue;
            int markCp = d[1];
            bool below = markCp is 0x326 or 0x327 or 0x328;
            // An accent above an i replaces its dot.
            int baseGlyph = d[0] == 'i' && !below && Lookup(0x131) >= 0 ? Lookup(0x131) : Lookup(d[0]);
            if (baseGlyph < 0) continue;
            var (markFont, mark) = FindMark(markCp, markFallback);
            if (mark < 0) continue;
            var pos = calib.Place(baseGlyph, markFont, mark, below, markCp == 0x328);
            extra.Add((cp, baseGlyph, mark, markFont, pos));
        }
        if (extra.Count == 0) return;

        int n = _recs.Length;
        Grow(n + extra.Count);
        for (int k = 0; k < extra.Count; k++)
        {
            var e = extra[k];
            int i = n + k;
            _recs[i] = _recs[e.Base];
            _advance[i] = _advance[e.Base];
            _offsetX[i] = _offsetX[e.Base];
            _offsetY[i] = _offsetY[e.Base];
            _base[i] = e.Base;
            _mark[i] = e.Mark;
            _markFont[i] = e.MarkFont;
            _markPos[i] = e.Pos;
            _index[e.Cp] = i;
        }
    }

    private (RaylibUiFont Font, int Glyph) FindMark(int combining, RaylibUiFont? fallback)
    {
        foreach (int c in MarkCandidates(combining))
            if (Lookup(c) is var g and >= 0 && _recs[g].Width > 0f) return (this, g);
        if (fallback is not null && fallback != this)
            foreach (int c in MarkCandidates(combining))
                if (fallback.Lookup(c) is var g and >= 0 && fallback._recs[g].Width > 0f) return (fallback, g);
        return (this, -1);
    }

    private void Grow(int size)
    {
        Array.Resize(ref _recs, size);
        Array.Resize(ref _advance, size);
        Array.Resize(ref _offsetX, size);
        Array.Resize(ref _offsetY, size);
        Array.Resize(ref _base, size);
        Array.Resize(ref _mark, size);
        Array.Resize(ref _markFont, size);
        Array.Resize(ref _markPos, size);
    }

    /// <summary>
    /// Gaps between accents and letters, measured on accented letters the font does have (é, É, ç)
    /// so composed ones match them.
    /// </summary>
    private readonly struct AccentCalibration
    {
        private readonly RaylibUiFont _f;
        private readonly float _gapLower, _gapUpper, _cedillaOverlap, _xTop;

        public AccentCalibration(RaylibUiFont f)
        {
            _f = f;
            float unit = f.BaseSize;
            _gapLower = Gap(f, 'e', 0xE9, 0xB4) ?? unit * 0.06f;
            _gapUpper = Gap(f, 'E', 0xC9, 0xB4) ?? _gapLower;
            int c = f.Lookup('c'), cc = f.Lookup(0xE7), ced = f.Lookup(0xB8);
            _cedillaOverlap = c >= 0 && cc >= 0 && ced >= 0
                ? (f._offsetY[c] + f._recs[c].Height) - (f._offsetY[cc] + f._recs[cc].Height - f._recs[ced].Height)
                : unit * 0.02f;
            int x = f.Lookup('x');
            _xTop = x >= 0 ? f._offsetY[x] : unit * 0.4f;
        }

        private static float? Gap(RaylibUiFont f, char letter, int accented, int accent)
        {
            int l = f.Lookup(letter), a = f.Lookup(accented), m = f.Lookup(accent);
            if (l < 0 || a < 0 || m < 0) return null;
            return f._offsetY[l] - (f._offsetY[a] + f._recs[m].Height);
        }

        /// <summary>Top-left of the accent's bitmap relative to the pen and line top, in atlas pixels.</summary>
        public Vector2 Place(int baseGlyph, RaylibUiFont markFont, int mark, bool below, bool right)
        {
            var f = _f;
            float bx = f._offsetX[baseGlyph], by = f._offsetY[baseGlyph];
            float bw = f._recs[baseGlyph].Width, bh = f._recs[baseGlyph].Height;
            float k = (float)f.BaseSize / markFont.BaseSize;
            float mw = markFont._recs[mark].Width * k, mh = markFont._recs[mark].Height * k;
            float x = right ? bx + bw - mw * 0.8f : bx + (bw - mw) * 0.5f;
            if (below) return new Vector2(x, by + bh - _cedillaOverlap);
            // Tall letters (capitals, ascenders) take the capital gap, short ones the lower-case gap.
            float gap = by < _xTop - f.BaseSize * 0.05f ? _gapUpper : _gapLower;
            return new Vector2(x, by - gap - mh);
        }
    }

    // ---- measuring and drawing -------------------------------------------------------------------

    /// <summary>Advance width of text[start..end) in atlas pixels.</summary>
    public float Measure(string text, int start, int end)
    {
        float w = 0f;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            w += _advance[Glyph(c)];
        }
        return w;
    }

    /// <summary>Draws text[start..end) with its line box's top-left at (x, y) in raylib coordinates (y down).</summary>
    public void DrawRun(string text, int start, int end, float x, float y, float scale, Color color)
    {
        var sink = new DrawSink { Color = color };
        Place(text, start, end, x, y, scale, ref sink);
    }

    /// <summary>
    /// Grows the box (x0, y0)-(x1, y1) over every bitmap <see cref="DrawRun"/> would draw for the same arguments,
    /// accents included.
    /// </summary>
    public void Bounds(string text, int start, int end, float x, float y, float scale,
        ref float x0, ref float y0, ref float x1, ref float y1)
    {
        var sink = new BoundsSink { X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 };
        Place(text, start, end, x, y, scale, ref sink);
        (x0, y0, x1, y1) = (sink.X0, sink.Y0, sink.X1, sink.Y1);
    }

    private interface IGlyphSink
    {
        /// <summary>One glyph bitmap of <paramref name="font"/>, its padded top-left at (x, y).</summary>
        void Glyph(RaylibUiFont font, int glyph, float x, float y, float scale);
    }

    private struct DrawSink : IGlyphSink
    {
        public Color Color;
        public readonly void Glyph(RaylibUiFont font, int glyph, float x, float y, float scale) => font.DrawGlyph(glyph, x, y, scale, Color);
    }

    private struct BoundsSink : IGlyphSink
    {
        public float X0, Y0, X1, Y1;

        public void Glyph(RaylibUiFont font, int glyph, float x, float y, float scale)
        {
            var r = font._recs[glyph];
            if (r.Width <= 0f) return;
            Grow(x, y, x + (r.Width + 2f * font._padding) * scale, y + (r.Height + 2f * font._padding) * scale, ref X0, ref Y0, ref X1, ref Y1);
        }
    }

    /// <summary>Where each bitmap of text[start..end) goes, base glyphs and their accents alike; the one walk drawing and measuring share.</summary>
    private void Place<TSink>(string text, int start, int end, float x, float y, float scale, ref TSink sink) where TSink : struct, IGlyphSink
    {
        float pen = x;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            int g = Glyph(c);
            if (c != ' ' && c != '\t')
            {
                sink.Glyph(this, _base[g], pen + (_offsetX[g] - _padding) * scale, y + (_offsetY[g] - _padding) * scale, scale);
                if (_mark[g] >= 0 && _markFont[g] is { } mf)
                {
                    var p = _markPos[g];
                    float ms = scale * BaseSize / mf.BaseSize;
                    sink.Glyph(mf, _mark[g], pen + p.X * scale - mf._padding * ms, y + p.Y * scale - mf._padding * ms, ms);
                }
            }
            pen += _advance[g] * scale;
        }
    }

    private static void Grow(float ax, float ay, float bx, float by, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        x0 = MathF.Min(x0, ax);
        y0 = MathF.Min(y0, ay);
        x1 = MathF.Max(x1, bx);
        y1 = MathF.Max(y1, by);
    }

    /// <summary>Draws one glyph's padded bitmap with its top-left at (x, y).</summary>
    private void DrawGlyph(int g, float x, float y, float scale, Color color)
    {
        var r = _recs[g];
        if (r.Width <= 0f) return;
        var src = new Rectangle(r.X - _padding, r.Y - _padding, r.Width + 2f * _padding, r.Height + 2f * _padding);
        var dst = new Rectangle(x, y, src.Width * scale, src.Height * scale);
        RlglDrawCount.Texture(_font.Texture.Id);
        Rl.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0f, color);
    }

    public void Dispose()
    {
        if (_owned && _font.Texture.Id != 0) Rl.UnloadFont(_font);
        _font = default;
    }
}
