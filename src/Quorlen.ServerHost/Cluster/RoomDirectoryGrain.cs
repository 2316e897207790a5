using Microsoft.Extensions.Logging;

namespace Quorlen.ServerHost.Cluster;

/// <summary>
/// Holds the <see cref="RoomDirectory"/> in memory. Should the process holding it die, the grain comes
/// back on another and the heartbeats fill it again within a report period; until then it asks joins to retry.
/// </summary>
internal sealed class RoomDirectoryGrain(TimeProvider clock, ILogger<RoomDirectoryGrain> logger) : Grain, IRoomDirectoryGrain
{
    /// <summary>How long a new room may take to open before the next process is asked.</summary>
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(3);

    private readonly RoomDirectory _directory = new();
    private readonly long _activated = clock.GetTimestamp();

    public Task Report(ProcessReport report)
    {
        _directory.Report(report, Now);
        return Task.CompletedTask;
    }

    public Task Leave(string process)
    {
        _directory.Leave(process);
        return Task.CompletedTask;
    }

    public async Task<JoinAnswer> Join()
    {
        if (Now < DirectoryReporter.Period * 2)
        {
            return new JoinAnswer { Retry = true };
        }
        if (_directory.TakeSeat(Now) is { } room)
        {
            return new JoinAnswer { Host = room.Host, Port = room.Port };
        }
        foreach ((string process, IRoomOpener opener) in _directory.Openers(Now))
        {
            RoomReport? opened;
            try
            {
                opened = await opener.OpenRoom().WaitAsync(OpenTimeout);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                logger.LogWarning("{Process} did not open a room: {Message}", process, e.Message);
                continue;
            }
            if (opened is not null)
            {
                logger.LogInformation("{Process} opened a room on udp://{Host}:{Port}: every other room is full", process, opened.Host, opened.Port);
                _directory.Opened(process, opened, Now);
                return new JoinAnswer { Host = opened.Host, Port = opened.Port };
            }
        }
        return new JoinAnswer { Error = "Every room is full, and no server can open another." };
    }

    public Task<RoomListing[]> Rooms() => Task.FromResult(_directory.List(Now));

    /// <summary>Time since the grain came up: the directory's clock.</summary>
    private TimeSpan Now => clock.GetElapsedTime(_activated);
}
