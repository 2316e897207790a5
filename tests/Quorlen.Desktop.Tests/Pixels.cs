namespace Quorlen.Desktop.Tests;

/// <summary>Coarse colour classes and pixel regions, loose enough for software rendering's small differences.</summary>
public static class Pixels
{
    /// <summary>Clearly another colour: the three channels differ by more than 60 together.</summary>
    public static bool Differ((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60;

    /// <summary>Near white: every channel above 190.</summary>
    public static bool Bright((byte R, byte G, byte B, byte A) p) => Math.Min(p.R, Math.Min(p.G, p.B)) > 190;

    /// <summary>Light grey to white: every channel above 150.</summary>
    public static bool Light((byte R, byte G, byte B, byte A) p) => Math.Min(p.R, Math.Min(p.G, p.B)) > 150;

    /// <summary>A strong colour: bright, and far from grey.</summary>
    public static bool Saturated((byte R, byte G, byte B, byte A) p)
    {
        int max = Math.Max(p.R, Math.Max(p.G, p.B));
        int min = Math.Min(p.R, Math.Min(p.G, p.B));
        return max > 150 && max - min > 140;
    }

    /// <summary>Which sixth of the colour wheel the pixel's hue falls in, 0 (red) to 5.</summary>
    public static int HueSextant((byte R, byte G, byte B, byte A) p)
    {
        float r = p.R, g = p.G, b = p.B;
        float max = MathF.Max(r, MathF.Max(g, b));
        float min = MathF.Min(r, MathF.Min(g, b));
        float c = MathF.Max(max - min, 1f);
        float h = max == r ? ((g - b) / c) : max == g ? (2f + ((b - r) / c)) : (4f + ((r - g) / c));
        h = (h + 6.5f) % 6f;
        return Math.Clamp((int)h, 0, 5);
    }

    /// <summary>
    /// The 4-connected regions of pixels that pass <paramref name="test"/>, each as its pixel count and
    /// bounding box (inclusive).
    /// </summary>
    public static List<(int Count, int Left, int Top, int Right, int Bottom)> Regions(PngPicture picture, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int w = picture.Width, h = picture.Height;
        bool[] passes = new bool[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                passes[(y * w) + x] = test(picture[x, y]);
            }
        }
        var regions = new List<(int, int, int, int, int)>();
        var stack = new Stack<int>();
        for (int start = 0; start < passes.Length; start++)
        {
            if (!passes[start])
            {
                continue;
            }
            passes[start] = false;
            stack.Push(start);
            int count = 0, left = w, top = h, right = -1, bottom = -1;
            while (stack.Count > 0)
            {
                int at = stack.Pop();
                int x = at % w, y = at / w;
                count++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
                foreach (int next in (ReadOnlySpan<int>)[x > 0 ? at - 1 : -1, x < w - 1 ? at + 1 : -1, y > 0 ? at - w : -1, y < h - 1 ? at + w : -1])
                {
                    if (next >= 0 && passes[next])
                    {
                        passes[next] = false;
                        stack.Push(next);
                    }
                }
            }
            regions.Add((count, left, top, right, bottom));
        }
        return regions;
    }
}
