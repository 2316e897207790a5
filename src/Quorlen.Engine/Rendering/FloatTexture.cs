namespace Quorlen.Engine.Rendering;

/// <summary>A texture of four 32-bit floats per texel, written texel by texel; row 0 is at v = 0.</summary>
public sealed class FloatTexture : TextureBase
{
    public FloatTexture(string name, int width, int height)
        : base(name, width, height)
    {
        Data = new float[width * height * 4];
        FilterNearest = true;
    }

    /// <summary>Red, green, blue, alpha per texel, row by row.</summary>
    public float[] Data { get; }

    public void SetPixel(int x, int y, float r, float g, float b, float a)
    {
        int at = ((y * Width) + x) * 4;
        Data[at] = r;
        Data[at + 1] = g;
        Data[at + 2] = b;
        Data[at + 3] = a;
    }
}
