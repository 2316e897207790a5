/*
 * Checks that a picture taken of a match through the shared fixture measures 1280 by 720 and holds
 * at least ten distinct colours.
 */
namespace Quorlen.Desktop.Tests;

[Collection(ScreenshotCollection.Name)]
public sealed class WindowScreenshotTests(ScreenshotFixture screenshots)
{
    [Fact]
    public void A_match_in_the_window_saves_a_full_size_picture_with_something_drawn()
    {
        PngPicture picture = screenshots.Take(ScreenshotFixture.Match());

        Assert.Equal(1280, picture.Width);
        Assert.Equal(720, picture.Height);
        Assert.True(picture.DistinctColours(enough: 10) >= 10, "the picture is (nearly) one flat colour");
    }
}
