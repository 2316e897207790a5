using System.Numerics;
using Quorlen.CheckScenes;

namespace Quorlen.Desktop.Tests;

/// <summary>
/// Two straight snakes, the upper one in turbo: a glow in the skin's glow colour must lie round it, beyond
/// its edge and no further than the glow reaches, and nothing round the other; both tails end in a half disc.
/// </summary>
[Collection(ScreenshotCollection.Name)]
public sealed class TurboCheckTests(ScreenshotFixture screenshots)
{
    // 720 pixels for twice the camera's half height; the origin is at the centre of the picture.
    private const float PixelsPerUnit = 720f / (2f * TurboCheckScene.CameraHalfHeight);

    // A score of 400: 5 units long, 0.4 thick.
    private const float Length = 5f;
    private const float Radius = 0.2f;

    // The glow reaches 0.65 radii beyond the edge; the tail's half disc is 0.4 radii, the width there.
    private const float GlowReach = 0.65f * Radius;
    private const float CapRadius = 0.4f * Radius;

    private const int EyeWidth = 640;

    private static readonly float TailX = TurboCheckScene.HeadX - Length;

    private PngPicture Picture => screenshots.Cached(["--scene", TurboCheckScene.Name, "--frames", "3"], ScreenshotFixture.Checks);

    private PngPicture Stereo => screenshots.Cached(["--vr", "--scene", TurboCheckScene.Name, "--frames", "3"], ScreenshotFixture.Checks);

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void The_boosting_body_glows_beyond_its_edge_in_lime_and_the_other_does_not(float x)
    {
        var faults = new List<string>();
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            foreach (float beyond in (ReadOnlySpan<float>)[0.15f, 0.35f, 0.55f])
            {
                float offset = side * (Radius + (beyond * GlowReach));
                (int tx, int ty) = AtWorld(new Vector2(x, TurboCheckScene.Offset + offset));
                (byte r, byte g, byte b, _) = Picture[tx, ty];
                if (!IsGlow(Picture[tx, ty]))
                {
                    faults.Add($"turbo: ({tx}, {ty}), {beyond} of the glow beyond the edge, is ({r}, {g}, {b}), not the glow's green");
                }
                (int px, int py) = AtWorld(new Vector2(x, -TurboCheckScene.Offset + offset));
                if (!IsBackground(Picture[px, py]))
                {
                    faults.Add($"plain: ({px}, {py}), as far beyond the edge, is {Picture[px, py]}, not background");
                }
            }
            foreach (float y in (ReadOnlySpan<float>)[TurboCheckScene.Offset, -TurboCheckScene.Offset])
            {
                (int ox, int oy) = AtWorld(new Vector2(x, y + (side * (Radius + GlowReach + 0.04f))));
                if (!IsBackground(Picture[ox, oy]))
                {
                    faults.Add($"({ox}, {oy}), past the glow's reach, is {Picture[ox, oy]}, not background");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Fact]
    public void The_tail_ends_in_a_half_disc_as_wide_as_the_body_there()
    {
        var faults = new List<string>();
        float centreY = -TurboCheckScene.Offset;
        // Columns beyond the tail point: each as tall as the disc's chord there.
        foreach (float k in (ReadOnlySpan<float>)[0.15f, 0.35f, 0.55f, 0.7f, 0.85f])
        {
            float x = TailX - (k * CapRadius);
            (int column, _) = AtWorld(new Vector2(x, centreY));
            float expected = CapRadius * MathF.Sqrt(1f - (k * k)) * PixelsPerUnit;
            float measured = HalfHeight(column, AtWorld(new Vector2(x, centreY)).Y);
            if (MathF.Abs(measured - expected) > 1.75f)
            {
                faults.Add($"{k} of the cap beyond the tail point (column {column}): half height {measured} pixels, a half disc's is {expected:0.0}");
            }
        }
        // Where a square end would have its corners, there is nothing.
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            (int cx, int cy) = AtWorld(new Vector2(TailX - (0.8f * CapRadius), centreY + (side * 0.85f * CapRadius)));
            if (!IsBackground(Picture[cx, cy]))
            {
                faults.Add($"the corner ({cx}, {cy}) of a square end is {Picture[cx, cy]}, not background");
            }
        }
        (int tipX, int tipY) = AtWorld(new Vector2(TailX - (0.75f * CapRadius), centreY));
        if (IsBackground(Picture[tipX, tipY]))
        {
            faults.Add($"the middle line at ({tipX}, {tipY}), beyond the tail point, is background");
        }
        (int pastX, int pastY) = AtWorld(new Vector2(TailX - (1.4f * CapRadius), centreY));
        if (!IsBackground(Picture[pastX, pastY]))
        {
            faults.Add($"the middle line at ({pastX}, {pastY}), past the cap, is {Picture[pastX, pastY]}, not background");
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Fact]
    public void The_boosting_tail_glows_round_its_cap_too()
    {
        (int x, int y) = AtWorld(new Vector2(TailX - CapRadius - (0.3f * GlowReach), TurboCheckScene.Offset));
        (byte r, byte g, byte b, _) = Picture[x, y];
        Assert.True(IsGlow(Picture[x, y]), $"({x}, {y}), past the turbo tail's tip, is ({r}, {g}, {b}), not the glow's green");
        (int px, int py) = AtWorld(new Vector2(TailX - CapRadius - (0.3f * GlowReach), -TurboCheckScene.Offset));
        Assert.True(IsBackground(Picture[px, py]), $"({px}, {py}), past the plain tail's tip, is {Picture[px, py]}, not background");
    }

    [Fact]
    public void Both_eyes_see_the_glow_round_the_boosting_snake_only()
    {
        PngPicture picture = Stereo;
        for (int eye = 0; eye < 2; eye++)
        {
            // The lenses bend the picture alike above and below the middle, where the snakes lie mirrored.
            int column = (eye * EyeWidth) + (EyeWidth / 2);
            (int turboTop, int turboBottom) = Extent(picture, column, 0, picture.Height / 2);
            (int plainTop, int plainBottom) = Extent(picture, column, picture.Height / 2, picture.Height);
            int turbo = turboBottom - turboTop + 1;
            int plain = plainBottom - plainTop + 1;
            Assert.True(plain > 40, $"eye {eye} shows no plain snake in column {column}: {plain} pixels");
            Assert.True(turbo > plain * 1.3f, $"eye {eye}: the boosting snake is {turbo} pixels across with its glow, the plain one {plain}");
            // The glow's own pixels: past where the plain body's edge lies, mirrored, and green.
            int mirroredEdge = picture.Height - 1 - plainBottom;
            int green = 0;
            for (int y = turboTop; y < mirroredEdge; y++)
            {
                green += IsGlow(picture[column, y]) ? 1 : 0;
            }
            Assert.True(green >= 5, $"eye {eye}: only {green} glowing pixels above the boosting body in column {column}");
        }
    }

    /// <summary>The skin's glow, a light green (0.62, 1, 0.3), added to the dark background, however faintly.</summary>
    private static bool IsGlow((byte R, byte G, byte B, byte A) p) => !IsBackground(p) && p.G > p.B + 15 && p.G >= p.R;

    /// <summary>The window's background, (13, 15, 23), give or take a little.</summary>
    private static bool IsBackground((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 13) + Math.Abs(p.G - 15) + Math.Abs(p.B - 23) <= 15;

    /// <summary>Half the run of non-background pixels through (column, row), in pixels.</summary>
    private float HalfHeight(int column, int row)
    {
        if (IsBackground(Picture[column, row]))
        {
            return 0f;
        }
        int top = row, bottom = row;
        while (top > 0 && !IsBackground(Picture[column, top - 1]))
        {
            top--;
        }
        while (bottom < Picture.Height - 1 && !IsBackground(Picture[column, bottom + 1]))
        {
            bottom++;
        }
        return (bottom - top + 1) / 2f;
    }

    /// <summary>The first and last rows in [from, to) of the column that are neither background nor the lenses' black.</summary>
    private static (int Top, int Bottom) Extent(PngPicture picture, int column, int from, int to)
    {
        int top = -1, bottom = -1;
        for (int y = from; y < to; y++)
        {
            (byte R, byte G, byte B, byte A) p = picture[column, y];
            if (!IsBackground(p) && p.R + p.G + p.B > 30)
            {
                top = top < 0 ? y : top;
                bottom = y;
            }
        }
        return (top, bottom);
    }

    private static (int X, int Y) AtWorld(Vector2 p) =>
        (640 + (int)MathF.Round(p.X * PixelsPerUnit), 360 - (int)MathF.Round(p.Y * PixelsPerUnit));
}
