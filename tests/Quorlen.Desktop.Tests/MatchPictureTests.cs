namespace Quorlen.Desktop.Tests;

/// <summary>
/// A match on autopilot at 1280 × 720, where a canvas unit is a pixel: the display, the food and the
/// player's snake must each show where the layout puts them. Pixel rows count from the top.
/// </summary>
[Collection(ScreenshotCollection.Name)]
public sealed class MatchPictureTests(ScreenshotFixture screenshots)
{
    private const int Margin = 16;

    // The scoreboard panel: 360 wide in the top right corner; its title and first rows lie in the top 100.
    private const int PanelLeft = 1280 - Margin - 360, PanelRight = 1280 - Margin, PanelTop = Margin, PanelTextBottom = Margin + 100;

    // The radar: 160 × 160 in the bottom right corner; its rim lies at 0.965 of its half size.
    private const int RadarX = 1280 - Margin - 80, RadarY = 720 - Margin - 80, RimRadius = 77;

    // BEST above LAST, 260 × 24 each, from the bottom left corner.
    private const int LabelsLeft = Margin, LabelsRight = Margin + 260, LabelsTop = 720 - Margin - 52, LabelsBottom = 720 - Margin;

    public static TheoryData<int> Seeds => [3, 5];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_scoreboard_panel_holds_text(int seed)
    {
        PngPicture picture = Match(seed);
        // Letters are thin: many bright pixels, and many starts of bright runs along the rows.
        int bright = 0, strokes = 0;
        for (int y = PanelTop; y < PanelTextBottom; y++)
        {
            bool was = false;
            for (int x = PanelLeft; x < PanelRight; x++)
            {
                bool on = Pixels.Bright(picture[x, y]) || IsTitleRed(picture[x, y]);
                bright += on ? 1 : 0;
                strokes += on && !was ? 1 : 0;
                was = on;
            }
        }
        Assert.True(bright >= 800 && strokes >= 300, $"{bright} bright pixels in {strokes} strokes in the scoreboard panel");
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_best_and_last_labels_show_at_the_bottom_left(int seed)
    {
        PngPicture picture = Match(seed);
        int bright = 0;
        for (int y = LabelsTop; y < LabelsBottom; y++)
        {
            for (int x = LabelsLeft; x < LabelsRight; x++)
            {
                bright += Pixels.Bright(picture[x, y]) ? 1 : 0;
            }
        }
        Assert.True(bright >= 200, $"{bright} bright pixels where BEST and LAST are written");
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_radar_shows_a_light_rim_round_a_dim_disc(int seed)
    {
        PngPicture picture = Match(seed);
        const int Steps = 72;
        int rim = 0, inside = 0;
        for (int i = 0; i < Steps; i++)
        {
            float angle = i * 2f * MathF.PI / Steps;
            (float dx, float dy) = (MathF.Cos(angle), MathF.Sin(angle));
            // The rim is a few pixels wide; any pixel across it will do.
            bool lit = false;
            for (int r = RimRadius - 3; r <= RimRadius + 3 && !lit; r++)
            {
                lit = Pixels.Light(picture[RadarX + (int)MathF.Round(dx * r), RadarY + (int)MathF.Round(dy * r)]);
            }
            rim += lit ? 1 : 0;
            inside += Pixels.Light(picture[RadarX + (int)MathF.Round(dx * 40f), RadarY + (int)MathF.Round(dy * 40f)]) ? 1 : 0;
        }
        Assert.True(rim >= Steps * 9 / 10, $"the rim is lit at only {rim} of {Steps} angles");
        Assert.True(inside <= Steps / 10, $"the disc is light at {inside} of {Steps} angles half way in");
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Food_lies_all_over_the_world_as_small_blobs_of_many_hues(int seed)
    {
        PngPicture picture = Match(seed);
        var blobs = Pixels.Regions(picture, Pixels.Saturated)
            .Where(b => b.Count >= 30 && b.Right - b.Left <= 120 && b.Bottom - b.Top <= 120)
            .Select(b => (X: (b.Left + b.Right) / 2, Y: (b.Top + b.Bottom) / 2, b.Count))
            .Where(b => !InHud(b.X, b.Y))
            .ToList();
        // A snake's bands can pass for blobs too, but only in its own one or two hues.
        int[] perHue = new int[6];
        // Halves rather than quarters: the scoreboard covers most of the top right quarter, so a fair
        // scattering may leave only one blob in what remains of it.
        int[] perHalf = new int[4];
        foreach (var blob in blobs)
        {
            perHue[Pixels.HueSextant(picture[blob.X, blob.Y])]++;
            perHalf[blob.X < 640 ? 0 : 1]++;
            perHalf[blob.Y < 360 ? 2 : 3]++;
        }
        string counts = $"{blobs.Count} blobs; per hue {string.Join(' ', perHue)}; left, right, top, bottom {string.Join(' ', perHalf)}";
        Assert.True(blobs.Count >= 20, counts);
        Assert.True(perHue.Count(n => n >= 2) >= 4, counts);
        Assert.True(perHalf.All(n => n >= 4), counts);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_players_green_snake_runs_through_the_middle_of_the_screen(int seed)
    {
        PngPicture picture = Match(seed);
        // A fresh profile wears the first skin: light green bands between dark ones. A food blob is one
        // colour fading out and at most some 90 pixels across; even the shortest snake reaches further.
        var regions = Pixels.Regions(picture, IsGreen)
            .Where(b => b.Left <= 640 + 100 && b.Right >= 640 - 100 && b.Top <= 360 + 100 && b.Bottom >= 360 - 100)
            .Where(b => Math.Max(b.Right - b.Left, b.Bottom - b.Top) >= 150)
            .Select(b => (Light: Count(picture, b, IsLightBand), Dark: Count(picture, b, IsDarkBand)))
            .ToList();
        Assert.True(
            regions.Any(r => r.Light >= 300 && r.Dark >= 300),
            $"long green regions by the centre hold (light, dark) band pixels {string.Join(", ", regions)}");
    }

    private PngPicture Match(int seed) => screenshots.Cached(ScreenshotFixture.Match(seed: seed));

    private static bool IsGreen((byte R, byte G, byte B, byte A) p) => p.G >= 50 && p.G > p.R + 15 && p.G > p.B + 15;

    private static bool IsLightBand((byte R, byte G, byte B, byte A) p) => p.G > 150 && p.R * 2 > p.G && p.B * 2 < p.G;

    private static bool IsDarkBand((byte R, byte G, byte B, byte A) p) => p.G < 130 && p.R * 2 < p.G && p.B * 2 < p.G;

    /// <summary>Pixels in the box that pass; the box is a region's, so a few may belong to neighbours.</summary>
    private static int Count(PngPicture picture, (int Count, int Left, int Top, int Right, int Bottom) box, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (int y = box.Top; y <= box.Bottom; y++)
        {
            for (int x = box.Left; x <= box.Right; x++)
            {
                n += IsGreen(picture[x, y]) && test(picture[x, y]) ? 1 : 0;
            }
        }
        return n;
    }

    private static bool IsTitleRed((byte R, byte G, byte B, byte A) p) => p.R > 190 && p.G < 90 && p.B < 90;

    private static bool InHud(int x, int y) =>
        (x >= PanelLeft && y <= 320) || (x >= RadarX - 100 && y >= RadarY - 100) || (x <= LabelsRight + 20 && y >= LabelsTop - 20);
}
