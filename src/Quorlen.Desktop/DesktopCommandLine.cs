/*
 * Turns the argument array into one immutable DesktopOptions record. The option fields carry the
 * help text, the defaults and, where a plain conversion is not enough, a parser; the constructor
 * registers them on the root command, and Parse runs that command and copies the values out. The
 * parsers check one value at a time and record bad input on the parse result, while Parse checks
 * rules that span two options and throws ArgumentException, which DesktopProgram reports with exit
 * code 2. Help and version requests return early with only Info set.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Quorlen.Net.Wire;
using Quorlen.Server;

namespace Quorlen.Desktop;

/// <summary>The options of the <c>quorlen</c> executable, described for --help and read into <see cref="DesktopOptions"/>.</summary>
internal sealed class DesktopCommandLine
{
    private readonly RootCommand _root = new("Quorlen: steer a snake on a disc, eat to grow, boost, and never touch another snake.");

    private readonly Option<bool> _headless = new("--headless") { Description = "Run without a window, stepping the scene at 1/60 s, and print one JSON line of figures at the end." };
    private readonly Option<string> _scene = new("--scene") { Description = "The scene to start in after the opening scene: Opening (the window's default), MainMenu, InGameSingleplayer (a headless run's default) or InGameMultiplayer.", HelpName = "NAME" };
    /// <summary>
    /// Has no default factory, because Parse tells an absent --frames from a given one by its
    /// missing result. With a default here, FramesGiven would be true for every run.
    /// </summary>
    private readonly Option<int> _frames = new("--frames") { Description = "How many frames to run; the window otherwise runs until closed, a headless run 600 frames.", HelpName = "N", CustomParser = WholeNumber(0, int.MaxValue) };
    private readonly Option<string> _screenshot = new("--screenshot") { Description = "Save the window's picture as PNG after the last frame and exit.", HelpName = "FILE" };
    private readonly Option<int> _screenshotFrames = new("--screenshot-frames") { Description = "Save the last K frames instead, as FILE-1.png (the oldest) to FILE-K.png, 1 to 300.", HelpName = "K", DefaultValueFactory = static _ => 1, CustomParser = WholeNumber(1, 300) };
    private readonly Option<ulong> _seed = new("--seed") { Description = "Seed of the random generator, for a reproducible match (default: a fresh one).", HelpName = "S" };
    private readonly Option<string> _dataDir = new("--data-dir") { Description = "Where the player profile and settings.txt live (default $XDG_DATA_HOME/quorlen, else ~/.local/share/quorlen).", HelpName = "DIR" };
    private readonly Option<bool> _autopilot = new("--autopilot") { Description = "The computer snake controller steers your snake too." };
    /// <summary>
    /// Each use adds one name and the order is kept. DesktopProgram ends with exit code 1 if a name
    /// is still pending after the run.
    /// </summary>
    private readonly Option<string[]> _click = new("--click") { Description = "Click the widget of that object name as soon as it is on screen; repeat for several, in order.", HelpName = "WIDGET" };
    private readonly Option<ServerAddress> _server = new("--server") { Description = "The game server of online matches, HOST:PORT (an IPv6 address in brackets); it wins over a 'matchmaker' setting; default: the 'matchmaker' setting, else the 'server' setting, else 127.0.0.1:3000.", HelpName = "HOST:PORT", CustomParser = ParseServer };
    private readonly Option<Uri> _matchmaker = new("--matchmaker") { Description = "Ask this matchmaker (an http:// or https:// URL) for a room to play online matches in; it wins over the 'server' setting and cannot be given with --server, and no server is started inside the game; default: the 'matchmaker' setting.", HelpName = "URL", CustomParser = ParseMatchmaker };
    /// <summary>
    /// The factory matters: without it an absent option would read as 0, which is the number of the
    /// full form.
    /// </summary>
    private readonly Option<byte> _protocol = new("--protocol") { Description = "The form of the online protocol to ask the server for: compact (what changed, in datagrams of at most 1200 bytes) or full (every snapshot the whole view); a server that does not speak the compact form answers with the full one; default: compact.", HelpName = "full|compact", DefaultValueFactory = static _ => CompactForm.Version, CustomParser = ParseProtocol };
    private readonly Option<bool> _stats = new("--stats") { Description = "Print frames per second and the time a frame spends in drawing when the window closes." };
    private readonly Option<int> _maxFps = new("--max-fps") { Description = "Frame rate cap of the window, 0 to 1000 (0 for none).", HelpName = "N", DefaultValueFactory = static _ => 60, CustomParser = WholeNumber(0, 1000) };
    /// <summary>
    /// Left without a default so that an absent option becomes null and the saved setting applies,
    /// while --volume 0 stays a real 0.
    /// </summary>
    private readonly Option<int> _volume = new("--volume") { Description = "Sound volume of this run, 0 to 100, over the 'volume' setting (M mutes and unmutes).", HelpName = "N", CustomParser = WholeNumber(0, 100) };
    private readonly Option<(int Width, int Height)> _windowSize = new("--window-size") { Description = "The window's size in pixels as it opens, WIDTHxHEIGHT, each 320 to 8192 wide and 180 to 8192 high (default 1280x720).", HelpName = "WxH", DefaultValueFactory = static _ => (1280, 720), CustomParser = ParseWindowSize };
    private readonly Option<bool> _vr = new("--vr") { Description = "Play as on a head-mounted display: stereo view, the mouse turns the head, menus by gaze." };

    public DesktopCommandLine()
    {
        // A new option needs its field, a place in this list so that the root command recognises
        // it, and a line in Parse that copies its value.
        OptionValues.AddAll(_root, _headless, _scene, _frames, _screenshot, _screenshotFrames, _seed, _dataDir, _autopilot, _click, _server, _matchmaker, _protocol, _stats, _maxFps, _windowSize, _volume, _vr);
    }

    /// <summary>Reads the arguments; help and version requests come back as <see cref="DesktopOptions.Info"/>.</summary>
    /// <exception cref="ArgumentException">The arguments are not the program's, with a message fit for the user.</exception>
    public DesktopOptions Parse(IReadOnlyList<string> args)
    {
        ParseResult result = _root.Parse(args);
        // Handled before the options are read, so the combination checks below cannot get in the
        // way of printing help. The other properties of this record keep their defaults.
        if (OptionValues.Info(result) is { } info)
        {
            return new DesktopOptions { Info = info };
        }
        // GetValue gives the type's default for an absent option without a factory, so 0 could
        // mean either absent or typed. Frames, Seed and Volume therefore look at GetResult first:
        // no --seed gives null, --seed 0 gives 0. An absent --frames takes the 600 declared in
        // DesktopOptions, which keeps that number in one place.
        var options = new DesktopOptions
        {
            Headless = result.GetValue(_headless),
            Scene = result.GetValue(_scene),
            Frames = result.GetResult(_frames) is null ? new DesktopOptions().Frames : result.GetValue(_frames),
            FramesGiven = result.GetResult(_frames) is not null,
            Screenshot = result.GetValue(_screenshot),
            ScreenshotFrames = result.GetValue(_screenshotFrames),
            Seed = result.GetResult(_seed) is null ? null : result.GetValue(_seed),
            DataDirectory = result.GetValue(_dataDir),
            Autopilot = result.GetValue(_autopilot),
            Clicks = result.GetValue(_click) is { Length: > 0 } clicks ? clicks : [],
            Server = result.GetValue(_server),
            Matchmaker = result.GetValue(_matchmaker),
            Protocol = result.GetValue(_protocol),
            Stats = result.GetValue(_stats),
            MaxFps = result.GetValue(_maxFps),
            WindowWidth = result.GetValue(_windowSize).Width,
            WindowHeight = result.GetValue(_windowSize).Height,
            Vr = result.GetValue(_vr),
            Volume = result.GetResult(_volume) is null ? null : result.GetValue(_volume),
        };
        // Compares with the effective frame count, so --screenshot-frames 5 with a file passes
        // without --frames (5 against 600) but fails with --frames 3. A count of 1 is the default
        // and skips the check, even when no file is named.
        if (options.ScreenshotFrames > 1 && (options.Screenshot is null || options.ScreenshotFrames > options.Frames))
        {
            throw new ArgumentException($"--screenshot-frames {options.ScreenshotFrames} needs --screenshot FILE and at least that many --frames.");
        }
        // Without this check DesktopOptions.SceneOptions would silently ignore the matchmaker,
        // since it considers one only when Server is null. A server or matchmaker from the
        // settings is not looked at here.
        if (options.Server is not null && options.Matchmaker is not null)
        {
            throw new ArgumentException("--server and --matchmaker cannot both be given: the matchmaker chooses the server.");
        }
        return options;
    }

    /// <summary>A parser of a whole number from <paramref name="min"/> to <paramref name="max"/>, in digits only.</summary>
    private static Func<ArgumentResult, int> WholeNumber(int min, int max) => result =>
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // NumberStyles.None refuses signs, spaces and separators, and a number too large for int
        // fails without an exception. For 0 to 1000, "60" gives 60, "-5" fails to parse, and
        // "1001" parses but fails the range.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max)
        {
            return value;
        }
        // The name comes from the option being parsed, since several options share this parser.
        string name = result.Parent is OptionResult option ? option.Option.Name : "the option";
        result.AddError($"{name} takes a whole number from {min} to {max}, not '{text}'.");
        // The delegate has to return an int; the recorded error is what marks the input as bad.
        return min;
    };

    private static (int Width, int Height) ParseWindowSize(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Only a lower-case x separates, and there must be exactly two parts: "1280x720" gives
        // 1280 and 720, while "1280X720" gives one part and "1x2x3" three, both refused.
        string[] parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            && width is >= 320 and <= 8192 && height is >= 180 and <= 8192)
        {
            return (width, height);
        }
        result.AddError($"--window-size takes WIDTHxHEIGHT, 320 to 8192 by 180 to 8192 pixels, not '{text}'.");
        return (1280, 720);
    }

    /// <summary>
    /// Null, for an absent option too, leaves the choice to SceneOptions, which falls back to the
    /// saved server and then to the GameConfig host and port.
    /// </summary>
    private static ServerAddress? ParseServer(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (ServerAddress.TryParse(text, out ServerAddress address))
        {
            return address;
        }
        result.AddError($"--server takes HOST:PORT with a port from 1 to 65535, not '{text}'.");
        return null;
    }

    private static byte ParseProtocol(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // The match is exact and case-sensitive, so "Full" is an error.
        switch (text)
        {
            case "compact":
                return CompactForm.Version;
            case "full":
                return 0;
            default:
                result.AddError($"--protocol takes full or compact, not '{text}'.");
                return CompactForm.Version;
        }
    }

    /// <summary>
    /// When the result is null and no --server is given, SceneOptions uses the saved matchmaker, if
    /// there is one.
    /// </summary>
    private static Uri? ParseMatchmaker(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (MatchmakerUrl.TryParse(text, out Uri url))
        {
            return url;
        }
        result.AddError($"--matchmaker takes an absolute http:// or https:// URL, not '{text}'.");
        return null;
    }
}
