/*
 * Reads and writes PNG files for the window tests, with the framework's zlib stream doing the
 * compression. Decode walks the chunks, inflates the image data, undoes the row filters and widens
 * each pixel to RGBA; Encode goes the other way with unfiltered rows. Both meet in one flat array
 * of four bytes a pixel, which the indexer, the counting methods and Paste work on. A picture
 * comes from Load, Decode or Blank, as the constructor is private.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Nodewalk.Desktop.Tests.Support;

/// <summary>An 8-bit RGBA picture decoded from a PNG file; pixel (0, 0) is the top-left.</summary>
public sealed class Png
{
    /// <summary>
    /// Rows from the top, four bytes a pixel in the order R, G, B, A; the length is Width * Height
    /// * 4. Paste changes it in place.
    /// </summary>
    private readonly byte[] rgba;

    /// <summary>
    /// Keeps the given array without copying it or checking its length, so callers hand over a new
    /// one of the right size.
    /// </summary>
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // The cast to uint turns a negative coordinate into a huge one, so one comparison
            // covers both ends. Without it, an x past the right edge would read a pixel of the
            // next row.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    /// <summary>
    /// Packs red, green and blue into one int for the set. Alpha is left out, so pixels that differ
    /// only in alpha count as one colour.
    /// </summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) set.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return set.Count;
    }

    /// <summary>Pixels inside the rectangle for which the test holds.</summary>
    public int Count(int x0, int y0, int w, int h, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        // The rectangle is not clipped: a part outside the picture makes the indexer throw. A
        // width or height of zero gives 0.
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (test(this[x, y])) n++;
        return n;
    }

    public static Png Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>A blank picture to draw into with <see cref="Paste"/>.</summary>
    public static Png Blank(int width, int height, (byte R, byte G, byte B) colour)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (colour.R, colour.G, colour.B, 255);
        return new Png(width, height, px);
    }

    /// <summary>Draws <paramref name="source"/> shrunk (box-averaged) into the rectangle at (x0, y0) of size w × h.</summary>
    public void Paste(Png source, int x0, int y0, int w, int h)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The source columns from sx0 up to, not including, sx1 fall on target column x:
                // shrinking 10 columns to 4 gives 0-2, 2-5, 5-7 and 7-10. Math.Max keeps at least
                // one column when the target is wider than the source, so n below is not zero.
                int sx0 = x * source.Width / w, sx1 = Math.Max(sx0 + 1, (x + 1) * source.Width / w);
                int sy0 = y * source.Height / h, sy1 = Math.Max(sy0 + 1, (y + 1) * source.Height / h);
                int r = 0, g = 0, b = 0, n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        var c = source[sx, sy];
                        r += c.R; g += c.G; b += c.B; n++;
                    }
                // The index is computed without the indexer's range check, so the caller must keep
                // the rectangle inside this picture. Source alpha is ignored and the result is
                // opaque.
                int i = ((y0 + y) * Width + x0 + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(r / n), (byte)(g / n), (byte)(b / n), 255);
            }
    }

    /// <summary>The picture as an 8-bit RGBA PNG file.</summary>
    public byte[] Encode()
    {
        using var raw = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so it must close before
        // raw is read; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < Height; y++)
            {
                // Each row starts with its filter type; 0 means the bytes follow unchanged.
                z.WriteByte(0);
                z.Write(rgba, y * Width * 4, Width * 4);
            }
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    public void Save(string path) => File.WriteAllBytes(path, Encode());

    /// <summary>
    /// Writes length, type, data and checksum in that order. The length counts the data alone.
    /// </summary>
    private static void Chunk(Stream to, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        to.Write(head);
        to.Write(data);
        // The checksum covers type and data but not the length, hence the cut at byte 4. The
        // register starts as all ones, is carried from the first call into the second and is
        // inverted once at the end.
        uint crc = Crc(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        to.Write(tail);
    }

    /// <summary>
    /// Feeds bytes into a running CRC-32 register, lowest bit first. The caller supplies the start
    /// value and the final inversion, which lets one checksum span two buffers.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes, uint crc)
    {
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    /// <summary>Non-interlaced 8-bit greyscale, RGB, grey+alpha or RGBA, as written by common encoders.</summary>
    public static Png Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file");
        int width = 0, height = 0, colourType = -1;
        using var idat = new MemoryStream();
        int pos = 8;
        // A chunk is 4 bytes of length, 4 of type, the data and 4 of checksum, which is stepped
        // over. A 13-byte IHDR at position 8 therefore puts the next chunk at 33.
        while (pos + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    int depth = data[8];
                    colourType = data[9];
                    if (depth != 8) throw new InvalidDataException($"Bit depth {depth} is not supported");
                    if (data[12] != 0) throw new InvalidDataException("Interlaced PNGs are not supported");
                    break;
                case "IDAT":
                    // The image data may be split over several IDAT chunks that form a single zlib
                    // stream, so they are joined before inflating.
                    idat.Write(data);
                    break;
            }
            pos += 12 + length;
            if (type == "IEND") break;
        }
        // Bytes per pixel. Palette images (type 3) and files with no IHDR (still -1) are refused
        // here.
        int channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"Colour type {colourType} is not supported") };

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // One extra byte a row holds the filter type: an RGB picture 2 pixels wide has a stride of
        // 6 and takes 7 bytes a row.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        // Read may return fewer bytes than asked for, so it is repeated until the buffer is full.
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("The image data ends early");
            read += n;
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper left neighbours of the same channel, taken from bytes
                // already restored; outside the picture they count as 0. This is why rows go top
                // down and bytes left to right.
                int a = i >= channels ? outLine[i - channels] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= channels && y > 0 ? prev[i - channels] : 0;
                int v = line[i];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Filter {filter} is not a PNG filter"),
                };
                // The sum wraps at 256, as the filters require: 250 + 10 is stored as 4.
                outLine[i] = (byte)v;
            }
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            int s = p * channels, d = p * 4;
            switch (channels)
            {
                case 1: rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s]; rgba[d + 3] = 255; break;
                case 2: rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s]; rgba[d + 3] = pixels[s + 1]; break;
                case 3: rgba[d] = pixels[s]; rgba[d + 1] = pixels[s + 1]; rgba[d + 2] = pixels[s + 2]; rgba[d + 3] = 255; break;
                default: Array.Copy(pixels, s, rgba, d, 4); break;
            }
        }
        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
