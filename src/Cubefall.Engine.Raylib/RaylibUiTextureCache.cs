using ColorMatrix = Cubefall.Engine.UI.ColorMatrix;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EngineTexture = Cubefall.Engine.Rendering.Texture2D;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures used as sprites, with the UI's colour filter applied to their pixels; re-uploaded
/// when their version or the filter changes and released when unused.
/// </summary>
internal sealed unsafe class RaylibUiTextureCache : IDisposable
{
    private const int UnusedFramesBeforeRelease = 600;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public ColorMatrix Filter;
        public int LastUsed;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private int _frame;
    // Filtered pixels on their way to the GPU; grown to the largest sprite filtered.
    private uint[] _filtered = Array.Empty<uint>();

    public int Count => _entries.Count;

    /// <summary>The colour filter sprite pixels are drawn with (the UI system's, set each frame).</summary>
    public ColorMatrix Filter { get; set; }

    public Texture2D Get(EngineTexture tex)
    {
        if (!_entries.TryGetValue(tex, out var e))
        {
            e = new Entry { Gpu = Upload(tex, Pixels(tex)), Version = tex.Version, Filter = Filter };
            _entries[tex] = e;
        }
        else if (e.Version != tex.Version || e.Filter != Filter)
        {
            fixed (uint* p = Pixels(tex)) Rl.UpdateTexture(e.Gpu, p);
            e.Version = tex.Version;
            e.Filter = Filter;
        }
        e.LastUsed = _frame;
        return e.Gpu;
    }

    /// <summary>Advances the frame count and every few seconds releases textures no longer drawn.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var kv in _entries)
        {
            if (_frame - kv.Value.LastUsed < UnusedFramesBeforeRelease) continue;
            Rl.UnloadTexture(kv.Value.Gpu);
            _entries.Remove(kv.Key);
        }
    }

    /// <summary>The texture's pixels as drawn under <see cref="Filter"/>: its own when no filter is on.</summary>
    private ReadOnlySpan<uint> Pixels(EngineTexture tex)
    {
        if (!Filter.IsActive) return tex.Pixels;
        int n = tex.Pixels.Length;
        if (_filtered.Length < n) _filtered = new uint[n];
        Filter.ApplyPixels(tex.Pixels, _filtered);
        return _filtered.AsSpan(0, n);
    }

    private static Texture2D Upload(EngineTexture tex, ReadOnlySpan<uint> pixels)
    {
        var gpu = RaylibTextureCache.LoadPixels(pixels, tex.Width, tex.Height);
        Rl.SetTextureFilter(gpu, tex.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        // Sprites are drawn once across a rectangle: clamping stops the far edge bleeding in.
        Rl.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var kv in _entries) Rl.UnloadTexture(kv.Value.Gpu);
        _entries.Clear();
    }
}
