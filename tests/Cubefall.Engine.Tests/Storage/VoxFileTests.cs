/*
 * Pins VoxFile's binary format from both sides: the bytes Write emits, what Read accepts, and what
 * each refuses. Sample builds one small valid file and Bytes serialises it in memory; the tests
 * then parse those bytes back, check them at fixed offsets, or alter them before parsing. The
 * offsets hold only while SIZE comes first and XYZI second, so a change in chunk order or size
 * shifts them.
 */
using System.Buffers.Binary;
using Cubefall.Engine.Storage;

namespace Cubefall.Engine.Tests.Storage;

public sealed class VoxFileTests
{
    /// <summary>
    /// The second cube sits in the far corner, at index 255 of the 256-cell axis with colour 255,
    /// so the top of the byte range is covered. The third palette channel wraps because the cast
    /// keeps the low 8 bits: i = 100 gives 300, stored as 44.
    /// </summary>
    private static VoxFile Sample()
    {
        var file = new VoxFile();
        var model = new VoxFile.Model(3, 256, 2);
        model.Cubes.Add(new VoxFile.Cube(0, 0, 0, 1));
        model.Cubes.Add(new VoxFile.Cube(2, 255, 1, 255));
        model.Cubes.Add(new VoxFile.Cube(1, 7, 0, 42));
        file.Models.Add(model);
        for (int i = 0; i < 256; i++) file.Palette[i] = VoxFile.Rgba((byte)i, (byte)(255 - i), (byte)(i * 3), 255);
        return file;
    }

    private static byte[] Bytes(VoxFile file)
    {
        using var s = new MemoryStream();
        file.Write(s);
        return s.ToArray();
    }

    [Fact]
    public void A_written_file_reads_back_with_the_same_cubes_sizes_and_palette()
    {
        var original = Sample();
        var back = VoxFile.Read(Bytes(original));
        var m = Assert.Single(back.Models);
        Assert.Equal((3, 256, 2), (m.SizeX, m.SizeY, m.SizeZ));
        Assert.Equal(original.Models[0].Cubes, m.Cubes);
        Assert.Equal(original.Palette, back.Palette);
    }

    [Fact]
    public void The_layout_follows_the_format_header_main_size_xyzi_rgba()
    {
        var b = Bytes(Sample());
        Assert.Equal("VOX ", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(150, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("MAIN", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(12)));
        // The child length leaves out the 8-byte file header and MAIN's own 12-byte chunk header,
        // hence 20.
        Assert.Equal(b.Length - 20, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16)));
        Assert.Equal("SIZE", System.Text.Encoding.ASCII.GetString(b, 20, 4));
        Assert.Equal("XYZI", System.Text.Encoding.ASCII.GetString(b, 44, 4));
        // XYZI content: count + 4 bytes a cube.
        Assert.Equal(4 + 3 * 4, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(48)));
        // 1036 is a 12-byte chunk header plus 256 colours of 4 bytes, so this also proves that
        // RGBA is the last chunk.
        Assert.Equal("RGBA", System.Text.Encoding.ASCII.GetString(b, b.Length - 1036, 4));
    }

    [Fact]
    public void Chunks_it_does_not_know_are_skipped()
    {
        var b = Bytes(Sample()).ToList();
        // An editor's extra chunk (12-byte header + 4 bytes) in front of SIZE, with MAIN's child length grown to match.
        var extra = new byte[] { (byte)'n', (byte)'T', (byte)'R', (byte)'N', 4, 0, 0, 0, 0, 0, 0, 0, 9, 9, 9, 9 };
        b.InsertRange(20, extra);
        var bytes = b.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), bytes.Length - 20);
        Assert.Equal(3, VoxFile.Read(bytes).Models[0].Cubes.Count);
    }

    /// <summary>
    /// Each row damages freshly written sample bytes. The cube count is at 56 and the first cube at
    /// 60 to 63 as x, y, z, colour; x = 3 is the first cell outside a width of 3. Offset 32 is
    /// SIZE's first dimension, and cutting 500 bytes ends the data inside the 1024-byte palette.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Broken => new()
    {
        { "header", b => { b[0] = (byte)'X'; return b; } },
        { "truncated", b => b[..(b.Length - 500)] },
        { "cube outside", b => { b[60] = 3; return b; } },
        { "colour index 0", b => { b[63] = 0; return b; } },
        { "cube count", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(56), 1000); return b; } },
        { "size 0", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(32), 0); return b; } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_malformed_file_is_refused_with_a_reason(string what, Func<byte[], byte[]> damage)
    {
        var ex = Assert.Throws<InvalidDataException>(() => VoxFile.Read(damage(Bytes(Sample()))));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message), what);
    }

    /// <summary>
    /// The size limit is enforced when the Model is constructed, but a cube's position only on
    /// Write: Add accepts x = 2 in a model 2 wide, where valid x is 0 to 1.
    /// </summary>
    [Fact]
    public void A_model_past_256_cells_or_a_cube_outside_its_model_cannot_be_written()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new VoxFile.Model(257, 1, 1));
        var file = new VoxFile();
        var m = new VoxFile.Model(2, 2, 2);
        m.Cubes.Add(new VoxFile.Cube(2, 0, 0, 1));
        file.Models.Add(m);
        Assert.Throws<InvalidOperationException>(() => file.Write(new MemoryStream()));
    }
}
