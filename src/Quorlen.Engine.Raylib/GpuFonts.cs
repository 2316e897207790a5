using System.Runtime.CompilerServices;
using Quorlen.Engine.Rendering;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>raylib fonts rasterised from the engine's font files, once each, kept until disposed.</summary>
internal sealed class GpuFonts : IDisposable
{
    /// <summary>Glyphs are rasterised this many pixels high and scaled when drawn; mipmaps keep small text smooth.</summary>
    private const int RasterSize = 64;

    // Printable ASCII, Latin-1 and the common punctuation (dashes, quotes, the ellipsis): every name the
    // game makes, most that players type, and the game's own texts.
    private static readonly int[] Codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), .. Enumerable.Range(0x2010, 0x18)];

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
        Font font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", file.Data, RasterSize, Codepoints, Codepoints.Length);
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
