namespace Cubefall.Engine.Mathematics;

/// <summary>
/// 2D gradient noise on a unit lattice: smooth (C2 thanks to the quintic fade), deterministic (a fixed
/// permutation, the same in every run and process), exactly 0.5 at integer lattice points, in [0, 1].
/// </summary>
public static class Perlin
{
    // Eight unit directions scaled by sqrt(2): the raw sum then stays within [-1, 1].
    private static readonly float[] GradX = { 1.4142135f, 1f, 0f, -1f, -1.4142135f, -1f, 0f, 1f };
    private static readonly float[] GradY = { 0f, 1f, 1.4142135f, 1f, 0f, -1f, -1.4142135f, -1f };

    // 256 entries repeated once so that lookups of (index + 1) never wrap.
    private static readonly byte[] Perm = BuildPermutation();

    /// <summary>Noise value at (x, y), in [0, 1]; 0.5 for non-finite input.</summary>
    public static float Noise(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        double fx = Math.Floor(x), fy = Math.Floor(y);
        float tx = (float)(x - fx), ty = (float)(y - fy);
        int ix = Wrap(fx), iy = Wrap(fy);

        var p = Perm;
        int a = p[ix] + iy, b = p[ix + 1] + iy;
        float n00 = Dot(p[a], tx, ty);
        float n10 = Dot(p[b], tx - 1f, ty);
        float n01 = Dot(p[a + 1], tx, ty - 1f);
        float n11 = Dot(p[b + 1], tx - 1f, ty - 1f);

        float u = Fade(tx), v = Fade(ty);
        float nx0 = n00 + u * (n10 - n00);
        float nx1 = n01 + u * (n11 - n01);
        float n = nx0 + v * (nx1 - nx0);
        return Math.Clamp(0.5f + 0.5f * n, 0f, 1f);
    }

    private static float Dot(int hash, float x, float y)
    {
        int g = hash & 7;
        return GradX[g] * x + GradY[g] * y;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static int Wrap(double lattice) => (int)(lattice - 256.0 * Math.Floor(lattice / 256.0)) & 255;

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        // Fisher-Yates with a fixed xorshift seed: a fixed table without storing one.
        uint s = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            int j = (int)(s % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }
}
