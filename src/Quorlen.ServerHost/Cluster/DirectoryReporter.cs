using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quorlen.Server;

namespace Quorlen.ServerHost.Cluster;

/// <summary>
/// Tells the cluster's directory about this process's rooms once every <see cref="Period"/>, and opens a
/// room when the directory asks: the rooms themselves, their sockets and ticks, stay out of Orleans.
/// </summary>
internal sealed class DirectoryReporter(IGrainFactory grains, RoomHost rooms, ServerOptions options, ClusterSettings settings, ILogger<DirectoryReporter> logger)
    : BackgroundService, IRoomOpener
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(1);

    private static readonly TimeSpan LeaveTimeout = TimeSpan.FromSeconds(2);

    /// <summary>This process among the cluster's: the machine, the process and its silo port, which no two live processes share.</summary>
    public string Process { get; } = $"{Environment.MachineName}:{Environment.ProcessId}:{settings.SiloPort}";

    public Task<RoomReport?> OpenRoom()
    {
        GameServer? room = rooms.OpenRoom();
        if (room is not null)
        {
            logger.LogInformation("Opened a room on udp://{Host}:{Port} at the matchmaker's asking", settings.PublicHost, room.Port);
        }
        return Task.FromResult(room is null ? null : Report(room));
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        try
        {
            await grains.GetGrain<IRoomDirectoryGrain>(IRoomDirectoryGrain.Key).Leave(Process).WaitAsync(LeaveTimeout, cancellationToken);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The directory lets the rooms expire instead.
            logger.LogDebug("Could not tell the directory that this process stops: {Message}", e.Message);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The directory holds the reference; this service, a singleton, keeps the object it points to alive.
        IRoomOpener opener = grains.CreateObjectReference<IRoomOpener>(this);
        IRoomDirectoryGrain directory = grains.GetGrain<IRoomDirectoryGrain>(IRoomDirectoryGrain.Key);
        logger.LogInformation(
            "In cluster '{Cluster}' ({Membership}) as {Process}; matchmaker on http://{EndPoint}/join; rooms reached at {Host}",
            settings.ClusterId, settings.MembershipForLog, Process, new IPEndPoint(options.Bind, settings.MatchmakerPort), settings.PublicHost);
        using var timer = new PeriodicTimer(Period);
        long lastWarning = 0;
        do
        {
            IReadOnlyList<GameServer> open = rooms.Rooms;
            var report = new ProcessReport
            {
                Process = Process,
                Opener = opener,
                Rooms = [.. open.Select(Report)],
                CanOpenRoom = open.Count < rooms.MaxRooms,
            };
            try
            {
                await directory.Report(report);
            }
            catch (Exception e) when (e is not OutOfMemoryException && !stoppingToken.IsCancellationRequested)
            {
                // Once in ten seconds at most: the cluster may be forming, or the directory moving to another process.
                if (Stopwatch.GetElapsedTime(lastWarning).TotalSeconds >= 10)
                {
                    lastWarning = Stopwatch.GetTimestamp();
                    logger.LogWarning("The room directory did not take this process's report: {Message}", e.Message);
                }
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
    }

    private RoomReport Report(GameServer room) => new()
    {
        Host = settings.PublicHost,
        Port = room.Port,
        Players = room.PlayerCount,
        Capacity = room.Capacity,
        Joined = room.Stats.Joined,
    };
}
