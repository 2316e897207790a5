namespace Quorlen.Desktop.Tests;

/// <summary>
/// The main menu at 1280 × 720 with the display's pointer held over one button by <c>xdotool</c>, against the
/// menu that no pointer touched. The control-scheme buttons' backgrounds are sampled above their labels;
/// FOLLOW is a new profile's scheme, so it is the dimmed current choice, and JOYSTICK a live button beside it.
/// </summary>
[Collection(ScreenshotCollection.Name)]
public sealed class PointerPictureTests(ScreenshotFixture screenshots)
{
    private const int SchemeRow = 545, FollowX = 497, JoystickX = 640, TiltX = 783;

    private static readonly string[] MainMenu = ["--frames", "90", "--click", "NotNow"];

    [Fact]
    public void A_live_button_under_the_pointer_is_lighter_than_its_neighbour()
    {
        PngPicture picture = WithPointerAt(JoystickX, 560);

        Assert.True(
            Sum(picture[JoystickX, SchemeRow]) > Sum(picture[TiltX, SchemeRow]) + 45,
            $"hovered JOYSTICK {picture[JoystickX, SchemeRow]} is not lighter than TILT {picture[TiltX, SchemeRow]}");
    }

    [Fact]
    public void The_dimmed_current_choice_under_the_pointer_looks_as_it_does_without_it()
    {
        PngPicture untouched = screenshots.Cached(MainMenu);
        PngPicture picture = WithPointerAt(FollowX, 560);

        Assert.True(
            Math.Abs(Sum(picture[FollowX, SchemeRow]) - Sum(untouched[FollowX, SchemeRow])) < 12,
            $"FOLLOW under the pointer {picture[FollowX, SchemeRow]}, untouched {untouched[FollowX, SchemeRow]}");
        Assert.True(Sum(picture[FollowX, SchemeRow]) < Sum(picture[TiltX, SchemeRow]) - 30, "FOLLOW is not dimmed");
    }

    /// <summary>
    /// Runs the menu while moving the pointer to and fro inside the button at window pixel (x, y) until the run
    /// ends: the window only hears of a pointer that moves, and whenever it opened, the last frame saw it there.
    /// </summary>
    private PngPicture WithPointerAt(int x, int y)
    {
        WindowRun run = screenshots.Start(MainMenu);
        for (int i = 0; !run.HasExited; i++)
        {
            Xdotool("search", "--name", "^Quorlen$", "mousemove", "--window", "%1", (x + (i % 2 * 4)).ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return run.Finish()[0];
    }

    // Fails until the window is there; the caller tries again while the run lasts.
    private void Xdotool(params string[] args) => Tests.Xdotool.Run(screenshots.DisplayName, args);

    private static int Sum((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;
}
