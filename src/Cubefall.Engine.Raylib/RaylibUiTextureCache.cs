using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EngineTexture = Cubefall.Engine.Rendering.Texture2D;

namespace Cubefall.Engine.Raylib;

/// <summary>GPU copies of engine textures used as sprites, re-uploaded when their version changes and released when unused.</summary>
internal sealed unsafe class RaylibUiTextureCache : IDisposable
{
    private const int UnusedFramesBeforeRelease = 600;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int LastUsed;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    public int Count => _entries.Count;

    public Texture2D Get(EngineTexture tex)
    {
        if (!_entries.TryGetValue(tex, out var e))
        {
            e = new Entry { Gpu = Upload(tex), Version = tex.Version };
            _entries[tex] = e;
        }
        else if (e.Version != tex.Version)
        {
            fixed (uint* p = tex.Pixels) Rl.UpdateTexture(e.Gpu, p);
            e.Version = tex.Version;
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

    private static Texture2D Upload(EngineTexture tex)
    {
        var gpu = RaylibTextureCache.LoadPixels(tex);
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
