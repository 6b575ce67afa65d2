using Cubefall.Engine.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Cubefall.Engine.Rendering.Texture2D;

namespace Cubefall.Engine.Raylib;

/// <summary>Reads the frame being drawn back to the CPU (call before EndDrawing, while the back buffer holds it).</summary>
public static class RaylibScreenCapture
{
    /// <summary>The current frame as an engine texture (row 0 at the top).</summary>
    public static EngineTexture Capture()
    {
        // Batched 2D drawing (the UI) reaches the framebuffer only when the batch is flushed.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            return ToTexture(image, "screen");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Saves the current frame as PNG, creating the folder; logs and returns false on failure.</summary>
    public static bool SavePng(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"screenshot: cannot create the folder of '{path}': {ex.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (RL.ExportImage(image, path)) return true;
            Log.Warning($"screenshot: could not write '{path}'");
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Loads a PNG (e.g. a saved screenshot or a gold image) as an engine texture; null with a warning if unreadable.</summary>
    public static EngineTexture? LoadPng(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"image '{path}' does not exist");
            return null;
        }
        var image = RL.LoadImage(path);
        try
        {
            if (image.Width <= 0 || image.Height <= 0)
            {
                Log.Warning($"image '{path}' could not be decoded");
                return null;
            }
            return ToTexture(image, Path.GetFileName(path));
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static unsafe EngineTexture ToTexture(Image image, string name)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var tex = new EngineTexture(image.Width, image.Height, name);
        long bytes = (long)image.Width * image.Height * 4;
        fixed (uint* dst = tex.Pixels)
            Buffer.MemoryCopy(image.Data, dst, bytes, bytes);
        tex.Apply();
        return tex;
    }
}
