using System.Buffers.Binary;
using System.Text;

namespace Cubefall.Engine.Storage;

/// <summary>
/// A voxel model in the common ".vox" exchange format read by many voxel editors: a "VOX " header (version 150),
/// a MAIN chunk holding one SIZE and XYZI chunk per model and an RGBA palette of 256 colours. Colour index
/// <c>i</c> (1–255) of a cube is palette entry <c>i − 1</c>; index 0 means empty and is never written.
/// </summary>
/// <remarks>
/// The format's axes are x right, y forward and z up; a model is at most 256 cells along each axis. Files with
/// several models, or with the scene-graph and material chunks editors add, read fine: unknown chunks are skipped.
/// </remarks>
public sealed class VoxFile
{
    public const int MaxSize = 256;
    public const int Version = 150;
    /// <summary>Cubes a file may hold before reading refuses it (about 40 MB of cube records).</summary>
    public const int MaxVoxels = 10_000_000;

    /// <summary>One cube: cell coordinates and a colour index 1–255.</summary>
    public readonly record struct Cube(byte X, byte Y, byte Z, byte ColorIndex);

    /// <summary>One model: its size in cells and its cubes.</summary>
    public sealed class Model
    {
        public Model(int sizeX, int sizeY, int sizeZ)
        {
            if (sizeX is < 1 or > MaxSize || sizeY is < 1 or > MaxSize || sizeZ is < 1 or > MaxSize)
                throw new ArgumentOutOfRangeException(nameof(sizeX), $"a model is 1 to {MaxSize} cells per axis, not {sizeX}×{sizeY}×{sizeZ}");
            SizeX = sizeX;
            SizeY = sizeY;
            SizeZ = sizeZ;
        }

        public int SizeX { get; }
        public int SizeY { get; }
        public int SizeZ { get; }
        public List<Cube> Cubes { get; } = new();
    }

    public List<Model> Models { get; } = new();

    /// <summary>256 colours as 0xAABBGGRR (red in the lowest byte, as the file stores them).</summary>
    public uint[] Palette { get; } = new uint[256];

    public static uint Rgba(byte r, byte g, byte b, byte a = 255) => (uint)(r | (g << 8) | (b << 16) | (a << 24));

    public void Write(Stream stream)
    {
        if (Models.Count == 0) throw new InvalidOperationException("a .vox file needs at least one model");
        var children = new MemoryStream();
        foreach (var model in Models)
        {
            foreach (var c in model.Cubes)
            {
                if (c.X >= model.SizeX || c.Y >= model.SizeY || c.Z >= model.SizeZ)
                    throw new InvalidOperationException($"cube ({c.X}, {c.Y}, {c.Z}) lies outside its {model.SizeX}×{model.SizeY}×{model.SizeZ} model");
                if (c.ColorIndex == 0) throw new InvalidOperationException("colour index 0 means empty and cannot be written");
            }
            var size = new byte[12];
            BinaryPrimitives.WriteInt32LittleEndian(size.AsSpan(0), model.SizeX);
            BinaryPrimitives.WriteInt32LittleEndian(size.AsSpan(4), model.SizeY);
            BinaryPrimitives.WriteInt32LittleEndian(size.AsSpan(8), model.SizeZ);
            WriteChunk(children, "SIZE", size, ReadOnlySpan<byte>.Empty);

            var xyzi = new byte[4 + 4 * model.Cubes.Count];
            BinaryPrimitives.WriteInt32LittleEndian(xyzi, model.Cubes.Count);
            for (int i = 0; i < model.Cubes.Count; i++)
            {
                var c = model.Cubes[i];
                int o = 4 + 4 * i;
                xyzi[o] = c.X;
                xyzi[o + 1] = c.Y;
                xyzi[o + 2] = c.Z;
                xyzi[o + 3] = c.ColorIndex;
            }
            WriteChunk(children, "XYZI", xyzi, ReadOnlySpan<byte>.Empty);
        }
        var rgba = new byte[256 * 4];
        for (int i = 0; i < 256; i++) BinaryPrimitives.WriteUInt32LittleEndian(rgba.AsSpan(i * 4), Palette[i]);
        WriteChunk(children, "RGBA", rgba, ReadOnlySpan<byte>.Empty);

        var header = new byte[8];
        Encoding.ASCII.GetBytes("VOX ", header);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), Version);
        stream.Write(header);
        WriteChunk(stream, "MAIN", ReadOnlySpan<byte>.Empty, children.ToArray());
    }

    /// <summary>Writes to <paramref name="path"/> through a temporary file, so a failed write leaves no half file.</summary>
    public void Save(string path)
    {
        string temp = path + ".tmp";
        using (var f = File.Create(temp)) Write(f);
        File.Move(temp, path, overwrite: true);
    }

    private static void WriteChunk(Stream s, string id, ReadOnlySpan<byte> content, ReadOnlySpan<byte> children)
    {
        Span<byte> head = stackalloc byte[12];
        Encoding.ASCII.GetBytes(id, head);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], content.Length);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], children.Length);
        s.Write(head);
        s.Write(content);
        s.Write(children);
    }

    /// <summary>Reads a file; a malformed one throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static VoxFile Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 20 || Encoding.ASCII.GetString(data[..4]) != "VOX ")
            throw new InvalidDataException("not a .vox file: the \"VOX \" header is missing");
        var file = new VoxFile();
        // Without an RGBA chunk the format's default palette applies; a grey ramp keeps the file usable.
        for (int i = 0; i < 256; i++) file.Palette[i] = Rgba((byte)i, (byte)i, (byte)i);
        int pos = 8;
        var (id, contentLen, childLen) = ChunkHeader(data, pos);
        if (id != "MAIN") throw new InvalidDataException($"the first chunk is \"{id}\", not MAIN");
        pos += 12 + contentLen;
        int end = pos + childLen;
        if (end > data.Length) throw new InvalidDataException("the MAIN chunk runs past the end of the file");
        Model? pending = null;
        long total = 0;
        while (pos < end)
        {
            (id, contentLen, childLen) = ChunkHeader(data, pos);
            int body = pos + 12;
            if (body + contentLen + childLen > end) throw new InvalidDataException($"chunk {id} runs past the end of MAIN");
            var content = data.Slice(body, contentLen);
            switch (id)
            {
                case "SIZE":
                    if (contentLen < 12) throw new InvalidDataException("a SIZE chunk is shorter than 12 bytes");
                    try
                    {
                        pending = new Model(BinaryPrimitives.ReadInt32LittleEndian(content), BinaryPrimitives.ReadInt32LittleEndian(content[4..]),
                            BinaryPrimitives.ReadInt32LittleEndian(content[8..]));
                    }
                    catch (ArgumentOutOfRangeException ex)
                    {
                        throw new InvalidDataException(ex.Message.Split(" (Parameter")[0]);
                    }
                    break;
                case "XYZI":
                    if (pending is null) throw new InvalidDataException("an XYZI chunk comes without its SIZE chunk");
                    if (contentLen < 4) throw new InvalidDataException("an XYZI chunk is shorter than 4 bytes");
                    int n = BinaryPrimitives.ReadInt32LittleEndian(content);
                    if (n < 0 || 4 + 4L * n > contentLen) throw new InvalidDataException($"an XYZI chunk claims {n} cubes but holds fewer");
                    total += n;
                    if (total > MaxVoxels) throw new InvalidDataException($"more than {MaxVoxels} cubes");
                    for (int i = 0; i < n; i++)
                    {
                        var c = new Cube(content[4 + 4 * i], content[5 + 4 * i], content[6 + 4 * i], content[7 + 4 * i]);
                        if (c.X >= pending.SizeX || c.Y >= pending.SizeY || c.Z >= pending.SizeZ)
                            throw new InvalidDataException($"cube ({c.X}, {c.Y}, {c.Z}) lies outside its {pending.SizeX}×{pending.SizeY}×{pending.SizeZ} model");
                        if (c.ColorIndex == 0) throw new InvalidDataException($"cube ({c.X}, {c.Y}, {c.Z}) has colour index 0");
                        pending.Cubes.Add(c);
                    }
                    file.Models.Add(pending);
                    pending = null;
                    break;
                case "RGBA":
                    if (contentLen < 1024) throw new InvalidDataException("an RGBA chunk is shorter than 1024 bytes");
                    for (int i = 0; i < 256; i++) file.Palette[i] = BinaryPrimitives.ReadUInt32LittleEndian(content[(i * 4)..]);
                    break;
            }
            pos = body + contentLen + childLen;
        }
        if (file.Models.Count == 0) throw new InvalidDataException("the file holds no model");
        return file;
    }

    public static VoxFile Load(string path) => Read(File.ReadAllBytes(path));

    private static (string Id, int Content, int Children) ChunkHeader(ReadOnlySpan<byte> data, int pos)
    {
        if (pos + 12 > data.Length) throw new InvalidDataException("a chunk header runs past the end of the file");
        string id = Encoding.ASCII.GetString(data.Slice(pos, 4));
        int content = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 4)..]);
        int children = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 8)..]);
        if (content < 0 || children < 0) throw new InvalidDataException($"chunk {id} has a negative length");
        return (id, content, children);
    }
}
