using Cubefall.Engine.Hosting;
using Cubefall.Engine.Scene;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Cubefall.Engine.Rendering.Texture2D;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// Uploads engine textures (RGBA8, mipmapped when filtered) once per <see cref="EngineTexture.Version"/>
/// and keeps them until their scene is gone, they go unused for a long time, or the cache is disposed.
/// </summary>
internal sealed class RaylibTextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, GpuTexture> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _evict = new();

    public int Count => _entries.Count;

    /// <summary>The GPU texture of an engine texture, uploading it if new or changed; id 0 if it cannot be uploaded.</summary>
    public Raylib_cs.Texture2D Get(EngineTexture texture, SceneContainer? scene, int frame)
    {
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new GpuTexture { Version = texture.Version - 1 };
            _entries.Add(texture, entry);
        }
        if (entry.Version != texture.Version) Upload(texture, entry);
        else if (entry.Bilinear != texture.Bilinear || entry.Repeat != texture.Repeat) ApplySampling(texture, entry);
        entry.LastUsedFrame = frame;
        if (scene is not null) entry.Scene = scene;
        return entry.Texture;
    }

    public void Sweep(World world, int idleBefore)
    {
        _evict.Clear();
        foreach (var kv in _entries)
        {
            var e = kv.Value;
            bool sceneGone = e.Scene is not null && e.Scene != world.CurrentScene && e.Scene != world.PersistentScene;
            if (sceneGone || e.LastUsedFrame < idleBefore) _evict.Add(kv.Key);
        }
        for (int i = 0; i < _evict.Count; i++)
        {
            Release(_entries[_evict[i]]);
            _entries.Remove(_evict[i]);
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var kv in _entries) Release(kv.Value);
        _entries.Clear();
    }

    private static void Release(GpuTexture e)
    {
        if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
        e.Texture = default;
    }

    private static unsafe void Upload(EngineTexture texture, GpuTexture entry)
    {
        bool sameSize = entry.Texture.Id != 0 && entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height;
        fixed (uint* pixels = texture.Pixels)
        {
            if (sameSize)
            {
                RL.UpdateTexture(entry.Texture, pixels);
            }
            else
            {
                Release(entry);
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Texture = RL.LoadTextureFromImage(image);
                if (entry.Texture.Id == 0)
                    Log.Warning($"texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded; drawn untextured");
            }
        }
        entry.Version = texture.Version;
        if (entry.Texture.Id == 0) return;
        if (texture.Bilinear) RL.GenTextureMipmaps(ref entry.Texture);
        ApplySampling(texture, entry);
    }

    private static void ApplySampling(EngineTexture texture, GpuTexture entry)
    {
        if (texture.Bilinear && entry.Texture.Mipmaps <= 1) RL.GenTextureMipmaps(ref entry.Texture);
        RL.SetTextureFilter(entry.Texture, texture.Bilinear ? TextureFilter.Trilinear : TextureFilter.Point);
        RL.SetTextureWrap(entry.Texture, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        entry.Bilinear = texture.Bilinear;
        entry.Repeat = texture.Repeat;
    }
}
