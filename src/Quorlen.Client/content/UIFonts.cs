using System.Reflection;
using Quorlen.Engine.Rendering;

namespace Quorlen.Content;

/// <summary>The menus' and the display's typeface: DejaVu Sans Bold, shipped under its free licence (LICENSE-DejaVu.txt beside it).</summary>
public static class UIFonts
{
    private const string ResourceName = "Quorlen.Fonts.DejaVuSans-Bold.ttf";

    public static FontFile Load()
    {
        Assembly assembly = typeof(UIFonts).Assembly;
        using Stream stream = assembly.GetManifestResourceStream(ResourceName)
            ?? throw new FileNotFoundException($"The font '{ResourceName}' is not embedded in {assembly.GetName().Name}.");
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return new FontFile(FontFile.DefaultName, data);
    }
}
