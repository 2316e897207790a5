/*
 * Declares the server's command-line options and turns the arguments given into configuration keys
 * with text values. The constructor registers each option through Add, and Parse then walks the
 * registered list to pick out those the user gave. Values stay strings here:
 * ServerConfiguration.Build lays them over the environment and the file before
 * ServerOptions.FromConfiguration parses its settings, so a bad port meets the same range check
 * whichever source it came from. A request for help or version yields text instead of values.
 */
using System.CommandLine;

namespace Quorlen.Server;

/// <summary>The options of the <c>quorlen-server</c> executable, described for --help; their values are checked where every source's are, in <see cref="ServerOptions.FromConfiguration"/>.</summary>
internal sealed class ServerCommandLine
{
    /// <summary>
    /// The precedence told here is the order in which ServerConfiguration.Build adds its sources,
    /// and the prefix and file name repeat its constants as plain text, so a change there must be
    /// made here too.
    /// </summary>
    private readonly RootCommand _root = new(
        "quorlen-server: the authoritative game server of Quorlen's online matches, over UDP. It logs a status line every 10 seconds; Ctrl+C stops it. "
        + "Every option can also come from an environment variable (QUORLEN_PORT, QUORLEN_TICK_RATE, ...) or from appsettings.json beside the program (\"port\", \"tick-rate\", ...); "
        + "the command line wins over the environment, the environment over the file.");

    /// <summary>
    /// Kept beside the root command's own list, which also holds the built-in help and version
    /// options and is not typed to string values.
    /// </summary>
    private readonly List<Option<string>> _options = [];

    /// <summary>
    /// Defaults and ranges in these texts are words only; the numbers that take effect stand in
    /// ServerOptions, so change both together.
    /// </summary>
    public ServerCommandLine()
    {
        Add("--port", "N", "UDP port, 0 to 65535 (default 3000; 0 lets the system choose).");
        Add("--bind", "ADDRESS", "Address to listen on (default 127.0.0.1): 0.0.0.0 for every IPv4 interface, ::1 for IPv6 loopback, :: for every interface, IPv4 and IPv6.");
        Add("--tick-rate", "N", "Simulation ticks a second, 1 to 120 (default 30).");
        // The interval is a whole number of ticks: at 30 ticks, a rate of 20 gives 1.5, rounded to
        // 2, hence 15 snapshots a second.
        Add("--snapshot-rate", "N", "Snapshots a second to each player, 1 to 120 and at most the tick rate (default 15), sent in turns so that ticks stay even.");
        Add("--max-players", "N", "Players at once, 1 to 2000 (default 100); a full server answers nobody new.");
        Add("--max-players-per-address", "N", "Players at once from one address, 1 to 2000 (default 16: a household or a small café behind one router).");
        Add("--bots", "N", "Computer snakes kept in the world while few players are on, 0 to 1000 (default 24).");
        Add("--food", "N", "Food items the world is kept topped up to, 0 to 40000 (default 4000).");
        // Derived from the world radius of 50: the default is 0.6 × 50 = 30, the upper bound 50 −
        // 5 = 45.
        Add("--spawn-radius", "N", "Players enter within N of the centre of the world of radius 50, 2 to 45 (default 30).");
        Add("--snapshot-threads", "N", "Threads that build and send the players' snapshots after each tick, 1 to 256 (default: one per core).");
        Add("--protocols", "FORMS", "The forms of the protocol spoken: full, compact or full,compact (default). With full alone the server answers as one that knows no other form; "
            + "with compact alone it answers only players that ask for it.");
        Add("--rooms", "N", "Independent rooms in this process, 1 to 256, on the UDP ports --port to --port+N-1 (default 1).");
        Add("--max-rooms", "N", "Rooms this process may have once the matchmaker opens more, up to 256 (default 16, and at least --rooms).");
        Add("--cluster", "WHERE", "Join a cluster of server processes, found through Redis (its address, such as 127.0.0.1:6379) or, for development on one machine, 'localhost'. "
            + "Every room is then listed in the cluster's room directory and players can be sent to one by the matchmaker.");
        Add("--cluster-id", "NAME", "Name of the cluster, so that two clusters can share one Redis (default quorlen).");
        Add("--silo-port", "N", "TCP port on which the cluster's processes talk to each other (default 11111); one per process on a machine.");
        Add("--gateway-port", "N", "TCP port of this process's cluster gateway (default 30000); one per process on a machine.");
        Add("--primary-silo", "N", "With --cluster localhost: the silo port of the process that the others join (default: this process's own, making it the first).");
        Add("--matchmaker-port", "N", "TCP port of the matchmaker's HTTP endpoint in a cluster (default 8080): POST /join answers with a room, GET /rooms lists them.");
        Add("--joins-per-address", "N", "Joins a second that one address may ask the matchmaker for, four times that in a burst, 1 to 10000 (default 4).");
        Add("--public-host", "HOST", "Host name or address that players are told to reach this process's rooms at (default: the --bind address, or this machine's name when that is every interface).");
    }

    /// <summary>Reads the arguments.</summary>
    /// <exception cref="ArgumentException">The arguments are not the program's, with a message fit for the user.</exception>
    public ServerArguments Parse(IReadOnlyList<string> args)
    {
        ParseResult result = _root.Parse(args);
        // Callers must look at Info first: when it is set, the values are empty whatever else was
        // typed.
        if (OptionValues.Info(result) is { } info)
        {
            return new ServerArguments(info, new Dictionary<string, string?>());
        }
        var values = new Dictionary<string, string?>();
        foreach (Option<string> option in _options)
        {
            // An option not given must stay out of the dictionary, since an entry here would hide
            // the value from the environment or the file.
            if (result.GetResult(option) is not null)
            {
                // Only leading dashes go, so "--tick-rate" becomes "tick-rate", the key
                // FromConfiguration looks up.
                values[option.Name.TrimStart('-')] = result.GetValue(option);
            }
        }
        return new ServerArguments(null, values);
    }

    /// <summary>
    /// Both registrations are needed: the root command makes the parser accept the option, and the
    /// list makes Parse copy its value out.
    /// </summary>
    private void Add(string name, string helpName, string description)
    {
        var option = new Option<string>(name) { Description = description, HelpName = helpName };
        OptionValues.Required(option);
        _options.Add(option);
        _root.Options.Add(option);
    }
}
