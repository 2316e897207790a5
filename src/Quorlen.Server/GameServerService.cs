using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quorlen.Server;

/// <summary>
/// Runs a <see cref="GameServer"/> for as long as the host lives; the host stops it on Ctrl+C. The socket
/// comes bound, so that a port in use is told before the host starts, and not as its failure.
/// </summary>
internal sealed class GameServerService(ServerOptions options, Socket socket, ILogger<GameServer> logger) : IHostedService
{
    private GameServer? _server;

    public static string Version =>
        typeof(GameServerService).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _server = GameServer.Start(options, socket, logger);
        logger.LogInformation(
            "quorlen-server {Version} listening on udp://{EndPoint}{DualMode}, {TickRate} ticks a second, up to {MaxPlayers} players, {Bots} bots, {Food} food",
            Version, _server.LocalEndPoint, socket.DualMode ? " (IPv6 and IPv4)" : "", options.TickRate, options.MaxPlayers, options.Bots, options.Food);
        if (IPAddress.IsLoopback(options.Bind))
        {
            logger.LogInformation("Only this machine can connect; --bind 0.0.0.0 (or :: for IPv6 too) opens the server to others");
        }
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _server?.Dispose();
        _server = null;
        logger.LogInformation("Stopped");
        return Task.CompletedTask;
    }
}
