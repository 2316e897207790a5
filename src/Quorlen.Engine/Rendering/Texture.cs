namespace Quorlen.Engine.Rendering;

/// <summary>An 8-bit RGBA picture: skins, sprites, panels. Row 0 is the bottom row (v = 0).</summary>
public sealed class Texture : TextureBase
{
    public Texture(string name, int width, int height)
        : base(name, width, height)
    {
        Pixels = new byte[width * height * 4];
    }

    /// <summary>RGBA bytes, row by row from the bottom.</summary>
    public byte[] Pixels { get; }

    public void SetPixel(int x, int y, Color color)
    {
        int at = ((y * Width) + x) * 4;
        Pixels[at] = ToByte(color.R);
        Pixels[at + 1] = ToByte(color.G);
        Pixels[at + 2] = ToByte(color.B);
        Pixels[at + 3] = ToByte(color.A);
    }

    public Color GetPixel(int x, int y)
    {
        int at = ((y * Width) + x) * 4;
        return new Color(Pixels[at] / 255f, Pixels[at + 1] / 255f, Pixels[at + 2] / 255f, Pixels[at + 3] / 255f);
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
