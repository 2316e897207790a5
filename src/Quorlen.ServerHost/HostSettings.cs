using System.Net;
using Microsoft.Extensions.Configuration;
using Quorlen.Server;
using Quorlen.ServerHost.Cluster;

namespace Quorlen.ServerHost;

/// <summary>Settings of the process rather than of one room: how many rooms it runs, and the cluster it is part of.</summary>
internal sealed record HostSettings
{
    public const int MostRooms = 256;

    public int Rooms { get; init; } = 1;

    public int MaxRooms { get; init; } = 16;

    /// <summary>None: a process on its own, found by its address alone.</summary>
    public ClusterSettings? Cluster { get; init; }

    /// <summary>Reads the settings from the same keys as the command line's options (rooms, cluster, ...).</summary>
    /// <exception cref="ArgumentException">A value is out of range or not what it must be.</exception>
    public static HostSettings FromConfiguration(IConfiguration configuration, ServerOptions server)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(server);
        int lastPort = server.Port == 0 ? MostRooms : IPEndPoint.MaxPort - server.Port + 1;
        int rooms = ServerOptions.Int(configuration, "rooms", 1, 1, Math.Min(MostRooms, lastPort));
        int maxRooms = ServerOptions.Int(configuration, "max-rooms", Math.Max(16, rooms), rooms, MostRooms);
        return new HostSettings
        {
            Rooms = rooms,
            MaxRooms = maxRooms,
            Cluster = ClusterSettings.FromConfiguration(configuration, server.Bind),
        };
    }
}
