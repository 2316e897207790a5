using System.Runtime.CompilerServices;
using Quorlen.Engine.Rendering;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>raylib fonts rasterised from the engine's font files, once each, kept until disposed.</summary>
internal sealed class GpuFonts : IDisposable
{
    /// <summary>Glyphs are rasterised this many pixels high and scaled when drawn; mipmaps keep small text smooth.</summary>
    private const int RasterSize = 64;

    private readonly ConditionalWeakTable<FontFile, Box> _fonts = [];
    private readonly List<Font> _all = [];

    /// <summary>The raylib font of <paramref name="file"/>, or raylib's built-in one when there is none or it fails to load.</summary>
    public Font For(FontFile? file, out bool builtIn)
    {
        if (file is not null)
        {
            if (!_fonts.TryGetValue(file, out Box? box))
            {
                box = new Box(Load(file));
                _fonts.Add(file, box);
            }
            if (box.Font is { } font)
            {
                builtIn = false;
                return font;
            }
        }
        builtIn = true;
        return Raylib_cs.Raylib.GetFontDefault();
    }

    public void Dispose()
    {
        foreach (Font font in _all)
        {
            Raylib_cs.Raylib.UnloadFont(font);
        }
        _all.Clear();
    }

    private Font? Load(FontFile file)
    {
        // The file's own list, so that a text box can accept exactly what is drawn; raylib draws '?' for the rest.
        int[] codepoints = [.. file.Codepoints];
        if (codepoints.Length == 0)
        {
            return null;
        }
        Font font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", file.Data, RasterSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib_cs.Raylib.GetFontDefault().Texture.Id)
        {
            return null;
        }
        Texture2D texture = font.Texture;
        Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        _all.Add(font);
        return font;
    }

    private sealed record Box(Font? Font);
}
