using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace PastaKitchen.Platform;

/// <summary>
/// A small PNG writer and reader of its header, so the game keeps pictures without a graphics library: 8-bit
/// RGBA, one deflated image stream, and text chunks for what a picture shows.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <param name="rgba">Straight (not premultiplied) RGBA, rows from the top, <paramref name="width"/> × 4 bytes each.</param>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, IReadOnlyDictionary<string, string>? text = null)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not a {width}×{height} RGBA picture", nameof(rgba));
        using var file = new MemoryStream();
        file.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(file, "IHDR", header);

        foreach (var (key, value) in text ?? new Dictionary<string, string>())
            Chunk(file, "tEXt", Encoding.Latin1.GetBytes($"{key}\0{value}"));

        using (var pixels = new MemoryStream())
        {
            using (var deflate = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    deflate.WriteByte(0); // no filter
                    deflate.Write(rgba.Slice(y * stride, stride));
                }
            }
            Chunk(file, "IDAT", pixels.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>The picture's size and text chunks, or null when the bytes are not a whole PNG.</summary>
    public static (int Width, int Height, Dictionary<string, string> Text)? ReadHeader(ReadOnlySpan<byte> png)
    {
        if (Chunks(png) is not { } chunks) return null;
        var text = new Dictionary<string, string>();
        int width = 0, height = 0;
        foreach (var (type, start, length) in chunks)
        {
            var data = png.Slice(start, length);
            if (type == "IHDR" && length == 13)
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
            }
            else if (type == "tEXt" && data.IndexOf((byte)0) is var zero and > 0)
                text[Encoding.Latin1.GetString(data[..zero])] = Encoding.Latin1.GetString(data[(zero + 1)..]);
        }
        return width > 0 && height > 0 ? (width, height, text) : null;
    }

    /// <summary>
    /// The chunks up to IEND (type, where its data starts, its length), each checked against its CRC; null when
    /// the bytes are not a whole PNG.
    /// </summary>
    private static List<(string Type, int Start, int Length)>? Chunks(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length + 12 || !png[..Signature.Length].SequenceEqual(Signature)) return null;
        var chunks = new List<(string, int, int)>();
        for (int at = Signature.Length; at + 12 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            // In long: a length near 2³¹ from a damaged or crafted file must not wrap round to a small number.
            if (length < 0 || (long)at + 12 + length > png.Length) return null;
            var type = Encoding.ASCII.GetString(png.Slice(at + 4, 4));
            if (BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + length)..]) != Crc(png.Slice(at + 4, 4 + length))) return null;
            if (type == "IEND") return chunks;
            chunks.Add((type, at + 8, length));
            at += 12 + length;
        }
        return null;
    }

    /// <summary>
    /// The pixels of a PNG of the kind the game writes (8 bits a channel, RGBA or RGB, not interlaced) as straight
    /// RGBA rows from the top; null for any other kind, a damaged one, or one of more than <paramref name="maxPixels"/>.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba)? Decode(ReadOnlySpan<byte> png, long maxPixels)
    {
        if (Chunks(png) is not { Count: > 0 } chunks || chunks[0] is not ("IHDR", var h, 13)) return null;
        int width = BinaryPrimitives.ReadInt32BigEndian(png[h..]), height = BinaryPrimitives.ReadInt32BigEndian(png[(h + 4)..]);
        byte depth = png[h + 8], colour = png[h + 9];
        if (width <= 0 || height <= 0 || (long)width * height > maxPixels) return null;
        if (depth != 8 || colour is not (6 or 2) || png[h + 10] != 0 || png[h + 11] != 0 || png[h + 12] != 0) return null;
        int channels = colour == 6 ? 4 : 3, stride = width * channels;

        var packed = new MemoryStream();
        foreach (var (type, start, length) in chunks)
            if (type == "IDAT") packed.Write(png.Slice(start, length));
        packed.Position = 0;
        var rows = new byte[(long)height * (stride + 1)];
        try
        {
            using var inflate = new ZLibStream(packed, CompressionMode.Decompress);
            // Exactly the rows the header promises, never more, however much the stream would inflate to.
            inflate.ReadExactly(rows);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return null;
        }

        var rgba = new byte[(long)width * height * 4];
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = rows[y * (stride + 1)];
            if (filter > 4) return null;
            rows.AsSpan(y * (stride + 1) + 1, stride).CopyTo(row);
            for (int i = 0; i < stride; i++)
            {
                int left = i >= channels ? row[i - channels] : 0, up = previous[i], corner = i >= channels ? previous[i - channels] : 0;
                row[i] += filter switch
                {
                    1 => (byte)left,
                    2 => (byte)up,
                    3 => (byte)((left + up) / 2),
                    4 => (byte)Paeth(left, up, corner),
                    _ => 0,
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, p = x * channels;
                rgba[o] = row[p];
                rgba[o + 1] = row[p + 1];
                rgba[o + 2] = row[p + 2];
                rgba[o + 3] = channels == 4 ? row[p + 3] : (byte)255;
            }
            (previous, row) = (row, previous);
        }
        return (width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// A small copy of a picture, at most <paramref name="maxWidth"/> pixels wide (each of its pixels the mean of a
    /// square of the original's), as a PNG; null when the picture does not decode (see <see cref="Decode"/>).
    /// </summary>
    public static byte[]? Thumbnail(ReadOnlySpan<byte> png, int maxWidth, long maxPixels)
    {
        if (Decode(png, maxPixels) is not var (width, height, rgba)) return null;
        int step = Math.Max(1, (width + maxWidth - 1) / maxWidth);
        if (step == 1) return Encode(rgba, width, height);
        int w = Math.Max(1, width / step), ht = Math.Max(1, height / step);
        var small = new byte[w * ht * 4];
        for (int y = 0; y < ht; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    int sum = 0;
                    for (int dy = 0; dy < step; dy++)
                        for (int dx = 0; dx < step; dx++)
                            sum += rgba[(((y * step + dy) * width) + x * step + dx) * 4 + c];
                    small[(y * w + x) * 4 + c] = (byte)(sum / (step * step));
                }
        return Encode(small, w, ht);
    }

    private static void Chunk(Stream file, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed.AsSpan(4));
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        file.Write(word);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
