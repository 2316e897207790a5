/*
 * Takes a screenshot of a match and one of the menu, both in stereo, and judges them by their
 * pixels alone. Each test counts telling colours in either half, checks that half's corners, then
 * compares the halves with each other. Eye 0 is the left half and eye 1 the right, so an eye's
 * columns start at eye * EyeWidth.
 */
namespace Quorlen.Desktop.Tests;

/// <summary>
/// With <c>--vr</c> at 1280 × 720: two eye views side by side, each 640 wide, bent by the lenses so that
/// their corners stay dark. The eyes stand a little apart, so the halves are alike but not the same.
/// </summary>
[Collection(ScreenshotCollection.Name)]
public sealed class StereoPictureTests(ScreenshotFixture screenshots)
{
    private const int EyeWidth = 640;

    private PngPicture Match() => screenshots.Cached(["--vr", .. ScreenshotFixture.Match()]);

    private PngPicture Menu() => screenshots.Cached(["--vr", "--frames", "60", "--click", "NotNow"]);

    [Fact]
    public void A_match_is_seen_by_both_eyes_through_the_lenses()
    {
        PngPicture picture = Match();

        for (int eye = 0; eye < 2; eye++)
        {
            int world = Count(picture, eye, Pixels.Saturated);
            // A half has 640 × 720 = 460,800 pixels, so this asks for a little over one in a
            // hundred.
            Assert.True(world > 5000, $"eye {eye} shows little of the world's colours: {world} pixels");
            AssertDarkCorners(picture, eye);
        }
        AssertAlikeButNotTheSame(picture);
    }

    [Fact]
    public void The_menu_hangs_in_front_of_both_eyes()
    {
        PngPicture picture = Menu();

        for (int eye = 0; eye < 2; eye++)
        {
            // The play button's green and the title's bright green, in each half.
            int button = Count(picture, eye, static p => Near(p, (36, 140, 102)));
            int title = Count(picture, eye, static p => Near(p, (115, 242, 140)));
            Assert.True(button > 5000, $"eye {eye} shows no play button: {button} pixels");
            Assert.True(title > 1000, $"eye {eye} shows no title: {title} pixels");
            AssertDarkCorners(picture, eye);
        }
        AssertAlikeButNotTheSame(picture);
    }

    private static void AssertDarkCorners(PngPicture picture, int eye)
    {
        int left = eye * EyeWidth;
        // Samples four pixels in from each corner of the half; for eye 1 the columns are 644 and
        // 1275.
        foreach ((int x, int y) in (ReadOnlySpan<(int, int)>)[(left + 4, 4), (left + EyeWidth - 5, 4), (left + 4, picture.Height - 5), (left + EyeWidth - 5, picture.Height - 5)])
        {
            (byte r, byte g, byte b, _) = picture[x, y];
            // The window's plain background, (13, 15, 23), sums to 51 and would fail, so only near
            // black passes.
            Assert.True(r + g + b < 30, $"eye {eye}'s corner ({x}, {y}) is not dark: {picture[x, y]}");
        }
    }

    private static void AssertAlikeButNotTheSame(PngPicture picture)
    {
        int differing = 0, total = 0;
        // Every second row and column is enough: 360 × 320 = 115,200 pairs at 720 rows, of which
        // fewer than 57,600 may differ.
        for (int y = 0; y < picture.Height; y += 2)
        {
            for (int x = 0; x < EyeWidth; x += 2)
            {
                total++;
                differing += Pixels.Differ(picture[x, y], picture[x + EyeWidth, y]) ? 1 : 0;
            }
        }
        // No difference at all would mean that both eyes were drawn from one viewpoint.
        Assert.True(differing > 0, "the two eyes see exactly the same picture");
        Assert.True(differing < total / 2, $"the two eyes see different pictures: {differing} of {total} pixels differ");
    }

    private static int Count(PngPicture picture, int eye, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int count = 0;
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = eye * EyeWidth; x < (eye + 1) * EyeWidth; x++)
            {
                count += test(picture[x, y]) ? 1 : 0;
            }
        }
        return count;
    }

    /// <summary>
    /// Adds up the three channel differences, ignoring alpha: 10 off in each makes 30 and passes,
    /// 15 off in each makes 45 and does not.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, (int R, int G, int B) want) =>
        Math.Abs(p.R - want.R) + Math.Abs(p.G - want.G) + Math.Abs(p.B - want.B) < 45;
}
