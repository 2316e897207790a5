namespace Quorlen.ServerHost.Cluster;

/// <summary>The cluster's one list of rooms, kept by the processes' heartbeats, and the matchmaking over it.</summary>
[Alias("Quorlen.IRoomDirectoryGrain")]
public interface IRoomDirectoryGrain : IGrainWithIntegerKey
{
    /// <summary>The one directory of a cluster.</summary>
    const long Key = 0;

    [Alias("Report")]
    Task Report(ProcessReport report);

    /// <summary>A process that stops says so, so that no one is sent to its rooms in the seconds until it would expire.</summary>
    [Alias("Leave")]
    Task Leave(string process);

    /// <summary>A room for one player: the fullest with space, else a new one on the least loaded process.</summary>
    [Alias("Join")]
    Task<JoinAnswer> Join();

    [Alias("Rooms")]
    Task<RoomListing[]> Rooms();
}
