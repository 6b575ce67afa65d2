namespace Cubefall.Engine.Raylib;

/// <summary>An engine texture on the GPU with the sampling it was set up with.</summary>
internal sealed class GpuTexture : GpuCacheEntry
{
    public Raylib_cs.Texture2D Texture;
    public bool Bilinear;
    public bool Repeat;
}
