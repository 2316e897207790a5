using System.Net;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quorlen.Server;

namespace Quorlen.ServerHost;

/// <summary>
/// Runs the process's rooms for as long as the host lives; the host stops them on Ctrl+C. The ports come
/// bound, so that a port in use is told before the host starts, and not as its failure.
/// </summary>
internal sealed class RoomHostService(ServerOptions options, RoomHost rooms, ILoggerFactory loggers) : IHostedService
{
    private readonly ILogger _logger = loggers.CreateLogger<GameServer>();

    public Task StartAsync(CancellationToken cancellationToken)
    {
        rooms.Start(loggers);
        IReadOnlyList<GameServer> open = rooms.Rooms;
        IPEndPoint first = open[0].LocalEndPoint;
        string ports = open.Count == 1 ? first.ToString() : $"{first}-{open[^1].Port} ({open.Count} rooms)";
        bool dualMode = options.Bind.Equals(IPAddress.IPv6Any);
        _logger.LogInformation(
            "quorlen-server {Version} listening on udp://{EndPoint}{DualMode}, {TickRate} ticks a second, up to {MaxPlayers} players, {Bots} bots, {Food} food",
            GameServer.Version, ports, dualMode ? " (IPv6 and IPv4)" : "", options.TickRate, options.MaxPlayers, options.Bots, options.Food);
        if (IPAddress.IsLoopback(options.Bind))
        {
            _logger.LogInformation("Only this machine can connect; --bind 0.0.0.0 (or :: for IPv6 too) opens the server to others");
        }
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        rooms.Dispose();
        _logger.LogInformation("Stopped");
        return Task.CompletedTask;
    }
}
