namespace Quorlen.ServerHost.Cluster;

/// <summary>One room as its process reports it to the directory.</summary>
[GenerateSerializer, Immutable, Alias("Quorlen.RoomReport")]
public sealed class RoomReport
{
    /// <summary>Where players reach the room: the process's public host and the room's UDP port.</summary>
    [Id(0)] public string Host { get; init; } = "";

    [Id(1)] public int Port { get; init; }

    [Id(2)] public int Players { get; init; }

    [Id(3)] public int Capacity { get; init; }

    /// <summary>Players let in since the room opened.</summary>
    [Id(4)] public long Joined { get; init; }
}
