using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// How far out from a picture's centre every sample reads fully opaque texels, and how far every sample
/// reads fully clear ones: radii in the picture's own half-widths (1 at the middle of an edge, an ellipse
/// on a picture that is not square), 0 when there is no such disc.
/// </summary>
/// <remarks>
/// The radii are a bilinear sample's reach short of the first texel that breaks them, so that a sample
/// inside reads only such texels, however the rasteriser rounds its coordinates. Over an opaque texel an
/// alpha blend writes the source alone, and over a clear one leaves the target as it was, bit for bit.
/// </remarks>
internal readonly record struct TextureCores(float Opaque, float Clear)
{
    // A bilinear sample reads the texels within one texel on each axis; half as much again for rounding.
    private const float ReachTexels = 1.5f;

    public static TextureCores Of(TextureBase texture)
    {
        if (texture is not Texture picture || picture.Width < 4 || picture.Height < 4)
        {
            return default;
        }
        byte[] pixels = picture.Pixels;
        int width = picture.Width;
        int height = picture.Height;
        float halfW = width * 0.5f;
        float halfH = height * 0.5f;
        float notOpaque = float.MaxValue;
        float notClear = float.MaxValue;
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f - halfH) / halfH;
            int row = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                byte alpha = pixels[row + (x * 4) + 3];
                float u = (x + 0.5f - halfW) / halfW;
                float r2 = (u * u) + (v * v);
                if (alpha != 255)
                {
                    notOpaque = MathF.Min(notOpaque, r2);
                }
                if (alpha != 0)
                {
                    notClear = MathF.Min(notClear, r2);
                }
            }
        }
        // One texel in half-widths along the coarser axis, times the sample's reach, taken off each radius.
        float margin = ReachTexels * 2f * MathF.Max(1f / width, 1f / height) * MathF.Sqrt(2f);
        // Opaque only on the quad itself; beyond it nothing is drawn, which is as good as clear.
        return new TextureCores(MathF.Min(Shrink(notOpaque, margin), 1f - margin), Shrink(notClear, margin));
    }

    private static float Shrink(float squared, float margin) =>
        squared == float.MaxValue ? float.MaxValue : MathF.Max(0f, MathF.Sqrt(squared) - margin);
}
