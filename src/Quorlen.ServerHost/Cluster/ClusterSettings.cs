using System.Net;
using Microsoft.Extensions.Configuration;
using Quorlen.Server;

namespace Quorlen.ServerHost.Cluster;

/// <summary>How a process joins the cluster of server processes, and how players reach it.</summary>
internal sealed record ClusterSettings
{
    /// <summary>The membership for development: every process on this machine, the first one keeping the list.</summary>
    public const string Localhost = "localhost";

    /// <summary><see cref="Localhost"/>, or the Redis connection string that keeps the list of live processes.</summary>
    public required string Membership { get; init; }

    public bool IsLocalhost => Membership == Localhost;

    public string ClusterId { get; init; } = "quorlen";

    public int SiloPort { get; init; } = 11111;

    public int GatewayPort { get; init; } = 30000;

    /// <summary>With localhost membership, the silo port of the process the others join.</summary>
    public int PrimarySiloPort { get; init; } = 11111;

    public int MatchmakerPort { get; init; } = 8080;

    /// <summary>Joins a second one address may ask for: each holds a seat for a while, so a flood would fill rooms no one plays in.</summary>
    public int JoinsPerAddress { get; init; } = 4;

    /// <summary>What players are told to reach this process's rooms at.</summary>
    public required string PublicHost { get; init; }

    /// <summary>Where the membership is kept, for the log: a Redis connection string's first part, never its password.</summary>
    public string MembershipForLog => IsLocalhost ? Localhost : "redis " + Membership.Split(',')[0];

    /// <summary>The settings when a cluster was asked for, else none.</summary>
    /// <exception cref="ArgumentException">A value is out of range or not what it must be.</exception>
    public static ClusterSettings? FromConfiguration(IConfiguration configuration, IPAddress bind)
    {
        string? membership = configuration["cluster"]?.Trim();
        if (membership is null)
        {
            return null;
        }
        if (membership.Length == 0 || membership.Any(char.IsWhiteSpace))
        {
            throw new ArgumentException($"{ServerOptions.Source("cluster")} must be 'localhost' or a Redis address such as 127.0.0.1:6379, not '{membership}'.");
        }
        string clusterId = configuration["cluster-id"] ?? "quorlen";
        if (clusterId.Length is 0 or > 64 || !clusterId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
        {
            throw new ArgumentException($"{ServerOptions.Source("cluster-id")} must be 1 to 64 letters, digits, dashes, dots or underscores, not '{clusterId}'.");
        }
        int siloPort = ServerOptions.Int(configuration, "silo-port", 11111, 1, IPEndPoint.MaxPort);
        string publicHost = configuration["public-host"]?.Trim() is { Length: > 0 } given ? given : DefaultPublicHost(bind);
        if (publicHost.Length > 253 || Uri.CheckHostName(publicHost) == UriHostNameType.Unknown)
        {
            throw new ArgumentException($"{ServerOptions.Source("public-host")} must be a host name or an IP address, not '{publicHost}'.");
        }
        return new ClusterSettings
        {
            Membership = membership.Equals(Localhost, StringComparison.OrdinalIgnoreCase) ? Localhost : membership,
            ClusterId = clusterId,
            SiloPort = siloPort,
            GatewayPort = ServerOptions.Int(configuration, "gateway-port", 30000, 1, IPEndPoint.MaxPort),
            PrimarySiloPort = ServerOptions.Int(configuration, "primary-silo", siloPort, 1, IPEndPoint.MaxPort),
            MatchmakerPort = ServerOptions.Int(configuration, "matchmaker-port", 8080, 1, IPEndPoint.MaxPort),
            JoinsPerAddress = ServerOptions.Int(configuration, "joins-per-address", 4, 1, 10000),
            PublicHost = publicHost,
        };
    }

    /// <summary>A room bound to one address is reached there; one on every interface by this machine's name.</summary>
    private static string DefaultPublicHost(IPAddress bind) =>
        bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any) ? Dns.GetHostName() : bind.ToString();
}
