using Quorlen.Engine.Rendering;
using Quorlen.Render;

namespace Quorlen.Content;

/// <summary>
/// The eight snake skins, painted in code. A skin is one repeat of the body pattern: u runs two body
/// thicknesses along the snake (the shader repeats it), v runs across the body from side +1 (v = 0) to
/// side −1 (v = 1), with the back of the snake along v = 0.5.
/// </summary>
/// <remarks>Patterns are drawn in body units (a = 0 to 2 along, c = 0 to 1 across), so spots stay round.</remarks>
public static class SnakeSkins
{
    public const int Width = 128;
    public const int Height = 32;

    /// <summary>Along the body, in thicknesses, that one skin picture covers.</summary>
    public const float Repeat = 2f;

    private const int Samples = 4;

    public static string Title(int id) => id switch
    {
        0 => "Meadow",
        1 => "Lagoon",
        2 => "Coral",
        3 => "Grape",
        4 => "Tiger",
        5 => "Mint",
        6 => "Candy",
        7 => "Night",
        _ => throw new ArgumentOutOfRangeException(nameof(id)),
    };

    public static Texture Make(int id)
    {
        Func<float, float, Color> paint = Painter(id);
        var texture = new Texture("SnakeSkin" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Supersampled, so edges come out smooth without a blur.
                float r = 0f, g = 0f, b = 0f;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float a = (x + ((sx + 0.5f) / Samples)) / Width * Repeat;
                        float c = (y + ((sy + 0.5f) / Samples)) / Height;
                        Color p = paint(a, c);
                        r += p.R;
                        g += p.G;
                        b += p.B;
                    }
                }
                const float n = Samples * Samples;
                texture.SetPixel(x, y, new Color(r / n, g / n, b / n));
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The skin's turbo glow: a light, saturated colour of its pattern (a dark skin glows in its accent),
    /// added to what lies under it.
    /// </summary>
    public static Material GlowMaterial(int id, Shader? shader) =>
        new(SnakeMeshGenerator.GlowMaterialName(id), shader) { Color = GlowColor(id), Blend = BlendMode.Additive };

    internal static Color GlowColor(int id) => id switch
    {
        0 => new Color(0.62f, 1.00f, 0.30f),
        1 => new Color(0.35f, 0.85f, 1.00f),
        2 => new Color(1.00f, 0.76f, 0.26f),
        3 => new Color(0.90f, 0.50f, 1.00f),
        4 => new Color(1.00f, 0.62f, 0.18f),
        5 => new Color(0.35f, 1.00f, 0.82f),
        6 => new Color(1.00f, 0.45f, 0.75f),
        7 => new Color(0.25f, 0.92f, 1.00f),
        _ => throw new ArgumentOutOfRangeException(nameof(id)),
    };

    /// <summary>The skin's colour at a = 0 to 2 thicknesses along and c = 0 to 1 across.</summary>
    internal static Func<float, float, Color> Painter(int id) => id switch
    {
        0 => Meadow,
        1 => Lagoon,
        2 => Coral,
        3 => Grape,
        4 => Tiger,
        5 => Mint,
        6 => Candy,
        7 => Night,
        _ => throw new ArgumentOutOfRangeException(nameof(id)),
    };

    /// <summary>Green with dark cross bands edged in lime, and a paler belly at the sides.</summary>
    private static Color Meadow(float a, float c)
    {
        Color body = Mix(new Color(0.30f, 0.70f, 0.20f), new Color(0.62f, 0.84f, 0.34f), Belly(c));
        float d = MathF.Abs(Wrap(a, 1f) - 0.5f);
        Color banded = Mix(body, new Color(0.74f, 0.93f, 0.30f), Step(0.20f, d) * (1f - Step(0.25f, d)));
        return Mix(banded, new Color(0.10f, 0.36f, 0.12f), 1f - Step(0.20f, d));
    }

    /// <summary>Deep blue with a bright stripe down the back and pearl dots along both flanks.</summary>
    private static Color Lagoon(float a, float c)
    {
        Color body = Mix(new Color(0.10f, 0.30f, 0.72f), new Color(0.05f, 0.16f, 0.45f), Belly(c));
        float back = MathF.Abs(c - 0.5f);
        body = Mix(body, new Color(0.40f, 0.86f, 0.98f), 1f - Step(0.09f, back));
        body = Mix(body, new Color(0.88f, 0.97f, 1.00f), 1f - Step(0.035f, back));
        float dots = MathF.Min(Distance(a, c, 0.25f, 0.22f, 0.5f), Distance(a, c, 0.5f, 0.78f, 0.5f));
        return Mix(body, new Color(0.93f, 0.96f, 1.00f), 1f - Step(0.075f, dots));
    }

    /// <summary>Wide red rings, then black, yellow and black, as on a banded reef snake.</summary>
    private static Color Coral(float a, float c)
    {
        float t = Wrap(a, 2f);
        Color ring = t < 1.05f ? new Color(0.86f, 0.16f, 0.14f)
            : t < 1.25f ? new Color(0.07f, 0.06f, 0.06f)
            : t < 1.75f ? new Color(0.98f, 0.82f, 0.26f)
            : t < 1.95f ? new Color(0.07f, 0.06f, 0.06f)
            : new Color(0.86f, 0.16f, 0.14f);
        return ring * (1f - (0.15f * Belly(c)));
    }

    /// <summary>Purple with pink spots ringed in a darker plum, staggered across the back.</summary>
    private static Color Grape(float a, float c)
    {
        Color body = Mix(new Color(0.46f, 0.22f, 0.70f), new Color(0.32f, 0.14f, 0.52f), Belly(c));
        float spot = MathF.Min(
            MathF.Min(Distance(a, c, 0.5f, 0.30f, 2f), Distance(a, c, 1.5f, 0.70f, 2f)),
            MathF.Min(Distance(a, c, 1.0f, 0.5f, 2f), Distance(a, c, 0.0f, 0.5f, 2f)) + 0.05f);
        body = Mix(body, new Color(0.24f, 0.08f, 0.36f), 1f - Step(0.21f, spot));
        return Mix(body, new Color(0.99f, 0.56f, 0.80f), 1f - Step(0.16f, spot));
    }

    /// <summary>Orange with black chevron stripes and a cream belly.</summary>
    private static Color Tiger(float a, float c)
    {
        Color body = Mix(new Color(0.96f, 0.55f, 0.10f), new Color(0.99f, 0.88f, 0.66f), Belly(c));
        float s = Wrap(a + (0.45f * MathF.Abs(c - 0.5f)), 0.5f);
        return Mix(body, new Color(0.08f, 0.05f, 0.04f), 1f - Step(0.12f, s));
    }

    /// <summary>Teal with a white zigzag along the back and darker flanks.</summary>
    private static Color Mint(float a, float c)
    {
        Color body = Mix(new Color(0.16f, 0.72f, 0.62f), new Color(0.06f, 0.42f, 0.40f), Belly(c));
        float tooth = Wrap(a, 0.5f) / 0.5f;
        float zig = 0.5f + (0.22f * ((2f * MathF.Abs(tooth - 0.5f)) - 0.5f));
        float d = MathF.Abs(c - zig);
        body = Mix(body, new Color(0.05f, 0.30f, 0.28f), 1f - Step(0.09f, d));
        return Mix(body, new Color(0.96f, 1.00f, 0.98f), 1f - Step(0.055f, d));
    }

    /// <summary>Pink and white stripes twisting round the body.</summary>
    private static Color Candy(float a, float c)
    {
        float t = Wrap(a + (0.8f * c), 0.5f);
        Color stripe = t < 0.25f ? new Color(1.00f, 0.42f, 0.66f) : new Color(0.99f, 0.95f, 0.97f);
        float edge = MathF.Min(MathF.Abs(t - 0.25f), MathF.Min(t, 0.5f - t));
        return Mix(stripe, new Color(0.86f, 0.20f, 0.46f), 1f - Step(0.018f, edge));
    }

    /// <summary>Charcoal with glowing cyan diamonds down the back and magenta dots on the flanks.</summary>
    private static Color Night(float a, float c)
    {
        Color body = Mix(new Color(0.14f, 0.15f, 0.22f), new Color(0.07f, 0.07f, 0.11f), Belly(c));
        float da = MathF.Abs(Wrap(a, 1f) - 0.5f);
        float diamond = (da / 0.30f) + (MathF.Abs(c - 0.5f) / 0.20f);
        body = Mix(body, new Color(0.20f, 0.92f, 1.00f), 1f - Step(1f, diamond));
        body = Mix(body, new Color(0.80f, 1.00f, 1.00f), 1f - Step(0.45f, diamond));
        float dots = MathF.Min(Distance(a, c, 0f, 0.2f, 1f), Distance(a, c, 0f, 0.8f, 1f));
        return Mix(body, new Color(0.96f, 0.28f, 0.86f), 1f - Step(0.07f, dots));
    }

    /// <summary>0 on the back, 1 at the sides.</summary>
    private static float Belly(float c)
    {
        float s = MathF.Abs(c - 0.5f) * 2f;
        return s * s;
    }

    /// <summary>Distance to the nearest of a row of points (a0 + k·period, c0), across the wrap.</summary>
    private static float Distance(float a, float c, float a0, float c0, float period)
    {
        float da = Wrap(a - a0, period);
        da = MathF.Min(da, period - da);
        float dc = c - c0;
        return MathF.Sqrt((da * da) + (dc * dc));
    }

    private static float Wrap(float value, float period) => value - (MathF.Floor(value / period) * period);

    private static float Step(float edge, float value) => value < edge ? 0f : 1f;

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}
