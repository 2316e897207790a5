using System.Buffers.Binary;
using System.Text;
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.Tests.Rendering;

/// <summary>Font files built byte by byte, with only the tables the character map needs.</summary>
public sealed class FontFileTests
{
    // One font, three segments: A-C by delta, a-b through the glyph array where b has no glyph, Ж-И by delta,
    // and the closing 0xFFFF segment; also a format-0 (Macintosh) table that must be ignored.
    private static readonly FontFile Font = new("test", FontWith(
        [(0x41, 0x43, 5, null), (0x61, 0x62, 0, [9, 0]), (0x416, 0x418, 20, null), (0xFFFF, 0xFFFF, 1, null)]));

    [Theory]
    [InlineData('A', true)]
    [InlineData('C', true)]
    [InlineData('D', false)]
    [InlineData('@', false)]
    [InlineData('a', true)]
    [InlineData('b', false)]
    [InlineData('Ж', true)]
    [InlineData('И', true)]
    [InlineData('Й', false)]
    [InlineData('\uFFFF', false)]
    public void A_character_is_drawable_when_the_character_map_gives_it_a_glyph(char character, bool drawable)
    {
        Assert.Equal(drawable, Font.CanDraw(new Rune(character)));
    }

    [Fact]
    public void The_codepoints_are_the_mapped_ones_ascending()
    {
        Assert.Equal([0x41, 0x42, 0x43, 0x61, 0x416, 0x417, 0x418], Font.Codepoints);
    }

    [Fact]
    public void Characters_outside_the_drawn_scripts_invisible_ones_and_combining_marks_are_left_out_even_when_mapped()
    {
        // The soft hyphen is a format mark, U+0483 a combining mark over Cyrillic letters; the two ideographs lie outside the scripts drawn.
        var font = new FontFile("wide", FontWith(
            [(0x41, 0x41, 1, null), (0xAC, 0xAE, 7, null), (0x482, 0x484, 9, null), (0x4E00, 0x4E01, 2, null), (0xFFFF, 0xFFFF, 1, null)]));

        Assert.Equal([0x41, 0xAC, 0xAE, 0x482], font.Codepoints);
        Assert.False(font.CanDraw(new Rune(0xAD)));
        Assert.False(font.CanDraw(new Rune(0x483)));
        Assert.False(font.CanDraw(new Rune(0x4E00)));
    }

    public static TheoryData<byte[]> Unreadable => new()
    {
        Array.Empty<byte>(),
        new byte[12],
        FontWith([(0x41, 0x43, 5, null), (0xFFFF, 0xFFFF, 1, null)])[..40],
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_without_a_readable_character_map_draws_nothing(byte[] data)
    {
        var font = new FontFile("broken", data);

        Assert.Empty(font.Codepoints);
        Assert.False(font.CanDraw(new Rune('A')));
    }

    /// <summary>An offset table with one <c>cmap</c> table: a Macintosh format-0 subtable, then a Windows Unicode format-4 one of these segments.</summary>
    private static byte[] FontWith((int Start, int End, int Delta, int[]? Glyphs)[] segments)
    {
        var format4 = new List<byte>();
        int n = segments.Length;
        void U16(List<byte> to, int value) => to.AddRange([(byte)(value >> 8), (byte)value]);
        U16(format4, 4);
        U16(format4, 0);
        U16(format4, 0);
        U16(format4, n * 2);
        U16(format4, 0);
        U16(format4, 0);
        U16(format4, 0);
        foreach (var s in segments)
        {
            U16(format4, s.End);
        }
        U16(format4, 0);
        foreach (var s in segments)
        {
            U16(format4, s.Start);
        }
        foreach (var s in segments)
        {
            U16(format4, s.Delta);
        }
        // Glyph arrays follow the range offsets, in segment order.
        int arrayAt = 0;
        for (int i = 0; i < n; i++)
        {
            U16(format4, segments[i].Glyphs is null ? 0 : ((n - i) * 2) + (arrayAt * 2));
            arrayAt += segments[i].Glyphs?.Length ?? 0;
        }
        foreach (var s in segments)
        {
            foreach (int glyph in s.Glyphs ?? [])
            {
                U16(format4, glyph);
            }
        }
        BinaryPrimitives.WriteUInt16BigEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(format4)[2..], (ushort)format4.Count);

        byte[] format0 = [0, 0, 0, 0, 0, 0, .. Enumerable.Repeat((byte)3, 256)];
        BinaryPrimitives.WriteUInt16BigEndian(format0.AsSpan(2), (ushort)format0.Length);
        var cmap = new List<byte>();
        U16(cmap, 0);
        U16(cmap, 2);
        int first = 4 + 16;
        foreach ((int platform, int encoding, int offset) in (ReadOnlySpan<(int, int, int)>)[(1, 0, first), (3, 1, first + format0.Length)])
        {
            U16(cmap, platform);
            U16(cmap, encoding);
            U16(cmap, offset >> 16);
            U16(cmap, offset);
        }
        cmap.AddRange(format0);
        cmap.AddRange(format4);

        var file = new List<byte>();
        U16(file, 1);
        U16(file, 0);
        U16(file, 1);
        U16(file, 16);
        U16(file, 0);
        U16(file, 0);
        file.AddRange("cmap"u8.ToArray());
        U16(file, 0);
        U16(file, 0);
        U16(file, 0);
        U16(file, 12 + 16);
        U16(file, cmap.Count >> 16);
        U16(file, cmap.Count);
        file.AddRange(cmap);
        return [.. file];
    }
}
