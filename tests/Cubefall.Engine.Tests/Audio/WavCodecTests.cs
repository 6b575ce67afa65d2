/*
 * Checks that WavCodec reads and writes WAV data, and how it reports input it can't use. Wav
 * builds files byte by byte, independently of the encoder, so decoding is tested against a layout
 * the codec did not produce itself. Decode throws InvalidDataException with a reason, while Load
 * turns a failure into one warning and a null result.
 */
using System.Buffers.Binary;
using System.Text;
using Cubefall.Engine.Audio;
using Cubefall.Engine.Diagnostics;

namespace Cubefall.Engine.Tests.Audio;

public class WavCodecTests
{
    /// <summary>A RIFF/WAVE file with a format chunk, an optional chunk before the data, and the data.</summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extraChunk = false, int? declaredDataSize = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size isn't known yet; it is patched at offset 4 once the whole file is written.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        if (extraChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            // The chunk declares 3 bytes but 4 follow, because RIFF pads odd chunks to an even
            // length. A reader that skips only 3 would miss the data chunk behind it.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(declaredDataSize ?? data.Length);
        w.Write(data);
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    [Fact]
    public void Encoding_then_decoding_keeps_rate_channels_and_samples_to_16_bit_precision()
    {
        var samples = new float[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f, 0.001f, -0.75f };
        var clip = new AudioClip("test", samples, 22050, channels: 2);

        // Eight interleaved samples in two channels make four frames. The tolerance of 1/16000 is
        // about two 16-bit steps, which leaves room for rounding at full scale.
        var back = WavCodec.Decode(WavCodec.Encode(clip), "back");

        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(2, back.Channels);
        Assert.Equal(4, back.FrameCount);
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], back.Samples[i], 1f / 16000f);
    }

    /// <summary>
    /// Format 1 is integer PCM and 3 is IEEE float. 8-bit samples are unsigned around 128, so 255
    /// becomes 127/128 and 0 becomes -1; the wider integers are signed.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 128, 255, 0 }, new[] { 0f, 127f / 128f, -1f })]
    [InlineData(1, 16, new byte[] { 0x00, 0x40, 0x00, 0xC0 }, new[] { 0.5f, -0.5f })]
    [InlineData(1, 24, new byte[] { 0x00, 0x00, 0x40, 0x00, 0x00, 0xC0 }, new[] { 0.5f, -0.5f })]
    [InlineData(1, 32, new byte[] { 0, 0, 0, 0x40, 0, 0, 0, 0xC0 }, new[] { 0.5f, -0.5f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0x80, 0x3E, 0, 0, 0x80, 0xBF }, new[] { 0.25f, -1f })]
    public void Each_sample_format_decodes_to_the_same_scale(int format, int bits, byte[] data, float[] expected)
    {
        var clip = WavCodec.Decode(Wav(format, 1, 8000, bits, data, extraChunk: true), "x");

        Assert.Equal(expected.Length, clip.Samples.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Samples[i], 1e-6f);
    }

    [Fact]
    public void A_data_chunk_cut_short_keeps_the_whole_frames_it_has()
    {
        // A stereo 16-bit frame takes 4 bytes, so the 9 bytes present hold two whole frames and
        // one stray byte, whatever the header's 400 claims.
        var bytes = Wav(1, 2, 8000, 16, new byte[] { 0, 0x40, 0, 0x40, 0, 0xC0, 0, 0xC0, 1 }, declaredDataSize: 400);

        var clip = WavCodec.Decode(bytes, "cut");

        Assert.Equal(2, clip.FrameCount);
        Assert.Equal(-0.5f, clip.Samples[3], 1e-6f);
    }

    /// <summary>
    /// Cutting at 36 keeps the 12-byte RIFF header and the 24-byte format chunk and drops the data
    /// chunk entirely. The last case differs: its data chunk exists but has length zero, and gets
    /// another message.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles() => new()
    {
        { "text", Encoding.ASCII.GetBytes("hello, this is not a sound"), "not a RIFF/WAVE file" },
        { "no data", Wav(1, 1, 8000, 16, Array.Empty<byte>())[..36], "no data chunk" },
        { "compressed", Wav(2, 1, 8000, 4, new byte[] { 1, 2 }), "unsupported sample format 2" },
        { "six channels", Wav(1, 6, 8000, 16, new byte[12]), "6 channels" },
        { "silly rate", Wav(1, 1, 12, 16, new byte[2]), "sample rate 12" },
        { "empty data", Wav(1, 1, 8000, 16, Array.Empty<byte>()), "no samples" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_refused_with_what_is_wrong(string what, byte[] bytes, string message)
    {
        var ex = Assert.Throws<InvalidDataException>(() => WavCodec.Decode(bytes, what));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Loading_a_missing_or_broken_file_logs_one_line_naming_it_and_returns_none()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var broken = folder.File("broken.wav");
        // The RIFF and WAVE marks are in place, so the failure comes from the chunks after them
        // and not from the first signature check.
        File.WriteAllText(broken, "RIFF....WAVEjunk");

        Assert.Null(WavCodec.Load(folder.File("missing.wav")));
        Assert.Null(WavCodec.Load(broken));

        var lines = log.Of(LogLevel.Warning);
        Assert.Equal(2, lines.Count);
        Assert.Equal(folder.File("missing.wav") + ": file not found", lines[0]);
        Assert.StartsWith(broken + ": ", lines[1]);
        Assert.DoesNotContain('\n', lines[1]);
    }
}
