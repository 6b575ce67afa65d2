namespace Cubefall.Engine.Raylib;

/// <summary>
/// Counts the draw calls rlgl's batch makes of what the UI hands it: rlgl starts a new draw whenever the texture
/// changes and whenever a shader switch flushes the batch, so the UI code reports each texture it sets and each
/// shader switch here, and the frame profiler shows how well the UI batches. UI drawing is on the main thread only.
/// </summary>
internal static class RlglDrawCount
{
    private const uint None = uint.MaxValue;
    private static uint _texture = None;

    /// <summary>Draw calls since <see cref="Reset"/>.</summary>
    public static int Draws { get; private set; }

    public static void Reset()
    {
        Draws = 0;
        _texture = None;
    }

    /// <summary>The next quads use <paramref name="texture"/>: a new draw when it differs from the last.</summary>
    public static void Texture(uint texture)
    {
        if (texture == _texture) return;
        _texture = texture;
        Draws++;
    }

    /// <summary>A shader switch flushed the batch: the next quads start a new draw whatever their texture.</summary>
    public static void Flushed() => _texture = None;
}
