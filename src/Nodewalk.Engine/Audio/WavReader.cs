/*
 * Turns WAV bytes into mono float clips and writes clips back out as WAV. Every read path ends in
 * the span overload, which checks the 12-byte RIFF header and walks the chunks. It remembers the
 * fields of the format chunk, and at the first data chunk validates them, decodes and returns. A
 * format chunk must therefore come before the data. The writer emits a fixed 44-byte header
 * followed by 16-bit samples, a layout the reader accepts. Nothing is kept between calls.
 */
using System.Buffers.Binary;

namespace Nodewalk.Engine;

/// <summary>
/// Reads RIFF/WAVE files: 8-bit (unsigned), 16- and 24-bit PCM and 32-bit float, any channel count
/// (averaged down to mono). Anything else fails with an <see cref="InvalidDataException"/> saying what is wrong.
/// </summary>
public static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip ReadFile(string path, string? name = null)
    {
        using var stream = File.OpenRead(path);
        return Read(stream, name ?? Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// Copies from the stream's current position to its end, because the parser needs random access
    /// to the whole file. The caller's stream is left open.
    /// </summary>
    public static AudioClip Read(Stream stream, string name = "wav")
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[] bytes;
        using (var buffer = new MemoryStream())
        {
            stream.CopyTo(buffer);
            bytes = buffer.ToArray();
        }
        return Read(bytes, name);
    }

    public static AudioClip Read(ReadOnlySpan<byte> file, string name = "wav")
    {
        if (file.Length < 12) throw Bad(name, $"file is {file.Length} bytes, too short for a RIFF header");
        if (!Tag(file, 0, "RIFF")) throw Bad(name, "missing 'RIFF' signature");
        if (!Tag(file, 8, "WAVE")) throw Bad(name, "RIFF form is not 'WAVE'");

        bool haveFormat = false;
        ushort format = 0, channels = 0, bits = 0;
        int sampleRate = 0;
        int pos = 12;
        // A chunk header takes 8 bytes, a tag and a size, so a shorter tail is ignored. Unknown
        // chunks are skipped by their declared size.
        while (pos + 8 <= file.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4));
            int body = pos + 8;
            if (Tag(file, pos, "fmt "))
            {
                if (size < 16) throw Bad(name, $"'fmt ' chunk is {size} bytes, needs at least 16");
                if (body + 16 > file.Length) throw Bad(name, "'fmt ' chunk is cut off");
                var f = file.Slice(body);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(2));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(f.Slice(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(14));
                // The extensible tag only says that the real one is stored further on, in the
                // first two bytes of the sub-format at offset 24; hence the 26-byte minimum.
                // Validate and Decode then see the plain PCM or float tag.
                if (format == FormatExtensible)
                {
                    if (size < 26 || body + 26 > file.Length) throw Bad(name, "extensible 'fmt ' chunk is too short for its sub-format");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(24));
                }
                haveFormat = true;
            }
            else if (Tag(file, pos, "data"))
            {
                if (!haveFormat) throw Bad(name, "'data' chunk comes before any 'fmt ' chunk");
                Validate(name, format, channels, sampleRate, bits);
                long available = file.Length - body;
                // Passing this check also guarantees that the size fits the int cast below.
                if (size > available) throw Bad(name, $"'data' chunk declares {size} bytes but only {available} remain");
                return Decode(name, file.Slice(body, (int)size), format, channels, sampleRate, bits);
            }
            // Computed as long because a declared size can be close to 4 GB and would overflow an
            // int. With a body at 20 and a size of 5, the next chunk starts at 26.
            long next = (long)body + size + (size & 1); // chunks are padded to even sizes
            if (next > file.Length) break;
            pos = (int)next;
        }
        throw Bad(name, haveFormat ? "no 'data' chunk" : "no 'fmt ' chunk");
    }

    /// <summary>
    /// Decode relies on these checks: zero channels would make it divide by zero, and its 24-bit
    /// case is simply whatever is not 8 or 16.
    /// </summary>
    private static void Validate(string name, ushort format, ushort channels, int sampleRate, ushort bits)
    {
        if (format != FormatPcm && format != FormatFloat)
            throw Bad(name, $"unsupported format tag {format} (only PCM and 32-bit float)");
        if (channels == 0) throw Bad(name, "zero channels");
        if (sampleRate <= 0) throw Bad(name, $"invalid sample rate {sampleRate}");
        if (format == FormatPcm && bits != 8 && bits != 16 && bits != 24)
            throw Bad(name, $"unsupported PCM sample size {bits} bits (8, 16 or 24)");
        if (format == FormatFloat && bits != 32)
            throw Bad(name, $"unsupported float sample size {bits} bits (only 32)");
    }

    private static AudioClip Decode(string name, ReadOnlySpan<byte> data, ushort format, int channels, int rate, int bits)
    {
        int bytesPer = bits / 8;
        int frameBytes = bytesPer * channels;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, and 2 bytes are left unread.
        int frames = data.Length / frameBytes;
        var samples = new float[frames];
        float scale = 1f / channels;
        for (int i = 0; i < frames; i++)
        {
            float sum = 0;
            var frame = data.Slice(i * frameBytes, frameBytes);
            for (int c = 0; c < channels; c++)
            {
                var s = frame.Slice(c * bytesPer, bytesPer);
                // Integer samples are divided by half their range, so 8-bit 0, 128 and 255 become
                // -1, 0 and about 0.992. In the 24-bit case the sbyte cast carries the sign into
                // the upper bits: bytes 00 00 80 give -8388608, which is -1.
                sum += format == FormatFloat
                    ? BinaryPrimitives.ReadSingleLittleEndian(s)
                    : bits switch
                    {
                        8 => (s[0] - 128) / 128f,
                        16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                        _ => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                    };
            }
            float v = sum * scale;
            // One NaN or infinite channel silences the whole frame, as it spoils the sum. Clamping
            // comes after averaging, so float channels of 1.5 and 0.5 give 1, not 0.75.
            samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return new AudioClip(name, samples, rate);
    }

    /// <summary>
    /// Matches case-sensitively, and all four characters count, including the trailing space of
    /// "fmt ". Too few bytes is a mismatch, not an error.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> file, int at, string tag)
    {
        if (at + 4 > file.Length) return false;
        for (int i = 0; i < 4; i++)
            if (file[at + i] != tag[i]) return false;
        return true;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that call sites write throw and the
    /// compiler sees that the path ends there.
    /// </summary>
    private static InvalidDataException Bad(string name, string what) => new($"WAV '{name}': {what}");
}

/// <summary>Writes a clip as a 16-bit mono PCM WAV file; for debugging and tests.</summary>
public static class WavWriter
{
    public static void WriteFile(string path, AudioClip clip)
    {
        using var stream = File.Create(path);
        Write(stream, clip);
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        int dataBytes = clip.Samples * 2;
        var header = new byte[44];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own 8-byte tag and size: 100 samples make 200 data bytes,
        // 236 here and a 244-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(h.Slice(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(h.Slice(8));
        "fmt "u8.CopyTo(h.Slice(12));
        BinaryPrimitives.WriteInt32LittleEndian(h.Slice(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(h.Slice(24), clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h.Slice(28), clip.SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(34), 16);
        "data"u8.CopyTo(h.Slice(36));
        BinaryPrimitives.WriteInt32LittleEndian(h.Slice(40), dataBytes);
        stream.Write(header);

        var body = new byte[dataBytes];
        var src = clip.Data;
        for (int i = 0; i < src.Length; i++)
        {
            // Scaling by 32767 keeps +1 within a short. The reader divides by 32768, so a
            // full-scale sample comes back as about 0.99997.
            int v = (int)MathF.Round(Math.Clamp(src[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(i * 2), (short)v);
        }
        stream.Write(body);
    }
}
