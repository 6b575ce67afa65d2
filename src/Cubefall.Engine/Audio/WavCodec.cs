/*
 * Converts between WAV bytes and AudioClip samples. Load reads a file and hands its bytes to
 * Decode, which walks the RIFF chunks, remembers the format fields and passes the first data chunk
 * to Build for validation and conversion to floats. The format chunk must come before the data
 * chunk, since the sample bytes can't be interpreted without it. Encode goes the other way,
 * writing a fixed 44-byte header followed by 16-bit samples. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;
using Cubefall.Engine.Diagnostics;

namespace Cubefall.Engine.Audio;

/// <summary>Reads and writes RIFF/WAVE files: PCM 8, 16, 24 or 32 bit and 32-bit float in; 16-bit PCM out.</summary>
public static class WavCodec
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    /// <summary>Decodes a whole file; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        // The RIFF size at offset 4 is not checked; chunk bounds are tested against the real data
        // length instead.
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        // Each pass needs a full 8-byte chunk header, so a shorter tail ends the walk.
        while (pos + 8 <= data.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            // Comparing as unsigned keeps a size above int.MaxValue from turning negative; past
            // this block the casts to int are lossless.
            if (size > (uint)(data.Length - body))
            {
                // A truncated data chunk still holds whole frames worth playing; any other chunk is broken.
                if (!Tag(data, pos, "data")) throw new InvalidDataException("a chunk runs past the end of the file");
                size = (uint)(data.Length - body);
            }
            var chunk = data.Slice(body, (int)size);
            if (Tag(data, pos, "fmt "))
            {
                if (chunk.Length < 16) throw new InvalidDataException("format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // An extensible header keeps the actual format code in the first two bytes of its
                // subformat field, at offset 24. If the chunk is too short for it, the code stays
                // extensible and Build rejects it.
                if (format == FormatExtensible && chunk.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFormat = true;
            }
            else if (Tag(data, pos, "data"))
            {
                if (!haveFormat) throw new InvalidDataException("data chunk comes before the format chunk");
                return Build(chunk, name, format, channels, rate, bits);
            }
            // Chunks are padded to an even length that the size field leaves out: a 5-byte chunk
            // advances the position by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    /// <summary>Loads a WAV file, or logs one warning line ("path: what is wrong") and returns none.</summary>
    public static AudioClip? Load(string path, string? name = null)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return Decode(bytes, name ?? Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            string reason = ex is FileNotFoundException or DirectoryNotFoundException ? "file not found" : ex.Message;
            Log.Warning($"{path}: {reason}");
            return null;
        }
    }

    /// <summary>Encodes a clip as 16-bit PCM.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        // The RIFF size leaves out its own 8 bytes: 100 mono samples give 200 data bytes, a
        // 244-byte file and 236 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", s[8..]);
        Encoding.ASCII.GetBytes("fmt ", s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var samples = clip.Samples;
        for (int i = 0; i < samples.Length; i++)
        {
            // Non-finite samples become silence. Scaling by 32767 keeps 1 within a short, while
            // Build divides by 32768, so full scale reads back slightly below 1.
            float v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    private static AudioClip Build(ReadOnlySpan<byte> data, string name, int format, int channels, int rate, int bits)
    {
        if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels (only mono and stereo are supported)");
        if (rate is < 1000 or > 384000) throw new InvalidDataException($"sample rate {rate} is out of range");
        int width = bits / 8;
        bool supported = format == FormatPcm ? bits is 8 or 16 or 24 or 32 : format == FormatFloat && bits == 32;
        // Must run before the frame division, because a bit depth under 8 gives a width of zero.
        if (!supported || bits % 8 != 0)
            throw new InvalidDataException($"unsupported sample format {format} with {bits} bits (PCM or 32-bit float only)");
        // Rounds down, dropping a partial last frame: 10 bytes of 16-bit stereo give 2 frames, or
        // 4 samples.
        int frames = data.Length / (width * channels);
        if (frames == 0) throw new InvalidDataException("no samples");
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var p = data.Slice(i * width, width);
            // 8-bit PCM is unsigned with 128 as silence; the wider depths are signed. For 24 bits,
            // shifting left then right by 8 extends the sign, so FF FF FF becomes -1 rather than
            // 16777215.
            samples[i] = format == FormatFloat
                ? Sanitize(BinaryPrimitives.ReadSingleLittleEndian(p))
                : bits switch
                {
                    8 => (p[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
                    24 => ((p[0] | (p[1] << 8) | (p[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648f,
                };
        }
        return new AudioClip(name, samples, rate, channels);
    }

    private static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    /// <summary>
    /// The length test comes first, so a tag past the end yields false instead of throwing.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> data, int at, string tag) =>
        data.Length >= at + 4 && data[at] == tag[0] && data[at + 1] == tag[1] && data[at + 2] == tag[2] && data[at + 3] == tag[3];
}
