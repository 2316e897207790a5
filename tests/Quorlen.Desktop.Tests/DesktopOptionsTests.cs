/*
 * Checks how command-line arguments become a DesktopOptions, and how its SceneOptions method turns
 * that into the server, matchmaker and protocol of an online match. Tests hand an argument array
 * to DesktopOptions.Parse and compare either the resulting values or the message of the
 * ArgumentException it throws. One theory goes further: it writes a settings file into a temporary
 * directory, reads it back through a GameEngine and DesktopScenes, and checks which source wins
 * when file and arguments disagree.
 */
using Quorlen.Model;
using Quorlen.Net.Wire;
using Quorlen.Scenes;

namespace Quorlen.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The seed is 2^64 - 1, the largest ulong, so reading it through a signed 64-bit type
        // would overflow and fail here.
        DesktopOptions options = DesktopOptions.Parse(
            ["--headless", "--scene", "InGameSingleplayer", "--frames", "120", "--seed", "18446744073709551615", "--data-dir", "/tmp/q", "--autopilot"]);

        // The whole object is compared, so an option that also disturbed a property not listed
        // here would fail the test. FramesGiven has to turn true together with Frames.
        Assert.Equal(
            new DesktopOptions { Headless = true, Scene = "InGameSingleplayer", Frames = 120, FramesGiven = true, Seed = ulong.MaxValue, DataDirectory = "/tmp/q", Autopilot = true },
            options);
    }

    [Fact]
    public void The_window_size_is_read_and_defaults_to_1280_by_720()
    {
        DesktopOptions sized = DesktopOptions.Parse(["--window-size", "800x600"]);
        DesktopOptions plain = DesktopOptions.Parse([]);

        Assert.Equal((800, 600), (sized.WindowWidth, sized.WindowHeight));
        Assert.Equal((1280, 720), (plain.WindowWidth, plain.WindowHeight));
    }

    /// <summary>
    /// Each row breaks the form in one way: no separator, no height, a width below the accepted
    /// range, a negative height, and a capital X, since the separator is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("800")]
    [InlineData("800x")]
    [InlineData("100x600")]
    [InlineData("800x-600")]
    [InlineData("800X600")]
    public void A_window_size_that_is_not_width_x_height_in_range_is_refused(string text)
    {
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--window-size", text]));
        Assert.Contains("--window-size", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Options_take_their_values_after_an_equals_sign_too()
    {
        // Both spellings are mixed in one call, and --click is given twice: repeated clicks add up
        // in command-line order instead of the last one replacing the first.
        DesktopOptions options = DesktopOptions.Parse(["--frames=120", "--scene=MainMenu", "--click=NotNow", "--click", "Play"]);

        Assert.Equal((120, true, "MainMenu"), (options.Frames, options.FramesGiven, options.Scene));
        Assert.Equal(["NotNow", "Play"], options.Clicks);
    }

    [Theory]
    [InlineData("--help", "--screenshot-frames <K>")]
    [InlineData("-h", "--server <HOST:PORT>")]
    [InlineData("--help", "--matchmaker <URL>")]
    [InlineData("--help", "--protocol <full|compact>")]
    [InlineData("--version", ".")]
    public void Help_and_version_are_answered_instead_of_a_run(string option, string shown)
    {
        DesktopOptions options = DesktopOptions.Parse([option]);

        // Parse does not print or exit for these options; it returns normally with the answer in
        // Info, leaving the caller to show it. For --version a dot is enough, so the test does not
        // depend on a particular number.
        Assert.Contains(shown, options.Info);
        Assert.Equal(new DesktopOptions().Frames, options.Frames);
    }

    /// <summary>
    /// The port follows the last colon, and an IPv6 host loses its brackets: [::1]:3001 gives host
    /// ::1 and port 3001. The second row uses 65535, the highest port there is.
    /// </summary>
    [Theory]
    [InlineData("play.example:3000", "play.example", 3000)]
    [InlineData("127.0.0.1:65535", "127.0.0.1", 65535)]
    [InlineData("[::1]:3001", "::1", 3001)]
    public void The_server_address_is_read(string text, string host, int port)
    {
        SceneOptions scenes = DesktopOptions.Parse(["--server", text]).SceneOptions();

        Assert.Equal((host, port), (scenes.ServerHost, scenes.ServerPort));
    }

    [Fact]
    public void Without_a_server_option_the_configured_server_is_used() =>
        Assert.Equal((GameConfig.REMOTE_HOST_NAME, GameConfig.REMOTE_HOST_PORT), (new DesktopOptions().SceneOptions().ServerHost, new DesktopOptions().SceneOptions().ServerPort));

    /// <summary>
    /// The first row passes no arguments, so args is empty and the compact form's version must come
    /// out as the default. The word full maps to 0.
    /// </summary>
    [Theory]
    [InlineData(CompactForm.Version)]
    [InlineData(0, "--protocol", "full")]
    [InlineData(CompactForm.Version, "--protocol=compact")]
    public void The_protocol_online_matches_ask_for_is_read_and_is_the_compact_form_unless_told(byte protocol, params string[] args) =>
        Assert.Equal(protocol, DesktopOptions.Parse(args).SceneOptions().Protocol);

    [Theory]
    [InlineData("https://mm.example:8443/cluster/eu")]
    [InlineData("http://127.0.0.1:3100/")]
    public void The_matchmaker_is_read(string text) =>
        Assert.Equal(new Uri(text), DesktopOptions.Parse(["--matchmaker", text]).SceneOptions().Matchmaker);

    [Theory]
    [InlineData("server=play.example:4000", "", "play.example:4000", "")]
    [InlineData("server=[::1]:3001", "", "::1:3001", "")]
    [InlineData("server=play.example:4000", "--server other.example:5000", "other.example:5000", "")]
    [InlineData("server=play.example", "", "127.0.0.1:3000", "is not HOST:PORT")]
    [InlineData("", "", "127.0.0.1:3000", "")]
    [InlineData("matchmaker=https://mm.example/", "", "https://mm.example/", "")]
    [InlineData("server=play.example:4000\nmatchmaker=https://mm.example/", "", "https://mm.example/", "")]
    [InlineData("matchmaker=https://mm.example/", "--server other.example:5000", "other.example:5000", "")]
    [InlineData("server=play.example:4000", "--matchmaker http://cli.example/", "http://cli.example/", "")]
    [InlineData("matchmaker=https://mm.example/", "--matchmaker http://cli.example/", "http://cli.example/", "")]
    [InlineData("server=play.example:4000\nmatchmaker=ftp://mm.example/", "", "play.example:4000", "is not an absolute http")]
    public void The_command_line_wins_over_the_settings_and_a_matchmaker_over_a_server(string settings, string args, string used, string error)
    {
        string data = Directory.CreateTempSubdirectory("quorlen-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(data, "settings.txt"), settings + "\n");
            // The engine finds settings.txt through PersistentDataDirectory, and the capture must
            // be open before the saved values are read below, or their errors would be missed.
            var engine = new Quorlen.Engine.Scene.GameEngine(1) { PersistentDataDirectory = data };
            using Quorlen.Engine.Platform.LogCapture log = engine.Log.Capture();
            DesktopOptions options = DesktopOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));

            SceneOptions scenes = options.SceneOptions(DesktopScenes.SavedServer(engine), DesktopScenes.SavedMatchmaker(engine));

            // A null Matchmaker means the match goes straight to host and port. The host is joined
            // without brackets, which is why the IPv6 row expects ::1:3001.
            Assert.Equal(used, scenes.Matchmaker?.ToString() ?? $"{scenes.ServerHost}:{scenes.ServerPort}");
            // The check works both ways: a row with an error text needs a logged line containing
            // it, and a row without one fails if any error was logged.
            Assert.Equal(error.Length > 0, log.Errors.Any(line => line.Contains(error, StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_window_options_are_read()
    {
        DesktopOptions options = DesktopOptions.Parse(["--screenshot", "/tmp/q.png", "--screenshot-frames", "8", "--stats", "--max-fps", "0"]);

        Assert.Equal(new DesktopOptions { Screenshot = "/tmp/q.png", ScreenshotFrames = 8, Stats = true, MaxFps = 0 }, options);
        // Asking for 8 screenshot frames must not count as giving --frames, although both options
        // concern a number of frames.
        Assert.False(options.FramesGiven);
    }

    /// <summary>
    /// Besides missing, malformed and out-of-range values, some rows are refused for their
    /// combination: screenshot frames with no --screenshot, 4 pictures from a run of 3 frames, and
    /// a server together with a matchmaker. The last pair is an error only within the command line;
    /// the settings file may hold both.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--seed", "1.5")]
    [InlineData("--scene", "--headless")]
    [InlineData("--fly")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot-frames", "0")]
    [InlineData("--screenshot-frames", "301")]
    [InlineData("--screenshot-frames", "4", "--frames", "100")]
    [InlineData("--screenshot-frames", "4", "--screenshot", "q.png", "--frames", "3")]
    [InlineData("--max-fps", "1001")]
    [InlineData("--server", "localhost")]
    [InlineData("--server", ":3000")]
    [InlineData("--server", "localhost:0")]
    [InlineData("--server", "localhost:65536")]
    [InlineData("--server", "localhost:+3000")]
    [InlineData("--matchmaker")]
    [InlineData("--matchmaker", "mm.example")]
    [InlineData("--matchmaker", "mm.example:3100")]
    [InlineData("--matchmaker", "ftp://mm.example/")]
    [InlineData("--matchmaker", "/join")]
    [InlineData("--matchmaker", "http://")]
    [InlineData("--server", "play.example:3000", "--matchmaker", "https://mm.example/")]
    [InlineData("--protocol")]
    [InlineData("--protocol", "Full")]
    [InlineData("--protocol", "1")]
    public void Bad_arguments_are_refused_with_a_message(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        // The message must name the first argument of the row, so in a row that combines options
        // their order matters.
        Assert.Contains(args[0], error.Message);
    }
}
