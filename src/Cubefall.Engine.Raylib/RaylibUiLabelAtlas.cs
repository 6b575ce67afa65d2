using Cubefall.Engine.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// Places rectangles on shelves of a fixed-size page: each shelf holds slots of one height class side by side.
/// Nothing is freed one by one; when the page is full it is cleared as a whole.
/// </summary>
internal sealed class RaylibUiShelfPacker
{
    private const int MaxShelves = 256;
    /// <summary>Shelf heights are multiples of this, so slots of similar height share a shelf.</summary>
    public const int HeightStep = 8;

    private readonly int[] _shelfY = new int[MaxShelves];
    private readonly int[] _shelfH = new int[MaxShelves];
    private readonly int[] _shelfX = new int[MaxShelves];
    private int _shelves;
    private int _nextY;

    public RaylibUiShelfPacker(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    public void Clear()
    {
        _shelves = 0;
        _nextY = 0;
    }

    /// <summary>Finds room for a <paramref name="w"/> × <paramref name="h"/> slot; false when the page has none left.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width || h > Height) return false;
        int cls = (h + HeightStep - 1) / HeightStep * HeightStep;
        for (int i = 0; i < _shelves; i++)
        {
            if (_shelfH[i] != cls || _shelfX[i] + w > Width) continue;
            x = _shelfX[i];
            y = _shelfY[i];
            _shelfX[i] += w;
            return true;
        }
        if (_shelves == MaxShelves || _nextY + cls > Height) return false;
        _shelfY[_shelves] = _nextY;
        _shelfH[_shelves] = cls;
        _shelfX[_shelves] = w;
        _shelves++;
        x = 0;
        y = _nextY;
        _nextY += cls;
        return true;
    }
}

/// <summary>
/// A render texture that finished labels are drawn into once, shadow, outline and fill composed there, and then
/// copied to the screen as one quad each frame. The page holds premultiplied colour, so a copy composes over
/// the screen exactly as drawing the layers there would, and a fading label fades as one layer.
/// </summary>
internal sealed unsafe class RaylibUiLabelAtlas : IDisposable
{
    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private RenderTexture2D _page;
    private bool _failed;
    private bool _open;

    public RaylibUiLabelAtlas(int width, int height) => Packer = new RaylibUiShelfPacker(width, height);

    public RaylibUiShelfPacker Packer { get; }
    public int Width => Packer.Width;
    public int Height => Packer.Height;
    /// <summary>Changes whenever the page is emptied; a slot placed under another generation is gone.</summary>
    public int Generation { get; private set; }
    public uint TextureId => _page.Texture.Id;

    /// <summary>Creates the page on first use; false (and a logged warning once) when the GPU would not.</summary>
    public bool EnsureReady()
    {
        if (_page.Id != 0) return true;
        if (_failed) return false;
        _page = Rl.LoadRenderTexture(Width, Height);
        if (_page.Id == 0 || _page.Texture.Id == 0)
        {
            _failed = true;
            Log.Warning("UI label page could not be created; labels are drawn glyph by glyph");
            return false;
        }
        Rl.SetTextureFilter(_page.Texture, TextureFilter.Bilinear);
        Rl.SetTextureWrap(_page.Texture, TextureWrap.Clamp);
        Empty();
        _clearAll = true;
        return true;
    }

    /// <summary>Forgets every slot; each slot placed afterwards is wiped before it is drawn into.</summary>
    public void Empty()
    {
        Packer.Clear();
        Generation++;
    }

    private bool _clearAll;

    /// <summary>Starts drawing into the page: clears it when new, then wipes <paramref name="slots"/> to transparent.</summary>
    public void BeginRender(ReadOnlySpan<SlotRect> slots, uint whiteTexture, float whiteU, float whiteV)
    {
        Rl.BeginTextureMode(_page);
        RlglDrawCount.Flushed();
        _open = true;
        if (_clearAll)
        {
            Rl.ClearBackground(new Color(0, 0, 0, 0));
            _clearAll = false;
        }
        if (slots.Length > 0)
        {
            // Replace rather than blend, so whatever the slot held before is gone.
            Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
            Rl.BeginBlendMode(BlendMode.CustomSeparate);
            RlglDrawCount.Texture(whiteTexture);
            Rlgl.SetTexture(whiteTexture);
            Rlgl.CheckRenderBatchLimit(slots.Length * 4);
            Rlgl.Begin((int)DrawMode.Quads);
            foreach (var s in slots) Quad(s.X, s.Y, s.W, s.H, whiteU, whiteV, whiteU, whiteV, new Color(0, 0, 0, 0));
            Rlgl.End();
        }
        // Colour as premultiplied over, alpha as coverage: the page ends up holding the layers' premultiplied result.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        RlglDrawCount.Flushed();
    }

    /// <summary>Back to the screen, whose viewport and matrices raylib restores.</summary>
    public void EndRender()
    {
        if (!_open) return;
        Rl.EndBlendMode();
        Rl.EndTextureMode();
        RlglDrawCount.Flushed();
        _open = false;
    }

    /// <summary>
    /// Copies the page's (sx, sy, w, h) to the screen with its top-left at (x, y), times <paramref name="alpha"/>;
    /// needs premultiplied blending.
    /// </summary>
    public void Blit(int sx, int sy, int w, int h, float x, float y, byte alpha)
    {
        uint id = _page.Texture.Id;
        RlglDrawCount.Texture(id);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        // The page is stored bottom-up, as render textures are.
        float u0 = (float)sx / Width, u1 = (float)(sx + w) / Width;
        float v0 = 1f - (float)sy / Height, v1 = 1f - (float)(sy + h) / Height;
        var c = new Color(alpha, alpha, alpha, alpha);
        Quad(x, y, w, h, u0, v0, u1, v1, c);
        Rlgl.End();
    }

    // Corners in the order raylib's own textured quads use, so back-face culling keeps them.
    private static void Quad(float x, float y, float w, float h, float u0, float v0, float u1, float v1, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x + w, y);
    }

    public void Dispose()
    {
        if (_page.Id != 0) Rl.UnloadRenderTexture(_page);
        _page = default;
    }
}

/// <summary>A slot of the label page, in its top-down pixel coordinates.</summary>
internal readonly record struct SlotRect(int X, int Y, int W, int H);
