/*
 * Tests WavReader and WavWriter, mostly on WAV files put together in memory. Wav writes the header
 * and chunks from whatever values it is given, including ones that make no sense, and Pcm16
 * supplies sample bytes. The good files are checked for sample values on the -1 to 1 scale, and
 * the bad ones for an InvalidDataException whose message names both the problem and the file.
 */
using System.Buffers.Binary;

namespace Nodewalk.Engine.Tests;

public class WavTests
{
    /// <summary>Builds a WAV file: fmt chunk, optional extra chunk, data chunk.</summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, byte[]? extraChunk = null, int? declaredDataSize = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size is not known yet; it is filled in at the end as the length less the first
        // 8 bytes.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        // Bytes per second: 44,100 Hz, 2 channels and 16 bits give 176,400.
        w.Write(rate * channels * bits / 8);
        // Bytes per frame, in whole-number division, so 12-bit mono gives 1.
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        if (extraChunk is not null) w.Write(extraChunk);
        w.Write("data"u8);
        // A test can declare a size that differs from the bytes that follow, to imitate a file
        // that was cut short.
        w.Write(declaredDataSize ?? data.Length);
        w.Write(data);
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static byte[] Pcm16(params short[] samples)
    {
        var b = new byte[samples.Length * 2];
        // WAV samples are little-endian, so the order is written explicitly and does not depend on
        // the machine.
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), samples[i]);
        return b;
    }

    [Fact]
    public void Written_clips_read_back_within_16_bit_precision()
    {
        var samples = Enumerable.Range(0, 1000).Select(i => MathF.Sin(i * 0.05f) * 0.8f).ToArray();
        samples[10] = 1.5f; // out of range: clamped on write
        var clip = new AudioClip("tone", samples, 22050);
        var ms = new MemoryStream();
        WavWriter.Write(ms, clip);
        // The writer leaves the stream at its end; the reader needs it back at the start.
        ms.Position = 0;
        var back = WavReader.Read(ms, "tone");
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(clip.Samples, back.Samples);
        Assert.Equal(1f, back.Data[10], 3);
        // Allows two 16-bit steps of error. Sample 10 is left out because it was clamped from 1.5
        // to about 1.
        for (int i = 0; i < samples.Length; i++)
            if (i != 10) Assert.True(Math.Abs(samples[i] - back.Data[i]) <= 2f / 32768, $"sample {i}: {samples[i]} read as {back.Data[i]}");
    }

    [Fact]
    public void Stereo_16_bit_is_averaged_to_mono()
    {
        // Three left and right pairs: (0.5 + 0) / 2 = 0.25, then -0.5, then the two extremes,
        // which nearly cancel. That last pair is compared to only three decimals.
        var data = Pcm16(16384, 0, -16384, -16384, 32767, -32768);
        var clip = WavReader.Read(Wav(1, 2, 44100, 16, data));
        Assert.Equal(3, clip.Samples);
        Assert.Equal(0.25f, clip.Data[0], 4);
        Assert.Equal(-0.5f, clip.Data[1], 4);
        Assert.Equal(0f, clip.Data[2], 3);
    }

    [Fact]
    public void Eight_bit_is_unsigned_and_float_is_read_as_is()
    {
        // The midpoint 128 is silence and each value is (b - 128) / 128, so 192 gives 0.5 and 0
        // gives -1.
        var eight = WavReader.Read(Wav(1, 1, 8000, 8, new byte[] { 128, 255, 0, 192 }));
        Assert.Equal(8000, eight.SampleRate);
        Assert.Equal(new[] { 0f, 127 / 128f, -1f, 0.5f }, eight.Data.ToArray());

        var floats = new byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(floats.AsSpan(0), 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(floats.AsSpan(4), -0.75f);
        // NaN is the exception to reading floats unchanged: it becomes 0.
        BinaryPrimitives.WriteSingleLittleEndian(floats.AsSpan(8), float.NaN);
        var f = WavReader.Read(Wav(3, 1, 48000, 32, floats));
        Assert.Equal(new[] { 0.25f, -0.75f, 0f }, f.Data.ToArray());
    }

    [Fact]
    public void Unknown_chunks_are_skipped_including_their_pad_byte()
    {
        // The chunk declares 3 bytes and a fourth pads it to an even length. If the pad were not
        // skipped, the 'data' id would be read one byte off.
        var list = new byte[] { (byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0 };
        var clip = WavReader.Read(Wav(1, 1, 44100, 16, Pcm16(8192, -8192), list));
        Assert.Equal(new[] { 0.25f, -0.25f }, clip.Data.ToArray());
    }

    public static TheoryData<string, byte[], string> Malformed()
    {
        var good = Wav(1, 1, 44100, 16, Pcm16(1, 2, 3));
        var notRiff = (byte[])good.Clone();
        notRiff[0] = (byte)'X';
        var notWave = (byte[])good.Clone();
        notWave[8] = (byte)'A';
        // 12 header bytes and the 24-byte fmt chunk make 36, so the file ends just before its data
        // chunk.
        var noData = good[..36];
        return new TheoryData<string, byte[], string>
        {
            { "too short", good[..8], "too short" },
            { "not RIFF", notRiff, "RIFF" },
            { "not WAVE", notWave, "WAVE" },
            { "no data chunk", noData, "no 'data' chunk" },
            { "compressed", Wav(2, 1, 44100, 4, new byte[8]), "format tag 2" },
            { "12-bit", Wav(1, 1, 44100, 12, new byte[8]), "12 bits" },
            { "64-bit float", Wav(3, 1, 44100, 64, new byte[16]), "64 bits" },
            { "zero channels", Wav(1, 0, 44100, 16, new byte[4]), "zero channels" },
            { "data cut off", Wav(1, 1, 44100, 16, Pcm16(1, 2), declaredDataSize: 400), "declares 400 bytes" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Bad_files_fail_saying_what_is_wrong(string what, byte[] file, string message)
    {
        // The name passed to Read must turn up in quotes in the message; the first parameter
        // serves to label the case.
        var e = Assert.Throws<InvalidDataException>(() => WavReader.Read(new MemoryStream(file), "bad"));
        Assert.Contains(message, e.Message);
        Assert.Contains("'bad'", e.Message);
        Assert.NotNull(what);
    }
}
