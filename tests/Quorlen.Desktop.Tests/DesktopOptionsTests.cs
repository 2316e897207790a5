namespace Quorlen.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        DesktopOptions options = DesktopOptions.Parse(
            ["--headless", "--scene", "InGameSingleplayer", "--frames", "120", "--seed", "18446744073709551615", "--data-dir", "/tmp/q", "--autopilot"]);

        Assert.Equal(
            new DesktopOptions { Headless = true, Scene = "InGameSingleplayer", Frames = 120, FramesGiven = true, Seed = ulong.MaxValue, DataDirectory = "/tmp/q", Autopilot = true },
            options);
    }

    [Fact]
    public void The_window_options_are_read()
    {
        DesktopOptions options = DesktopOptions.Parse(["--screenshot", "/tmp/q.png", "--stats", "--max-fps", "0"]);

        Assert.Equal(new DesktopOptions { Screenshot = "/tmp/q.png", Stats = true, MaxFps = 0 }, options);
        Assert.False(options.FramesGiven);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--seed", "1.5")]
    [InlineData("--scene", "--headless")]
    [InlineData("--fly")]
    [InlineData("--screenshot")]
    [InlineData("--max-fps", "1001")]
    public void Bad_arguments_are_refused_with_a_message(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(args[0], error.Message);
    }
}
