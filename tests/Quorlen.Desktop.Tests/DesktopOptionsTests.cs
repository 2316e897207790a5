namespace Quorlen.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        DesktopOptions options = DesktopOptions.Parse(
            ["--headless", "--scene", "InGameSingleplayer", "--frames", "120", "--seed", "18446744073709551615", "--data-dir", "/tmp/q", "--autopilot"]);

        Assert.Equal(
            new DesktopOptions { Headless = true, Scene = "InGameSingleplayer", Frames = 120, Seed = ulong.MaxValue, DataDirectory = "/tmp/q", Autopilot = true },
            options);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--seed", "1.5")]
    [InlineData("--scene", "--headless")]
    [InlineData("--fly")]
    public void Bad_arguments_are_refused_with_a_message(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(args[0], error.Message);
    }
}
