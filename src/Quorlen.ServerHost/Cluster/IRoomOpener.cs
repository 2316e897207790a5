namespace Quorlen.ServerHost.Cluster;

/// <summary>A server process, as the directory asks it for a new room when every room is full.</summary>
[Alias("Quorlen.IRoomOpener")]
public interface IRoomOpener : IGrainObserver
{
    /// <summary>The new room, or none when the process has all the rooms it may.</summary>
    [Alias("OpenRoom")]
    Task<RoomReport?> OpenRoom();
}
