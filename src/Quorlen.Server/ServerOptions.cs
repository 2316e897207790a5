using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Quorlen.Model;

namespace Quorlen.Server;

/// <summary>Settings of one game server: where it listens, how fast it ticks, how full its world is.</summary>
public sealed record ServerOptions
{
    /// <summary>UDP port; 0 lets the system choose (read it back from <see cref="GameServer.Port"/>).</summary>
    public int Port { get; init; } = 3000;

    /// <summary>
    /// Address to listen on. Loopback unless told otherwise: a server is reachable from other machines
    /// only when whoever runs it asks for that.
    /// </summary>
    public IPAddress Bind { get; init; } = IPAddress.Loopback;

    public int TickRate { get; init; } = 30;

    /// <summary>
    /// Snapshots a second to each player, at most the tick rate. Below it, players take turns (so every
    /// tick builds about as many), and the client's head glide smooths the motion between them.
    /// </summary>
    public int SnapshotRate { get; init; } = 15;

    public int MaxPlayers { get; init; } = 100;

    /// <summary>Players at once from one address: enough for a household or a small café behind one router, not a room taken by one machine.</summary>
    public int MaxPlayersPerAddress { get; init; } = 16;

    /// <summary>Datagrams per second that one player's endpoint may send (twice that in a burst), apart from its address's allowance: the game sends 30.</summary>
    public float DatagramsPerSecondPerSession { get; init; } = 90f;

    /// <summary>Computer snakes kept in the world while fewer players than this are on; each player takes one's place.</summary>
    public int Bots { get; init; } = 24;

    /// <summary>Food items the world is kept topped up to (the single-player density over the larger disc).</summary>
    public int Food { get; init; } = 4000;

    /// <summary>
    /// Players enter the world this far from its centre at most. Smaller brings the players of a small
    /// private match together at once rather than after a long search of the disc.
    /// </summary>
    public float PlayerSpawnRadius { get; init; } = 0.6f * GameConfig.WORLD_RADIUS_REMOTE;

    /// <summary>
    /// Threads that build and send a tick's snapshots, each player's on one of them. Above 1, the room's
    /// send delegate is called from that many threads at once. The executable's default is every core.
    /// </summary>
    public int SnapshotThreads { get; init; } = 1;

    /// <summary>
    /// The forms of the protocol this server speaks. Without <see cref="ServerProtocols.Compact"/> it answers
    /// every hello as a server that never heard of that form; without <see cref="ServerProtocols.Full"/> it
    /// answers only hellos that ask for the compact form.
    /// </summary>
    public ServerProtocols Protocols { get; init; } = ServerProtocols.Full | ServerProtocols.Compact;

    /// <summary>Seed of the room's random generator; none draws one.</summary>
    public ulong? Seed { get; init; }

    /// <summary>Seconds of silence after which an endpoint loses its snake.</summary>
    public float SessionTimeout { get; init; } = 5f;

    /// <summary>Hellos per second that one address may send (twice that in a burst).</summary>
    public float HellosPerSecondPerAddress { get; init; } = 10f;

    /// <summary>Datagrams per second that one address may send, plus as many again for each of its players.</summary>
    public float DatagramsPerSecondPerAddress { get; init; } = 60f;

    /// <summary>
    /// True: a thread of the server's own runs the ticks at <see cref="TickRate"/>. False: the owner calls
    /// <see cref="GameServer.Tick"/>, which is how tests step a room by hand.
    /// </summary>
    public bool RunTickThread { get; init; } = true;

    /// <summary>Reads the options from configuration keys named like the command line's (port, bind, tick-rate, ...), as <see cref="ServerConfiguration"/> gathers them.</summary>
    /// <exception cref="ArgumentException">A value is not a number, not an address, or out of range.</exception>
    public static ServerOptions FromConfiguration(IConfiguration configuration)
    {
        var defaults = new ServerOptions();
        ServerOptions options = defaults with
        {
            Port = Int(configuration, "port", defaults.Port, 0, 65535),
            Bind = Address(configuration, "bind", defaults.Bind),
            TickRate = Int(configuration, "tick-rate", defaults.TickRate, 1, 120),
            SnapshotRate = Int(configuration, "snapshot-rate", defaults.SnapshotRate, 1, 120),
            MaxPlayers = Int(configuration, "max-players", defaults.MaxPlayers, 1, 2000),
            MaxPlayersPerAddress = Int(configuration, "max-players-per-address", defaults.MaxPlayersPerAddress, 1, 2000),
            Bots = Int(configuration, "bots", defaults.Bots, 0, 1000),
            Food = Int(configuration, "food", defaults.Food, 0, 40000),
            PlayerSpawnRadius = Int(configuration, "spawn-radius", (int)defaults.PlayerSpawnRadius, 2, (int)GameConfig.WORLD_RADIUS_REMOTE - 5),
            SnapshotThreads = Int(configuration, "snapshot-threads", Environment.ProcessorCount, 1, 256),
            Protocols = ProtocolList(configuration, "protocols", defaults.Protocols),
        };
        return options;
    }

    /// <summary>Ticks from one snapshot to the next for one player.</summary>
    internal int SnapshotInterval => Math.Max(1, (int)MathF.Round(TickRate / (float)Math.Clamp(SnapshotRate, 1, TickRate)));

    internal int TimeoutTicks => Math.Max(1, (int)MathF.Ceiling(SessionTimeout * TickRate));

    internal static int Int(IConfiguration configuration, string key, int fallback, int min, int max)
    {
        string? text = configuration[key];
        if (text is null)
        {
            return fallback;
        }
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw new ArgumentException($"{Source(key)} must be a whole number from {min} to {max}, not '{text}'.");
        }
        return value;
    }

    internal static IPAddress Address(IConfiguration configuration, string key, IPAddress fallback)
    {
        string? text = configuration[key];
        if (text is null)
        {
            return fallback;
        }
        if (!IPAddress.TryParse(text, out IPAddress? address) || address.AddressFamily is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6))
        {
            throw new ArgumentException($"{Source(key)} must be an IP address such as 127.0.0.1, 0.0.0.0, ::1 or ::, not '{text}'.");
        }
        return address;
    }

    /// <summary>A comma-separated list of the forms' names, such as "full,compact", each at most once.</summary>
    internal static ServerProtocols ProtocolList(IConfiguration configuration, string key, ServerProtocols fallback)
    {
        string? text = configuration[key];
        if (text is null)
        {
            return fallback;
        }
        ServerProtocols protocols = ServerProtocols.None;
        foreach (string name in text.Split(','))
        {
            ServerProtocols one = name.Trim().ToLowerInvariant() switch
            {
                "full" => ServerProtocols.Full,
                "compact" => ServerProtocols.Compact,
                _ => ServerProtocols.None,
            };
            if (one == ServerProtocols.None || (protocols & one) != 0)
            {
                throw new ArgumentException($"{Source(key)} must be full, compact or full,compact, not '{text}'.");
            }
            protocols |= one;
        }
        return protocols;
    }

    /// <summary>Every place the value may have come from, since the message cannot know which.</summary>
    internal static string Source(string key) =>
        $"--{key} (or {ServerConfiguration.EnvironmentPrefix}{key.Replace('-', '_').ToUpperInvariant()}, or \"{key}\" in {ServerConfiguration.FileName})";
}
