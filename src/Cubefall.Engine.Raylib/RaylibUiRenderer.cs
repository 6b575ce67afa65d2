using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EColor = Cubefall.Engine.Mathematics.Color;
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

    /// <summary>Cached line breaks and widths (atlas pixels) of one label's text, and where its composed copy is.</summary>
    private sealed class TextLayout
    {
        public string? Text;
        public FontFace Face;
        public int Lines;
        public int[] Starts = new int[4];
        public int[] Ends = new int[4];
        public float[] Widths = new float[4];

        /// <summary>This frame's plan, and the frame the page copy was found or made current for it.</summary>
        public LabelPlan Plan;
        public int ReadyFrame = -1;
        // What the page copy shows and where: its slot, the part used, and the anchor inside it.
        public string? ComposedText;
        public LabelPlan ComposedPlan;
        public int Generation = -1;
        public int SlotX, SlotY, SlotW, SlotH, UsedW, UsedH, OriginX, OriginY;
        public float FracX, FracY;
        public float LastAnchorX = float.NaN, LastAnchorY = float.NaN;

        /// <summary>Forgets the label it belonged to, keeping its arrays.</summary>
        public void Reset()
        {
            Text = null;
            Lines = 0;
            Plan = ComposedPlan = PrevPlan = default;
            ReadyFrame = -1;
            ComposedText = PrevText = null;
            Generation = -1;
            SeenFrame = -2;
            Steady = Moving = false;
            LastAnchorX = LastAnchorY = float.NaN;
        }
        // How the label looked the last frame it was shown, to tell a settled label from a changing one.
        public int SeenFrame = -2;
        public string? PrevText;
        public LabelPlan PrevPlan;
        public bool Steady, Moving;
    }

    /// <summary>
    /// Labels are composed once into a page and copied from there while they look the same (on by default);
    /// off, every label is drawn glyph by glyph, layer by layer, each frame.
    /// </summary>
    public bool ComposeLabels { get; set; } = true;

    private readonly RaylibUiLabelAtlas _page = new(LabelPageWidth, LabelPageHeight);
    // Sized for a busy screen up front, so the first frame with many changed labels does not grow them.
    private readonly List<TextLayout> _stale = new(64);
    private readonly Stack<TextLayout> _spareLayouts = new();
    private const int MaxSpareLayouts = 64;
    private readonly List<SlotRect> _staleSlots = new(64);
    private bool _premultiplied;
    private Shader _solidShader;
    private bool _solidOk;
    private bool _solid;
    private const int LabelPageWidth = 2048;
    private const int LabelPageHeight = 1024;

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
        LoadSolidShader();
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
        PrepareLabels(h);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (!Visible(item)) continue;
            bool transformed = item.IsTransformed;
            if (transformed)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(item.ScreenPivot.X, h - item.ScreenPivot.Y, 0f);
                // Raylib's y points down, so a counter-clockwise turn on screen is a negative angle there.
                Rlgl.Rotatef(-item.Rotation, 0f, 0f, 1f);
                Rlgl.Translatef(-item.Pivot.X, -(h - item.Pivot.Y), 0f);
            }
            bool composed = item.Graphic is Label l && _layouts.TryGetValue(l, out var state) && state.ReadyFrame == _frame;
            Premultiplied(composed);
            Solid(item.Graphic is UiImage { Sprite: null } && item.CutoutCount == 0);
            bool cut = item.CutoutCount > 0 && _cut.IsReady;
            _geometry.OpaqueWrites = UnblendedOpaqueShapes && !cut;
            if (cut && !transformed && item.Graphic is UiImage overlay && DrawCutOverlay(item, overlay, world.ScreenWidth, h)) continue;
            if (cut) _cut.Begin(_cutouts, item.CutoutStart, item.CutoutCount, h, _textures, item.Greyscale, composed);
            switch (item.Graphic)
            {
                case UiImage img: DrawImage(item, img); break;
                case Label label when composed: BlitLabel(item, label); break;
                case Label label: DrawLabel(item, label, h); break;
            }
            if (cut) _cut.End();
            if (transformed) Rlgl.PopMatrix();
        }
        Premultiplied(false);
        Solid(false);
        _geometry.OpaqueWrites = false;
        RaylibUiGeometry.End();
        profiler.Count(FrameCounter.DrawCalls, RlglDrawCount.Draws);
        _items.Clear();
        _cutouts.Clear();
        _textures.EndFrame();
        if (++_frame % 600 == 0) SweepLayouts();
    }

    private static bool Visible(in UiDrawItem item) => item.GroupAlpha > 0f && !(item.Rect.Width <= 0f && item.Rect.Height <= 0f);

    // ---- cut overlays ---------------------------------------------------------------------------

    /// <summary>
    /// A plain, square overlay over the whole screen is cut only inside its holes' boxes (on by default); off, the
    /// cut-out shader runs over every pixel of it.
    /// </summary>
    public bool SplitCutOverlays { get; set; } = true;

    private readonly float[] _cellX = new float[2 * CutoutMask.MaxPerGraphic + 2];
    private readonly float[] _cellY = new float[2 * CutoutMask.MaxPerGraphic + 2];
    private readonly UiRect[] _holeBoxes = new UiRect[CutoutMask.MaxPerGraphic];

    /// <summary>
    /// Draws a screen-covering dimmer as a grid of rectangles: the cells inside a hole's box through the cut-out
    /// shader, the rest plainly, which is what the shader leaves there. False (nothing drawn) when it is not one.
    /// </summary>
    private bool DrawCutOverlay(in UiDrawItem item, UiImage img, float screenWidth, float screenHeight)
    {
        var r = item.Rect;
        if (!SplitCutOverlays || img.Sprite is not null || img.CornerRadius > 0f || img.ShadowColor.A > 0f || img.OutlineColor.A > 0f
            || img.GradientBottom.A > 0f || img.Type == ImageType.Filled || item.Greyscale > 0f
            || r.X > 0f || r.Y > 0f || r.X + r.Width < screenWidth || r.Y + r.Height < screenHeight)
            return false;
        var color = item.Shade(img.Color);
        if (color.A <= 0f) return true;

        int holes = Math.Min(item.CutoutCount, CutoutMask.MaxPerGraphic), nx = 0, ny = 0;
        _cellX[nx++] = 0f;
        _cellX[nx++] = screenWidth;
        _cellY[ny++] = 0f;
        _cellY[ny++] = screenHeight;
        for (int i = 0; i < holes; i++)
        {
            // Whole pixels, one beyond the rectangle for its soft edge, kept on screen.
            var c = _cutouts[item.CutoutStart + i].Rect;
            float x0 = Math.Clamp(MathF.Floor(c.X) - 1f, 0f, screenWidth), x1 = Math.Clamp(MathF.Ceiling(c.X + c.Width) + 1f, 0f, screenWidth);
            float y0 = Math.Clamp(MathF.Floor(c.Y) - 1f, 0f, screenHeight), y1 = Math.Clamp(MathF.Ceiling(c.Y + c.Height) + 1f, 0f, screenHeight);
            _holeBoxes[i] = new UiRect(x0, y0, x1 - x0, y1 - y0);
            _cellX[nx++] = x0;
            _cellX[nx++] = x1;
            _cellY[ny++] = y0;
            _cellY[ny++] = y1;
        }
        Array.Sort(_cellX, 0, nx);
        Array.Sort(_cellY, 0, ny);
        var paint = RaylibUiPaint.Solid(color);
        // Plain cells first, then the cut ones in one shader pass; cells never overlap, so the order is free.
        for (int pass = 0; pass < 2; pass++)
        {
            bool cutPass = pass == 1;
            if (cutPass) _cut.Begin(_cutouts, item.CutoutStart, item.CutoutCount, screenHeight, _textures, item.Greyscale);
            for (int b = 0; b + 1 < ny; b++)
            for (int a = 0; a + 1 < nx; a++)
            {
                float x0 = _cellX[a], x1 = _cellX[a + 1], y0 = _cellY[b], y1 = _cellY[b + 1];
                if (x1 <= x0 || y1 <= y0) continue;
                bool inHole = false;
                for (int i = 0; i < holes && !inHole; i++) inHole = _holeBoxes[i].Contains(new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f));
                if (inHole == cutPass) _geometry.FillRounded(x0, y0, x1 - x0, y1 - y0, 0f, paint, 0f);
            }
            if (cutPass) _cut.End();
        }
        return true;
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

    /// <summary>Everything needed to draw one label's layers, with the text block placed by its anchor.</summary>
    private struct LabelPlan
    {
        public RaylibUiFont Font;
        public TextLayout Layout;
        public float Px, Scale, LineAdvance;
        /// <summary>Where each line's alignment point sits on x, and the first line box's top (raylib y, down).</summary>
        public float AnchorX, AnchorY;
        /// <summary>0 left, 0.5 centred, 1 right: the part of a line's width left of the anchor.</summary>
        public float Align;
        public bool Outlined, Shadowed, Filled;
        public float Outline;
        public Vector2[] Directions;
        public float ShadowX, ShadowY;
        public Color ShadowColor, OutlineColor, FillColor;
    }

    /// <summary>
    /// Lays a label out for this frame; false when it draws nothing. With <paramref name="layer"/> the colours
    /// leave out the group and tint alphas, which then apply to the composed label as a whole.
    /// </summary>
    private bool Plan(in UiDrawItem item, Label label, float screenHeight, bool layer, out LabelPlan p)
    {
        p = default;
        var text = label.Text;
        if (string.IsNullOrEmpty(text)) return false;
        int face = Math.Clamp((int)label.Font, 0, _fonts.Length - 1);
        var font = _fonts[face];
        float px = label.FontSize * MathF.Abs(item.Scale.Y) * _textScale;
        if (px < 1f) return false;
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
        float align = label.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
            _ => 0.5f,
        };
        p.Font = font;
        p.Layout = layout;
        p.Px = px;
        p.Scale = s;
        p.LineAdvance = lineAdvance;
        p.AnchorX = r.X + r.Width * align;
        p.AnchorY = screenHeight - top;
        p.Align = align;
        p.Outlined = label.OutlineColor.A > 0f && label.OutlineWidth > 0f;
        p.Outline = p.Outlined ? label.OutlineWidth * MathF.Abs(item.Scale.Y) * _textScale : 0f;
        p.Directions = p.Outline > 2.5f ? _outlineDirections16 : _outlineDirections8;
        p.Shadowed = label.ShadowColor.A > 0f;
        var so = label.ShadowOffset * item.Scale;
        p.ShadowX = p.Shadowed ? so.X : 0f;
        p.ShadowY = p.Shadowed ? -so.Y : 0f;
        p.ShadowColor = LayerColor(item, label.ShadowColor, layer);
        p.OutlineColor = LayerColor(item, label.OutlineColor, layer);
        var fill = LayerColor(item, label.Color, layer);
        p.FillColor = fill;
        p.Filled = fill.A > 0;
        return p.Shadowed || p.Outlined || p.Filled;
    }

    private static Color LayerColor(in UiDrawItem item, EColor c, bool layer)
    {
        var shaded = item.Shade(c);
        // Shading only ever scales alpha; a layer keeps the label's own and the copy applies the rest.
        return RaylibUiGeometry.ToRl(layer ? new EColor(shaded.R, shaded.G, shaded.B, c.A) : shaded);
    }

    /// <summary>Draws the label's shadow, outline and fill with its anchor at (ax, ay).</summary>
    private static void DrawLayers(in LabelPlan p, string text, float ax, float ay)
    {
        var dirs = p.Directions;
        float ow = p.Outline;
        if (p.Shadowed)
        {
            if (p.Outlined)
                for (int d = 0; d < dirs.Length; d++)
                    DrawBlock(p, text, ax + p.ShadowX + dirs[d].X * ow, ay + p.ShadowY + dirs[d].Y * ow, p.ShadowColor);
            else
                DrawBlock(p, text, ax + p.ShadowX, ay + p.ShadowY, p.ShadowColor);
        }
        if (p.Outlined)
            for (int d = 0; d < dirs.Length; d++)
                DrawBlock(p, text, ax + dirs[d].X * ow, ay + dirs[d].Y * ow, p.OutlineColor);
        if (p.Filled) DrawBlock(p, text, ax, ay, p.FillColor);
    }

    private static void DrawBlock(in LabelPlan p, string text, float ax, float ay, Color color)
    {
        var layout = p.Layout;
        for (int i = 0; i < layout.Lines; i++)
        {
            float x = ax - layout.Widths[i] * p.Scale * p.Align;
            p.Font.DrawRun(text, layout.Starts[i], layout.Ends[i], x, ay + i * p.LineAdvance, p.Scale, color);
        }
    }

    /// <summary>The box every layer of the label covers, relative to its anchor.</summary>
    private static void LayerBounds(in LabelPlan p, string text, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.MaxValue;
        x1 = y1 = float.MinValue;
        var layout = p.Layout;
        for (int i = 0; i < layout.Lines; i++)
            p.Font.Bounds(text, layout.Starts[i], layout.Ends[i], -layout.Widths[i] * p.Scale * p.Align, i * p.LineAdvance, p.Scale,
                ref x0, ref y0, ref x1, ref y1);
        if (x0 > x1) x0 = y0 = x1 = y1 = 0f;
        float ox0 = -p.Outline, ox1 = p.Outline, oy0 = -p.Outline, oy1 = p.Outline;
        if (p.Shadowed)
        {
            ox0 = MathF.Min(ox0, p.ShadowX - p.Outline);
            ox1 = MathF.Max(ox1, p.ShadowX + p.Outline);
            oy0 = MathF.Min(oy0, p.ShadowY - p.Outline);
            oy1 = MathF.Max(oy1, p.ShadowY + p.Outline);
        }
        x0 += ox0;
        x1 += ox1;
        y0 += oy0;
        y1 += oy1;
    }

    private void DrawLabel(in UiDrawItem item, Label label, float screenHeight)
    {
        if (Plan(item, label, screenHeight, layer: false, out var p)) DrawLayers(p, label.Text, p.AnchorX, p.AnchorY);
    }

    // ---- composed labels ------------------------------------------------------------------------

    /// <summary>
    /// Brings the page copy of every label on the list up to date, drawing the stale ones into the page in one go;
    /// labels that cannot have one are left to <see cref="DrawLabel"/>.
    /// </summary>
    private void PrepareLabels(float screenHeight)
    {
        _stale.Clear();
        if (!ComposeLabels || !_page.EnsureReady()) return;
        bool emptied = false;
    restart:
        _staleSlots.Clear();
        _stale.Clear();
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Graphic is not Label label || !Visible(item)) continue;
            if (!Plan(item, label, screenHeight, layer: true, out var p)) continue;
            var state = p.Layout;
            state.Plan = p;
            switch (Compose(state, label.Text, p))
            {
                case Composition.Ready:
                    state.ReadyFrame = _frame;
                    break;
                case Composition.Stale:
                    state.ReadyFrame = _frame;
                    _stale.Add(state);
                    _staleSlots.Add(new SlotRect(state.SlotX, state.SlotY, state.SlotW, state.SlotH));
                    break;
                case Composition.PageFull when !emptied:
                    // Start over on an empty page; labels still shown get their slots back first come, first served.
                    emptied = true;
                    _page.Empty();
                    goto restart;
            }
        }
        if (_stale.Count == 0) return;
        _page.BeginRender(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_staleSlots), _geometry.WhiteId, _geometry.WhiteUv.X, _geometry.WhiteUv.Y);
        for (int i = 0; i < _stale.Count; i++)
        {
            var state = _stale[i];
            DrawLayers(state.Plan, state.ComposedText!, state.SlotX + state.OriginX + state.FracX, state.SlotY + state.OriginY + state.FracY);
        }
        _page.EndRender();
        _stale.Clear();
    }

    private enum Composition { Ready, Stale, Changing, PageFull, TooLarge }

    /// <summary>Whether the label's page copy still shows <paramref name="p"/>; if not, gives it a slot to be drawn into.</summary>
    private Composition Compose(TextLayout s, string text, in LabelPlan p)
    {
        float fracX = p.AnchorX - MathF.Floor(p.AnchorX), fracY = p.AnchorY - MathF.Floor(p.AnchorY);
        // Judged once a frame, before a second pass over an emptied page could see this frame's own values.
        if (s.SeenFrame != _frame)
        {
            s.Steady = s.SeenFrame == _frame - 1 && string.Equals(s.PrevText, text, StringComparison.Ordinal) && SameLook(p, s.PrevPlan);
            s.Moving = p.AnchorX != s.LastAnchorX || p.AnchorY != s.LastAnchorY;
            s.SeenFrame = _frame;
            s.PrevText = text;
            s.PrevPlan = p;
            s.LastAnchorX = p.AnchorX;
            s.LastAnchorY = p.AnchorY;
        }
        bool same = s.Generation == _page.Generation && s.ComposedText is not null && string.Equals(s.ComposedText, text, StringComparison.Ordinal)
            && SameLook(p, s.ComposedPlan);
        // A moving label is copied with its sub-pixel offset; one at rest is redrawn sharp where it stopped.
        if (same && (s.Moving || (fracX == s.FracX && fracY == s.FracY))) return Composition.Ready;
        // A label that looked different last frame (a counter, a pop-in) is drawn directly until it settles:
        // composing it every frame would cost the same draw and a page slot more.
        if (!s.Steady) return Composition.Changing;

        LayerBounds(p, text, out float x0, out float y0, out float x1, out float y1);
        // One spare pixel around for the sub-pixel offset and the filtering of a moving copy.
        int ox = (int)MathF.Ceiling(-x0) + 1, oy = (int)MathF.Ceiling(-y0) + 1;
        int w = ox + (int)MathF.Ceiling(x1) + 2, h = oy + (int)MathF.Ceiling(y1) + 2;
        if (w > _page.Width || h > _page.Height) return Composition.TooLarge;
        if (s.Generation != _page.Generation || w > s.SlotW || h > s.SlotH)
        {
            // Room to grow a little, so a counter gaining a digit keeps its slot.
            int sw = Math.Min(_page.Width, w + Math.Max(8, w / 4)), sh = h;
            if (!_page.Packer.TryPlace(sw, sh, out int sx, out int sy)) return Composition.PageFull;
            s.SlotX = sx;
            s.SlotY = sy;
            s.SlotW = sw;
            s.SlotH = (sh + RaylibUiShelfPacker.HeightStep - 1) / RaylibUiShelfPacker.HeightStep * RaylibUiShelfPacker.HeightStep;
            s.Generation = _page.Generation;
        }
        s.OriginX = ox;
        s.OriginY = oy;
        s.UsedW = w;
        s.UsedH = h;
        s.FracX = fracX;
        s.FracY = fracY;
        s.ComposedText = text;
        s.ComposedPlan = p;
        return Composition.Stale;
    }

    private static bool SameLook(in LabelPlan a, in LabelPlan b) =>
        ReferenceEquals(a.Font, b.Font) && a.Px == b.Px && a.Align == b.Align && a.LineAdvance == b.LineAdvance
        && a.Outlined == b.Outlined && a.Shadowed == b.Shadowed && a.Filled == b.Filled && a.Outline == b.Outline
        && a.ShadowX == b.ShadowX && a.ShadowY == b.ShadowY
        && Same(a.ShadowColor, b.ShadowColor) && Same(a.OutlineColor, b.OutlineColor) && Same(a.FillColor, b.FillColor);

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>Copies a label composed this frame from the page (premultiplied blending on).</summary>
    private void BlitLabel(in UiDrawItem item, Label label)
    {
        var s = _layouts[label];
        var p = s.Plan;
        byte alpha = (byte)Math.Clamp((int)(item.GroupAlpha * item.Tint.A * 255f + 0.5f), 0, 255);
        if (alpha == 0) return;
        // The anchor of the copy lands on the label's anchor; at rest that is a whole-pixel shift of the page.
        float x = MathF.Floor(p.AnchorX) - s.OriginX + (p.AnchorX - MathF.Floor(p.AnchorX) - s.FracX);
        float y = MathF.Floor(p.AnchorY) - s.OriginY + (p.AnchorY - MathF.Floor(p.AnchorY) - s.FracY);
        _page.Blit(s.SlotX, s.SlotY, s.UsedW, s.UsedH, x, y, alpha);
    }

    /// <summary>
    /// Untextured shapes are drawn with a shader that skips the texture fetch (on by default): the default one
    /// multiplies by raylib's white texel, which is exact but costs a fetch per pixel on a software renderer.
    /// </summary>
    public bool SolidShapeShader { get; set; } = true;

    /// <summary>Large opaque shapes are written without blending (on by default); off, every shape is blended.</summary>
    public bool UnblendedOpaqueShapes { get; set; } = true;

    private void Solid(bool on)
    {
        on &= SolidShapeShader && _solidOk;
        if (on == _solid) return;
        _solid = on;
        if (on) Rl.BeginShaderMode(_solidShader);
        else Rl.EndShaderMode();
        RlglDrawCount.Flushed();
    }

    private void LoadSolidShader()
    {
        const string fs = """
            #version 330
            in vec4 fragColor;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main()
            {
                finalColor = colDiffuse * fragColor;
            }
            """;
        var bytes = System.Text.Encoding.UTF8.GetBytes(fs + "\0");
        fixed (byte* p = bytes) _solidShader = Rl.LoadShaderFromMemory(null, (sbyte*)p);
        _solidOk = _solidShader.Id != 0 && _solidShader.Id != Rlgl.GetShaderIdDefault();
        if (!_solidOk) Log.Warning("UI solid shape shader did not compile; shapes use the default shader");
    }

    private void Premultiplied(bool on)
    {
        if (on == _premultiplied) return;
        _premultiplied = on;
        Rl.BeginBlendMode(on ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
        RlglDrawCount.Flushed();
    }

    private TextLayout Layout(Label label, RaylibUiFont font)
    {
        if (!_layouts.TryGetValue(label, out var layout))
        {
            layout = _spareLayouts.Count > 0 ? _spareLayouts.Pop() : new TextLayout();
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
        {
            if (!kv.Key.IsDestroyed) continue;
            _layouts.Remove(kv.Key);
            // Labels come and go (pop-up numbers); their successors reuse the state instead of building new.
            if (_spareLayouts.Count < MaxSpareLayouts)
            {
                kv.Value.Reset();
                _spareLayouts.Push(kv.Value);
            }
        }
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
        if (_solidOk) Rl.UnloadShader(_solidShader);
        _cut.Dispose();
        _page.Dispose();
        _layouts.Clear();
    }
}
