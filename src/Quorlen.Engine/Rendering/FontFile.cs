using System.Globalization;
using System.Text;

namespace Quorlen.Engine.Rendering;

/// <summary>A TrueType font's file, for the backend to draw labels with.</summary>
public sealed class FontFile
{
    /// <summary>The resource name under which labels find the font unless they name another.</summary>
    public const string DefaultName = "UIFont";

    // Latin with its supplement and extensions, Greek, Cyrillic, the common punctuation (dashes, quotes, the
    // ellipsis) and currency signs: the scripts of most players' names. Each glyph costs atlas space, so not the whole font.
    private static readonly (int First, int Last)[] Blocks =
        [(0x20, 0x7E), (0xA0, 0x24F), (0x370, 0x3FF), (0x400, 0x52F), (0x1E00, 0x1EFF), (0x2010, 0x2027), (0x20A0, 0x20BF)];

    private readonly Lazy<int[]> _codepoints;

    public FontFile(string name, byte[] data)
    {
        Name = name;
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _codepoints = new Lazy<int[]>(() => TrueTypeCharacterMap.Mapped(Data, Blocks.SelectMany(b => Enumerable.Range(b.First, b.Last - b.First + 1)).Where(DrawnAlone)));
    }

    public string Name { get; }

    public byte[] Data { get; }

    /// <summary>
    /// Every character that labels in this font show, ascending: those the font has a glyph for in Latin, Greek,
    /// Cyrillic, common punctuation and currency signs, leaving out invisible ones (controls, format marks, unassigned)
    /// and combining marks, which the backend would draw apart from the letter they belong on.
    /// The backend rasterises exactly these; others draw as its stand-in glyph. None when the file cannot be read.
    /// </summary>
    public IReadOnlyList<int> Codepoints => _codepoints.Value;

    /// <summary>Whether <paramref name="character"/> is one of <see cref="Codepoints"/>.</summary>
    public bool CanDraw(Rune character) => Array.BinarySearch(_codepoints.Value, character.Value) >= 0;

    private static bool DrawnAlone(int codepoint) =>
        CharUnicodeInfo.GetUnicodeCategory(codepoint) is not (UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned
            or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark);
}
