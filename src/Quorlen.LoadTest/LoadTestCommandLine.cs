using System.CommandLine;
using System.CommandLine.Parsing;
using System.Net;
using Quorlen.Server;

namespace Quorlen.LoadTest;

/// <summary>The options of the <c>quorlen-loadtest</c> executable, described for --help and read into <see cref="LoadTestOptions"/>.</summary>
internal sealed class LoadTestCommandLine
{
    private readonly RootCommand _root = new(
        "quorlen-loadtest: plays N simulated players against a game server on this machine, or in the rooms a matchmaker hands out, checks every snapshot and prints a summary. "
        + "It exits with 1 unless every client connected and stayed and every check passed.");

    private readonly Option<IPEndPoint> _server = new("--server") { Description = "Load the server at 127.0.0.1:PORT (a loopback address only: never someone else's server).", HelpName = "HOST:PORT", CustomParser = ParseServer };
    private readonly Option<Uri> _matchmaker = new("--matchmaker") { Description = "Each player asks the matchmaker at this http or https URL for a room (POST URL/join) and plays there; its rooms must be on this machine.", HelpName = "URL", CustomParser = ParseMatchmaker };
    private readonly Option<bool> _host = new("--host") { Description = "Run the server in this process on loopback instead, which lets the tool give the players scores and read the server's tick times." };
    private readonly Option<int> _clients = Number("--clients", "Simulated players, 1 to {1}.", 10, 1, LoadRun.MaxClients);
    private readonly Option<int> _seconds = Number("--seconds", "Seconds measured, 1 to {1}.", 10, 1, LoadRun.MaxSeconds);
    private readonly Option<int> _warmup = Number("--warmup", "Seconds played before measuring, 0 to {1}.", 0, 0, LoadRun.MaxSeconds);
    private readonly Option<string> _scores = new("--scores") { Description = "With --host: 'match' gives the players a match's spread of scores, 'none' leaves them small.", HelpName = "match|none", DefaultValueFactory = static _ => "match" };
    private readonly Option<string> _protocol = new("--protocol") { Description = "The form of the protocol the players ask for: 'compact' (deltas, every datagram at most 1200 bytes; a compact datagram over that fails the run) or 'full' (complete snapshots).", HelpName = "compact|full", DefaultValueFactory = static _ => "compact" };
    private readonly Option<int> _food = Number("--food", "With --host: food items the world is kept topped up to, 0 to {1}.", new ServerOptions().Food, 0, 40000);
    private readonly Option<int> _snapshotThreads = Number("--snapshot-threads", "With --host: the server's snapshot threads, 1 to {1} (the default: one per core).", Environment.ProcessorCount, 1, 256);

    public LoadTestCommandLine()
    {
        _scores.AcceptOnlyFromAmong("match", "none");
        _protocol.AcceptOnlyFromAmong("compact", "full");
        OptionValues.AddAll(_root, _server, _matchmaker, _host, _clients, _seconds, _warmup, _scores, _protocol, _food, _snapshotThreads);
    }

    /// <summary>Reads the arguments; help and version requests come back as <see cref="LoadTestOptions.Info"/>.</summary>
    /// <exception cref="ArgumentException">The arguments are not the program's, with a message fit for the user.</exception>
    public LoadTestOptions Parse(IReadOnlyList<string> args)
    {
        ParseResult result = _root.Parse(args);
        if (OptionValues.Info(result) is { } info)
        {
            return new LoadTestOptions { Info = info };
        }
        var options = new LoadTestOptions
        {
            Server = result.GetValue(_server),
            Matchmaker = result.GetValue(_matchmaker),
            Host = result.GetValue(_host),
            Clients = result.GetValue(_clients),
            Seconds = result.GetValue(_seconds),
            Warmup = result.GetValue(_warmup),
            Scores = result.GetValue(_scores) == "match",
            SnapshotThreads = result.GetValue(_snapshotThreads),
            Compact = result.GetValue(_protocol) == "compact",
            Food = result.GetValue(_food),
        };
        if (options.Matchmaker is not null && options.Server is not null)
        {
            throw new ArgumentException("Give --matchmaker URL or --server HOST:PORT, not both: the matchmaker says which server each player plays on.");
        }
        if (options.Matchmaker is not null && options.Host)
        {
            throw new ArgumentException("Give --matchmaker URL or --host, not both: --host plays against a server of its own.");
        }
        if (options.Matchmaker is null && options.Host == (options.Server is not null))
        {
            throw new ArgumentException("Give either --server HOST:PORT or --host.");
        }
        if (!options.Host && result.GetResult(_food) is { Implicit: false })
        {
            throw new ArgumentException("--food sets the food of the tool's own server: give it with --host.");
        }
        return options;
    }

    /// <summary>A whole-number option; its description has {1} for the largest value.</summary>
    private static Option<int> Number(string name, string description, int fallback, int min, int max)
    {
        // The description is a format string, with {0} for the default and {1} for the maximum, so
        // a literal brace in it has to be doubled.
        var option = new Option<int>(name) { Description = string.Format(System.Globalization.CultureInfo.InvariantCulture, description, fallback, max), HelpName = "N", DefaultValueFactory = _ => fallback };
        // Both ends of the range are allowed: with a minimum of 1, the value 0 is refused and 1
        // passes.
        option.Validators.Add(result =>
        {
            int value = result.GetValueOrDefault<int>();
            if (value < min || value > max)
            {
                result.AddError($"{name} takes a whole number from {min} to {max}, not {value}.");
            }
        });
        return option;
    }

    /// <summary>
    /// Reports a bad value through AddError and returns null, so the complaint is kept with the
    /// parse result instead of being thrown from here.
    /// </summary>
    private static Uri? ParseMatchmaker(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Being absolute is not enough: "localhost:8080" parses as a URL whose scheme is
        // "localhost", and only the scheme check turns it away.
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? url) || url.Scheme is not ("http" or "https") || url.Host.Length == 0)
        {
            result.AddError($"--matchmaker takes an absolute http:// or https:// URL such as http://127.0.0.1:8080, not '{text}'.");
            return null;
        }
        // Matchmaker builds its join address from the URL only up to the path, so a query or
        // fragment would otherwise be dropped without a word.
        if (url.UserInfo.Length > 0 || url.Query.Length > 0 || url.Fragment.Length > 0)
        {
            result.AddError($"--matchmaker takes the matchmaker's base URL, without a user, query or fragment, not '{text}'.");
            return null;
        }
        return url;
    }

    private static IPEndPoint? ParseServer(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (!IPEndPoint.TryParse(text, out IPEndPoint? endPoint) || endPoint.Port == 0)
        {
            result.AddError($"--server takes a numeric HOST:PORT, not '{text}'.");
            return null;
        }
        if (!IPAddress.IsLoopback(endPoint.Address))
        {
            result.AddError($"{endPoint.Address} is not a loopback address; only a server on this machine may be loaded.");
            return null;
        }
        return endPoint;
    }
}
