/*
 * Does float RGBA arithmetic and HSV conversion; the operators scale alpha along with the colour,
 * and nothing here clamps, so results can leave 0 to 1.
 */
namespace Quorlen.Engine.Rendering;

/// <summary>An RGBA colour, each channel a float from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);

    public static Color operator /(Color c, float d) => new(c.R / d, c.G / d, c.B / d, c.A / d);

    public static Color operator *(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A * f);

    /// <summary>From hue, saturation and value, each 0 to 1; opaque.</summary>
    public static Color FromHsv(float hue, float saturation, float value)
    {
        // Hue wraps around: 1.25 acts as 0.25, and -0.25 as 0.75.
        float h = (hue - MathF.Floor(hue)) * 6f;
        // A tiny negative hue can round h up to 6; the modulo brings that back to sector 0.
        int sector = (int)h % 6;
        float f = h - MathF.Floor(h);
        float p = value * (1f - saturation);
        float q = value * (1f - (saturation * f));
        float t = value * (1f - (saturation * (1f - f)));
        // Hue 0.25 at full saturation and value gives h 1.5, sector 1, q 0.5: (0.5, 1, 0).
        return sector switch
        {
            0 => new Color(value, t, p),
            1 => new Color(q, value, p),
            2 => new Color(p, value, t),
            3 => new Color(p, q, value),
            4 => new Color(t, p, value),
            _ => new Color(value, p, q),
        };
    }
}
