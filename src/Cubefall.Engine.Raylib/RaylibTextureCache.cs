using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Scene;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Cubefall.Engine.Rendering.Texture2D;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// Uploads engine textures (RGBA8, mipmapped when filtered) once per <see cref="EngineTexture.Version"/>
/// and keeps them until their scene is gone, they go unused for a long time, or the cache is disposed.
/// </summary>
internal sealed class RaylibTextureCache : GpuCache<EngineTexture, GpuTexture>
{

    /// <summary>The GPU texture of an engine texture, uploading it if new or changed; id 0 if it cannot be uploaded.</summary>
    public Raylib_cs.Texture2D Get(EngineTexture texture, SceneContainer? scene, int frame)
    {
        if (!Entries.TryGetValue(texture, out var entry))
        {
            entry = new GpuTexture { Version = texture.Version - 1 };
            Entries.Add(texture, entry);
        }
        if (entry.Version != texture.Version) Upload(texture, entry);
        else if (entry.Bilinear != texture.Bilinear || entry.Repeat != texture.Repeat) ApplySampling(texture, entry);
        entry.LastUsedFrame = frame;
        if (scene is not null) entry.Scene = scene;
        return entry.Texture;
    }

    protected override void Release(GpuTexture e)
    {
        if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
        e.Texture = default;
    }

    private unsafe void Upload(EngineTexture texture, GpuTexture entry)
    {
        bool sameSize = entry.Texture.Id != 0 && entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height;
        if (sameSize)
        {
            fixed (uint* pixels = texture.Pixels) RL.UpdateTexture(entry.Texture, pixels);
        }
        else
        {
            Release(entry);
            entry.Texture = LoadPixels(texture);
            if (entry.Texture.Id == 0)
                Log.Warning($"texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded; drawn untextured");
        }
        entry.Version = texture.Version;
        if (entry.Texture.Id == 0) return;
        if (texture.Bilinear) RL.GenTextureMipmaps(ref entry.Texture);
        ApplySampling(texture, entry);
    }

    /// <summary>A new GPU texture holding <paramref name="texture"/>'s pixels, unfiltered and without mipmaps; id 0 when it fails.</summary>
    internal static Raylib_cs.Texture2D LoadPixels(EngineTexture texture) => LoadPixels(texture.Pixels, texture.Width, texture.Height);

    /// <summary>A new GPU texture holding <paramref name="pixels"/> (packed as the engine's) at the given size; id 0 when it fails.</summary>
    internal static unsafe Raylib_cs.Texture2D LoadPixels(ReadOnlySpan<uint> pixels, int width, int height)
    {
        fixed (uint* p = pixels)
        {
            // Engine pixels are 0xAABBGGRR, i.e. R, G, B, A bytes in memory, rows top-first like raylib's.
            var image = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return RL.LoadTextureFromImage(image);
        }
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
