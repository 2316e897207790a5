using System.Text;
using Quorlen.Content;
using Quorlen.Engine.Rendering;

namespace Quorlen.Client.Tests.Content;

public sealed class UIFontsTests
{
    private static readonly FontFile Font = UIFonts.Load();

    [Fact]
    public void The_menu_font_draws_every_printable_character_of_ascii_and_latin_1()
    {
        int[] printable = [.. Enumerable.Range(0x20, 0x7F - 0x20), .. Enumerable.Range(0xA0, 0x60).Where(c => c != 0xAD)];

        Assert.All(printable, c => Assert.True(Font.CanDraw(new Rune(c)), $"U+{c:X4} is not drawn"));
    }

    [Fact]
    public void The_menu_font_draws_the_scripts_of_most_names_but_not_the_whole_font()
    {
        // DejaVu Sans covers these blocks whole or nearly so; far fewer than the whole font, which would not fit one atlas.
        Assert.InRange(Font.Codepoints.Count, 900, 1400);
        Assert.Equal(Font.Codepoints.Order(), Font.Codepoints);
        Assert.All("ŁőŽșΩλЖщẞ€—…", c => Assert.True(Font.CanDraw(new Rune(c)), $"{c} is not drawn"));
    }
}
