using System.IO.Compression;
using System.Runtime.CompilerServices;
using Cubefall.Engine.Raylib;
using EngineTexture = Cubefall.Engine.Rendering.Texture2D;

namespace Cubefall.Rendering.Tests;

/// <summary>
/// Compares a rendered picture with a stored reference under Gold/: a pixel differs when any channel is off by more
/// than <see cref="ChannelTolerance"/>, and the picture matches while at most <see cref="AllowedShare"/> of its
/// pixels differ and no row or column has more than <see cref="AllowedLineShare"/> of its pixels differing. The
/// share absorbs the few scattered pixels a software rasteriser may vary by; the line rule catches a change that is
/// small in area but not noise, such as one shifted row or a missing one-pixel edge. A failure writes the picture and a diff (differing pixels red over a faded reference) to the
/// test output folder. With CUBEFALL_UPDATE_GOLD=1 the picture replaces the reference in the source tree instead.
/// </summary>
public static class GoldImage
{
    public const int ChannelTolerance = 24;
    public const double AllowedShare = 0.005;
    public const double AllowedLineShare = 0.2;
    public const string UpdateVariable = "CUBEFALL_UPDATE_GOLD";

    public static string ReferenceDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Gold");

    /// <summary>
    /// Share of pixels that differ beyond the channel tolerance, and the largest share of any one row or column;
    /// sizes that differ count as all.
    /// </summary>
    public static (double Share, double WorstLine, EngineTexture Diff) Compare(EngineTexture reference, EngineTexture actual)
    {
        var diff = new EngineTexture(reference.Width, reference.Height, "diff");
        if (reference.Width != actual.Width || reference.Height != actual.Height) return (1.0, 1.0, diff);
        int width = reference.Width, height = reference.Height;
        var perRow = new int[height];
        var perColumn = new int[width];
        int differing = 0;
        for (int i = 0; i < reference.Pixels.Length; i++)
        {
            uint a = reference.Pixels[i], b = actual.Pixels[i];
            int worst = 0;
            for (int shift = 0; shift < 24; shift += 8)
                worst = Math.Max(worst, Math.Abs((int)((a >> shift) & 255) - (int)((b >> shift) & 255)));
            if (worst > ChannelTolerance)
            {
                differing++;
                perRow[i / width]++;
                perColumn[i % width]++;
                diff.Pixels[i] = 0xFF0000FFu;
            }
            else
            {
                // The reference at a quarter brightness, so the red stands out where it is.
                uint r = (a & 255) / 4, g = ((a >> 8) & 255) / 4, bl = ((a >> 16) & 255) / 4;
                diff.Pixels[i] = 0xFF000000u | (bl << 16) | (g << 8) | r;
            }
        }
        double worstLine = Math.Max(height == 0 ? 0 : (double)perRow.Max() / width, width == 0 ? 0 : (double)perColumn.Max() / height);
        return ((double)differing / reference.Pixels.Length, worstLine, diff);
    }

    /// <summary>Checks the PNG at <paramref name="renderedPath"/> against reference <paramref name="name"/>.png.</summary>
    public static void AssertMatches(string name, string renderedPath)
    {
        var actual = RaylibScreenCapture.LoadPng(renderedPath) ?? throw new InvalidOperationException($"no picture was rendered at {renderedPath}");
        string reference = Path.Combine(ReferenceDir(), name + ".png");
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            Directory.CreateDirectory(ReferenceDir());
            File.Copy(renderedPath, reference, overwrite: true);
            return;
        }
        var expected = RaylibScreenCapture.LoadPng(reference)
            ?? throw new InvalidOperationException($"no reference picture {reference}; make it with {UpdateVariable}=1");
        var (share, worstLine, diff) = Compare(expected, actual);
        if (share <= AllowedShare && worstLine <= AllowedLineShare) return;
        string diffPath = Path.Combine(WindowFixture.OutputDir, name + "-diff.png");
        WritePng(diff, diffPath);
        Assert.Fail($"{name}: {share:P2} of the pixels differ from the reference (at most {AllowedShare:P1} may), " +
            $"{worstLine:P0} of the worst row or column (at most {AllowedLineShare:P0} may); " +
            $"picture {renderedPath}, diff {diffPath}. If the change of look is meant, look at the picture and refresh the " +
            $"references with {UpdateVariable}=1 (see GoldImageTests).");
    }

    /// <summary>Writes an RGBA picture as PNG (row 0 at the top).</summary>
    public static void WritePng(EngineTexture tex, string path)
    {
        using var file = File.Create(path);
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        WriteBig(header, 0, (uint)tex.Width);
        WriteBig(header, 4, (uint)tex.Height);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + tex.Width * 4];
            for (int y = 0; y < tex.Height; y++)
            {
                for (int x = 0; x < tex.Width; x++)
                {
                    uint p = tex.Pixels[y * tex.Width + x];
                    row[1 + x * 4] = (byte)p;
                    row[2 + x * 4] = (byte)(p >> 8);
                    row[3 + x * 4] = (byte)(p >> 16);
                    row[4 + x * 4] = (byte)(p >> 24);
                }
                z.Write(row);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBig(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head.AsSpan(4), data);
        var tail = new byte[4];
        WriteBig(tail, 0, crc);
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> type, byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in type) c = Step(c, b);
        foreach (byte b in data) c = Step(c, b);
        return c ^ 0xFFFFFFFFu;

        static uint Step(uint c, byte b)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            return c;
        }
    }

    private static void WriteBig(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
