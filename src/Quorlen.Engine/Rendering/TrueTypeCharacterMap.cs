using System.Buffers.Binary;

namespace Quorlen.Engine.Rendering;

/// <summary>Which characters a TrueType or OpenType file has glyphs for, read from its <c>cmap</c> table.</summary>
/// <remarks>Reads the Unicode subtables of formats 4 (the basic plane) and 12 (all planes): every font of use here has one.</remarks>
internal static class TrueTypeCharacterMap
{
    /// <summary>Those of <paramref name="candidates"/> that the font maps to a glyph other than the missing-glyph box, in their order; none when the file has no Unicode map that can be read.</summary>
    public static int[] Mapped(byte[] data, IEnumerable<int> candidates)
    {
        try
        {
            int cmap = TableOffset(data, "cmap"u8);
            if (cmap < 0)
            {
                return [];
            }
            int count = U16(data, cmap + 2);
            int best = -1;
            ushort bestFormat = 0;
            for (int i = 0; i < count; i++)
            {
                int record = cmap + 4 + (i * 8);
                int platform = U16(data, record);
                int encoding = U16(data, record + 2);
                int subtable = cmap + (int)U32(data, record + 4);
                ushort format = U16(data, subtable);
                // Windows Unicode (basic or all planes) and the Unicode platform hold the same map; format 12 covers more.
                bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
                {
                    best = subtable;
                    bestFormat = format;
                }
            }
            if (best < 0)
            {
                return [];
            }
            return [.. candidates.Where(c => (bestFormat == 12 ? GlyphIndex12(data, best, c) : GlyphIndex4(data, best, c)) != 0)];
        }
        catch (ArgumentOutOfRangeException)
        {
            // A truncated or corrupt table.
            return [];
        }
    }

    private static long GlyphIndex4(byte[] data, int subtable, int codepoint)
    {
        if (codepoint is < 0 or > 0xFFFF)
        {
            return 0;
        }
        int segments = U16(data, subtable + 6) / 2;
        int ends = subtable + 14;
        int starts = ends + (segments * 2) + 2;
        int deltas = starts + (segments * 2);
        int rangeOffsets = deltas + (segments * 2);
        for (int i = 0; i < segments; i++)
        {
            if (codepoint > U16(data, ends + (i * 2)))
            {
                continue;
            }
            int start = U16(data, starts + (i * 2));
            if (codepoint < start)
            {
                return 0;
            }
            int delta = U16(data, deltas + (i * 2));
            int rangeOffset = U16(data, rangeOffsets + (i * 2));
            if (rangeOffset == 0)
            {
                return (codepoint + delta) & 0xFFFF;
            }
            // The offset counts from its own place in the table, in bytes.
            int glyph = U16(data, rangeOffsets + (i * 2) + rangeOffset + ((codepoint - start) * 2));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private static long GlyphIndex12(byte[] data, int subtable, int codepoint)
    {
        long groups = U32(data, subtable + 12);
        for (long i = 0; i < groups; i++)
        {
            int group = subtable + 16 + (int)(i * 12);
            long start = U32(data, group);
            if (codepoint >= start && codepoint <= U32(data, group + 4))
            {
                return U32(data, group + 8) + (codepoint - start);
            }
        }
        return 0;
    }

    private static int TableOffset(byte[] data, ReadOnlySpan<byte> tag)
    {
        int tables = U16(data, 4);
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + (i * 16);
            if (data.AsSpan(record, 4).SequenceEqual(tag))
            {
                return (int)U32(data, record + 8);
            }
        }
        return -1;
    }

    private static ushort U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));

    private static uint U32(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
