using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using UiImage = Cubefall.Engine.UI.Image;

namespace Cubefall.Engine.Raylib;

/// <summary>Draws every enabled canvas of the world over the 3D view, back to front.</summary>
public sealed unsafe class RaylibUiRenderer : IDisposable
{
    /// <summary>Atlas size: large enough that big numbers stay sharp when scaled up.</summary>
    public const int FontAtlasSize = 96;
    private const float LineSpacing = 1.1f;
    /// <summary>Width of the soft edge on shapes, in screen pixels.</summary>
    private const float EdgeFringe = 1f;

    private static readonly string[] FontFiles = { "Fredoka_500Medium.ttf", "Fredoka_700Bold.ttf", "LilitaOne_400Regular.ttf" };

    private readonly RaylibUiFont[] _fonts;
    private readonly RaylibUiGeometry _geometry = new();
    private readonly RaylibUiTextureCache _textures = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly List<UiCutout> _cutouts = new();
    private readonly RaylibUiCutoutShader _cut;
    private readonly Dictionary<Label, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly Vector2[] _outlineDirections8 = Directions(8);
    private readonly Vector2[] _outlineDirections16 = Directions(16);
    private Shader _grey;
    private int _greyAmountLoc = -1;
    private bool _greyShaderOk;
    private int _frame;
    private bool _disposed;

    /// <summary>Cached line breaks and widths (atlas pixels) of one label's text.</summary>
    private sealed class TextLayout
    {
        public string? Text;
        public FontFace Face;
        public int Lines;
        public int[] Starts = new int[4];
        public int[] Ends = new int[4];
        public float[] Widths = new float[4];
    }

    /// <summary>Loads the bundled fonts from the assets folder; call after the window exists.</summary>
    public RaylibUiRenderer(string assetsRoot)
    {
        var letters = Codepoints();
        var codepoints = new int[letters.Length + RaylibUiFont.AccentCodepoints.Length];
        letters.CopyTo(codepoints, 0);
        RaylibUiFont.AccentCodepoints.CopyTo(codepoints, letters.Length);
        _fonts = new RaylibUiFont[FontFiles.Length];
        for (int i = 0; i < FontFiles.Length; i++)
            _fonts[i] = RaylibUiFont.Load(Path.Combine(assetsRoot, "fonts", FontFiles[i]), FontAtlasSize, codepoints);
        // The bundled files cover basic Latin; letters such as ş, ğ and İ are composed from base and accent.
        for (int i = 0; i < _fonts.Length; i++)
            _fonts[i].ComposeMissing(letters, _fonts[i == (int)FontFace.Bold ? (int)FontFace.Regular : (int)FontFace.Bold]);
        LoadGreyShader();
        _cut = new RaylibUiCutoutShader();
    }

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A and common punctuation (dashes, quotes, ellipsis, euro).</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);
        list.Add(0x20AC);
        return list.ToArray();
    }

    private static Vector2[] Directions(int n)
    {
        var d = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.PI * 2f * i / n;
            d[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return d;
    }

    private void LoadGreyShader()
    {
        const string fs = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            uniform float effectAmount;
            out vec4 finalColor;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                finalColor = vec4(mix(c.rgb, vec3(l), effectAmount), c.a);
            }
            """;
        var bytes = System.Text.Encoding.UTF8.GetBytes(fs + "\0");
        fixed (byte* p = bytes) _grey = Rl.LoadShaderFromMemory(null, (sbyte*)p);
        _greyShaderOk = _grey.Id != 0 && _grey.Id != Rlgl.GetShaderIdDefault();
        if (!_greyShaderOk)
        {
            Log.Warning("UI greyscale shader did not compile; grey sprites keep their colours");
            return;
        }
        fixed (byte* name = "effectAmount\0"u8) _greyAmountLoc = Rl.GetShaderLocation(_grey, (sbyte*)name);
    }

    /// <summary>Draws inside an open raylib frame (between BeginDrawing and EndDrawing), after the 3D pass.</summary>
    public void Draw(World world)
    {
        if (_disposed) return;
        var profiler = world.Profiler;
        profiler.Enter(FramePhase.UiBuild);
        _items.Clear();
        world.Ui.BuildDrawList(_items, _cutouts);
        _textScale = float.IsFinite(world.Ui.TextScale) && world.Ui.TextScale > 0f ? world.Ui.TextScale : 1f;
        _textures.Filter = world.Ui.ColorFilter;
        profiler.Exit();
        using var _ = profiler.Measure(FramePhase.UiDraw);
        RlglDrawCount.Reset();
        float h = world.ScreenHeight;
        _geometry.Begin(h);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.GroupAlpha <= 0f || item.Rect.Width <= 0f && item.Rect.Height <= 0f) continue;
            bool transformed = item.IsTransformed;
            if (transformed)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(item.ScreenPivot.X, h - item.ScreenPivot.Y, 0f);
                // Raylib's y points down, so a counter-clockwise turn on screen is a negative angle there.
                Rlgl.Rotatef(-item.Rotation, 0f, 0f, 1f);
                Rlgl.Translatef(-item.Pivot.X, -(h - item.Pivot.Y), 0f);
            }
            bool cut = item.CutoutCount > 0 && _cut.IsReady;
            if (cut) _cut.Begin(_cutouts, item.CutoutStart, item.CutoutCount, h, _textures, item.Greyscale);
            switch (item.Graphic)
            {
                case UiImage img: DrawImage(item, img); break;
                case Label label: DrawLabel(item, label, h); break;
            }
            if (cut) _cut.End();
            if (transformed) Rlgl.PopMatrix();
        }
        RaylibUiGeometry.End();
        profiler.Count(FrameCounter.DrawCalls, RlglDrawCount.Draws);
        _items.Clear();
        _cutouts.Clear();
        _textures.EndFrame();
        if (++_frame % 600 == 0) SweepLayouts();
    }

    // ---- images -------------------------------------------------------------------------------

    private void DrawImage(in UiDrawItem item, UiImage img)
    {
        var r = item.Rect;
        float unit = MathF.Min(MathF.Abs(item.Scale.X), MathF.Abs(item.Scale.Y));
        float radius = MathF.Max(0f, img.CornerRadius * unit);

        if (img.ShadowColor.A > 0f)
        {
            var sc = item.Shade(img.ShadowColor);
            float soft = MathF.Max(2f, 4f * unit);
            var so = img.ShadowOffset * item.Scale;
            _geometry.FillRounded(r.X + so.X, r.Y + so.Y, r.Width, r.Height, radius, RaylibUiPaint.Solid(sc), soft);
        }

        uint texture = 0;
        float x = r.X, y = r.Y, w = r.Width, hgt = r.Height;
        bool shaderGrey = false;
        if (img.Sprite is { } sprite)
        {
            texture = _textures.Get(sprite).Id;
            if (img.PreserveAspect) FitAspect(sprite.Width, sprite.Height, ref x, ref y, ref w, ref hgt);
            shaderGrey = item.Greyscale > 0f && (_greyShaderOk || _cut.IsActive);
        }

        var top = item.Shade(img.Color, !shaderGrey);
        var bottom = img.GradientBottom.A > 0f ? item.Shade(img.GradientBottom, !shaderGrey) : top;
        if (top.A > 0f || bottom.A > 0f)
        {
            var paint = new RaylibUiPaint
            {
                Top = top, Bottom = bottom, YBottom = y, YTop = y + hgt,
                U0 = x, V0 = y, UW = w, VH = hgt, Textured = texture != 0,
            };
            // The cut-out shader greys on its own.
            bool greyPass = shaderGrey && !_cut.IsActive;
            if (greyPass) BeginGrey(item.Greyscale);
            bool partial = img.Type == ImageType.Filled && img.FillAmount < 1f;
            if (partial)
                _geometry.FillPartial(x, y, w, hgt, radius, paint, img.FillMethod, img.FillAmount, texture);
            else
                _geometry.FillRounded(x, y, w, hgt, radius, paint, EdgeFringe, texture);
            if (greyPass) EndGrey();
        }

        if (img.OutlineColor.A > 0f && img.OutlineWidth > 0f)
            _geometry.Ring(r.X, r.Y, r.Width, r.Height, radius, img.OutlineWidth * unit, item.Shade(img.OutlineColor), EdgeFringe);
    }

    private static void FitAspect(int texW, int texH, ref float x, ref float y, ref float w, ref float h)
    {
        if (texW <= 0 || texH <= 0 || w <= 0f || h <= 0f) return;
        float aspect = (float)texW / texH;
        if (w / h > aspect)
        {
            float nw = h * aspect;
            x += (w - nw) * 0.5f;
            w = nw;
        }
        else
        {
            float nh = w / aspect;
            y += (h - nh) * 0.5f;
            h = nh;
        }
    }

    private void BeginGrey(float amount)
    {
        Rl.BeginShaderMode(_grey);
        RlglDrawCount.Flushed();
        float v = amount;
        Rl.SetShaderValue(_grey, _greyAmountLoc, &v, ShaderUniformDataType.Float);
    }

    private static void EndGrey()
    {
        Rl.EndShaderMode();
        RlglDrawCount.Flushed();
    }

    // ---- labels -------------------------------------------------------------------------------

    private float _textScale = 1f;

    private void DrawLabel(in UiDrawItem item, Label label, float screenHeight)
    {
        var text = label.Text;
        if (string.IsNullOrEmpty(text)) return;
        int face = Math.Clamp((int)label.Font, 0, _fonts.Length - 1);
        var font = _fonts[face];
        float px = label.FontSize * MathF.Abs(item.Scale.Y) * _textScale;
        if (px < 1f) return;
        float s = px / font.BaseSize;
        var layout = Layout(label, font);
        float lineAdvance = px * LineSpacing;
        float blockHeight = px + (layout.Lines - 1) * lineAdvance;

        var r = item.Rect;
        // Top of the first line box, y up.
        float top = label.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.Y + r.Height,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Y + blockHeight,
            // Centre on the capitals rather than the line box so numbers sit visually in the middle.
            _ => r.Y + r.Height * 0.5f + (blockHeight - px) * 0.5f + font.CapMiddle * s,
        };
        float yTop = screenHeight - top;
        int hAlign = label.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 2,
            _ => 1,
        };

        bool outlined = label.OutlineColor.A > 0f && label.OutlineWidth > 0f;
        float ow = label.OutlineWidth * MathF.Abs(item.Scale.Y) * _textScale;
        var dirs = ow > 2.5f ? _outlineDirections16 : _outlineDirections8;

        if (label.ShadowColor.A > 0f)
        {
            var sc = RaylibUiGeometry.ToRl(item.Shade(label.ShadowColor));
            var so = label.ShadowOffset * item.Scale;
            float dx = so.X, dy = -so.Y;
            if (outlined)
                for (int d = 0; d < dirs.Length; d++)
                    DrawBlock(font, layout, text, r, hAlign, yTop + dy + dirs[d].Y * ow, dx + dirs[d].X * ow, s, lineAdvance, sc);
            else
                DrawBlock(font, layout, text, r, hAlign, yTop + dy, dx, s, lineAdvance, sc);
        }
        if (outlined)
        {
            var oc = RaylibUiGeometry.ToRl(item.Shade(label.OutlineColor));
            for (int d = 0; d < dirs.Length; d++)
                DrawBlock(font, layout, text, r, hAlign, yTop + dirs[d].Y * ow, dirs[d].X * ow, s, lineAdvance, oc);
        }
        var fc = item.Shade(label.Color);
        if (fc.A > 0f) DrawBlock(font, layout, text, r, hAlign, yTop, 0f, s, lineAdvance, RaylibUiGeometry.ToRl(fc));
    }

    private static void DrawBlock(RaylibUiFont font, TextLayout layout, string text, UiRect r, int hAlign,
        float yTop, float dx, float s, float lineAdvance, Color color)
    {
        for (int i = 0; i < layout.Lines; i++)
        {
            float w = layout.Widths[i] * s;
            float x = hAlign switch
            {
                0 => r.X,
                2 => r.X + r.Width - w,
                _ => r.X + (r.Width - w) * 0.5f,
            };
            font.DrawRun(text, layout.Starts[i], layout.Ends[i], x + dx, yTop + i * lineAdvance, s, color);
        }
    }

    private TextLayout Layout(Label label, RaylibUiFont font)
    {
        if (!_layouts.TryGetValue(label, out var layout))
        {
            layout = new TextLayout();
            _layouts[label] = layout;
        }
        if (ReferenceEquals(layout.Text, label.Text) && layout.Face == label.Font) return layout;

        var text = label.Text;
        layout.Text = text;
        layout.Face = label.Font;
        layout.Lines = 0;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            if (layout.Lines == layout.Starts.Length)
            {
                Array.Resize(ref layout.Starts, layout.Lines * 2);
                Array.Resize(ref layout.Ends, layout.Lines * 2);
                Array.Resize(ref layout.Widths, layout.Lines * 2);
            }
            layout.Starts[layout.Lines] = start;
            layout.Ends[layout.Lines] = i;
            layout.Widths[layout.Lines] = font.Measure(text, start, i);
            layout.Lines++;
            start = i + 1;
        }
        return layout;
    }

    private void SweepLayouts()
    {
        foreach (var kv in _layouts)
            if (kv.Key.IsDestroyed) _layouts.Remove(kv.Key);
    }

    /// <summary>Width and height in screen pixels that a label's text takes at its current size and scale.</summary>
    public Vector2 MeasureLabel(Label label, float pixelsPerReferencePixel)
    {
        int face = Math.Clamp((int)label.Font, 0, _fonts.Length - 1);
        var font = _fonts[face];
        var layout = Layout(label, font);
        float px = label.FontSize * pixelsPerReferencePixel;
        float s = px / font.BaseSize;
        float w = 0f;
        for (int i = 0; i < layout.Lines; i++) w = MathF.Max(w, layout.Widths[i] * s);
        return new Vector2(w, px + (layout.Lines - 1) * px * LineSpacing);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var f in _fonts) f.Dispose();
        _textures.Dispose();
        if (_greyShaderOk) Rl.UnloadShader(_grey);
        _cut.Dispose();
        _layouts.Clear();
    }
}
