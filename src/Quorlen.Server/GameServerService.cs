using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quorlen.Server;

/// <summary>Runs a <see cref="GameServer"/> for as long as the host lives; the host stops it on Ctrl+C.</summary>
internal sealed class GameServerService(ServerOptions options, ILogger<GameServer> logger) : IHostedService
{
    private GameServer? _server;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _server = GameServer.Start(options, logger);
        logger.LogInformation(
            "Listening on udp://{EndPoint}, {TickRate} ticks a second, up to {MaxPlayers} players, {Bots} bots, {Food} food",
            _server.LocalEndPoint, options.TickRate, options.MaxPlayers, options.Bots, options.Food);
        if (System.Net.IPAddress.IsLoopback(options.Bind))
        {
            logger.LogInformation("Only this machine can connect; --bind 0.0.0.0 opens the server to others");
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
