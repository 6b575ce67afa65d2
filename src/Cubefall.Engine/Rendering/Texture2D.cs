using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Rendering;

/// <summary>CPU-side RGBA8 texture; the renderer uploads it when <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Name = name;
        Pixels = new uint[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major pixels, row 0 at the top, packed as 0xAABBGGRR (R in the low byte).</summary>
    public uint[] Pixels { get; }
    public bool Bilinear { get; set; } = true;
    public bool Repeat { get; set; } = true;
    public int Version { get; private set; }

    /// <summary>Marks the pixels changed so the renderer re-uploads them.</summary>
    public void Apply() => Version++;

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = Pack(c);

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return Unpack(Pixels[y * Width + x]);
    }

    /// <summary>Nearest pixel at UV (u right, v up; v = 0 is the bottom row), wrapping.</summary>
    public Color GetPixelBilinearUv(float u, float v)
    {
        u -= MathF.Floor(u);
        v -= MathF.Floor(v);
        float fx = u * Width - 0.5f, fy = (1f - v) * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var a = Color.LerpUnclamped(Wrapped(x0, y0), Wrapped(x0 + 1, y0), tx);
        var b = Color.LerpUnclamped(Wrapped(x0, y0 + 1), Wrapped(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(a, b, ty);
    }

    private Color Wrapped(int x, int y) => Unpack(Pixels[((y % Height + Height) % Height) * Width + ((x % Width + Width) % Width)]);

    public static uint Pack(Color c)
    {
        static uint B(float f) => (uint)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return B(c.R) | (B(c.G) << 8) | (B(c.B) << 16) | (B(c.A) << 24);
    }

    public static Color Unpack(uint p) =>
        new((p & 0xFF) / 255f, ((p >> 8) & 0xFF) / 255f, ((p >> 16) & 0xFF) / 255f, ((p >> 24) & 0xFF) / 255f);
}
