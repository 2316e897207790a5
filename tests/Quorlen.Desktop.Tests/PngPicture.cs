/*
 * Decodes a PNG file so that tests can look at single pixels. Read walks the chunks, taking the
 * size and colour type from IHDR and joining the IDAT data, then inflates the result. Unfilter
 * turns that into plain rows, with Paeth as one of its predictors, and Read widens them to RGBA
 * for the private constructor.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorlen.Desktop.Tests;

/// <summary>A decoded PNG, RGBA bytes row by row from the top; reads the 8-bit RGB and RGBA files that screenshots are.</summary>
public sealed class PngPicture
{
    private static readonly byte[] s_signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngPicture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>The pixel at (x, y) counted from the top left, as it appears on the screen.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Rows have no padding: at width 10, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92.
            // Keep x below Width, since x = Width lands on the next row.
            int at = ((y * Width) + x) * 4;
            return (Rgba[at], Rgba[at + 1], Rgba[at + 2], Rgba[at + 3]);
        }
    }

    /// <summary>How many distinct opaque colours the picture holds (up to <paramref name="enough"/>).</summary>
    public int DistinctColours(int enough = int.MaxValue)
    {
        var seen = new HashSet<int>();
        for (int at = 0; at < Rgba.Length && seen.Count < enough; at += 4)
        {
            // Alpha is left out of the key, so pixels that differ only in alpha count as one
            // colour.
            seen.Add((Rgba[at] << 16) | (Rgba[at + 1] << 8) | Rgba[at + 2]);
        }
        return seen.Count;
    }

    public static PngPicture Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(s_signature))
        {
            throw new InvalidDataException($"'{path}' is not a PNG file.");
        }
        int width = 0, height = 0, colourType = 0;
        using var compressed = new MemoryStream();
        int offset = 8;
        // A chunk is a four-byte big-endian length, a four-byte type, the data and a four-byte
        // checksum.
        while (offset + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(offset));
            string type = System.Text.Encoding.ASCII.GetString(file, offset + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(offset + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8];
                colourType = data[9];
                if (depth != 8 || (colourType != 2 && colourType != 6) || data[12] != 0)
                {
                    throw new InvalidDataException($"Only 8-bit RGB or RGBA without interlacing is read, not depth {depth} type {colourType}.");
                }
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so they are joined before
                // inflating.
                compressed.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            // The 12 covers length, type and checksum: a 13-byte IHDR at offset 8 leads to offset
            // 33.
            offset += 12 + length;
        }
        int channels = colourType == 6 ? 4 : 3;
        int stride = width * channels;
        // Each row is preceded by its filter byte: two RGB pixels take 1 + 6 bytes.
        byte[] raw = new byte[(stride + 1) * height];
        // Writing left the position at the end; without the rewind nothing would be inflated.
        compressed.Position = 0;
        using (var inflater = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            inflater.ReadExactly(raw);
        }
        byte[] rows = Unfilter(raw, stride, height, channels);
        byte[] rgba = new byte[width * height * 4];
        for (int i = 0, o = 0; i < rows.Length; i += channels, o += 4)
        {
            rgba[o] = rows[i];
            rgba[o + 1] = rows[i + 1];
            rgba[o + 2] = rows[i + 2];
            rgba[o + 3] = channels == 4 ? rows[i + 3] : (byte)255;
        }
        return new PngPicture(width, height, rgba);
    }

    /// <summary>
    /// Works from the top left onwards, because each byte is predicted from bytes already restored.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        byte[] rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            int src = (y * (stride + 1)) + 1;
            int dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // The same channel's byte to the left, above, and above left; neighbours outside
                // the picture count as 0.
                int a = x >= bpp ? rows[dst + x - bpp] : 0;
                int b = y > 0 ? rows[dst + x - stride] : 0;
                int c = x >= bpp && y > 0 ? rows[dst + x - stride - bpp] : 0;
                int value = raw[src + x];
                // The cast keeps the sum modulo 256, as PNG filters require: 200 + 100 becomes 44.
                rows[dst + x] = (byte)(filter switch
                {
                    0 => value,
                    1 => value + a,
                    2 => value + b,
                    3 => value + ((a + b) / 2),
                    4 => value + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                });
            }
        }
        return rows;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
        // estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
