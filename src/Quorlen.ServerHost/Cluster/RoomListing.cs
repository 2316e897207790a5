namespace Quorlen.ServerHost.Cluster;

/// <summary>One room of the directory as an operator sees it.</summary>
[GenerateSerializer, Immutable, Alias("Quorlen.RoomListing")]
public sealed class RoomListing
{
    [Id(0)] public string Process { get; init; } = "";

    [Id(1)] public string Host { get; init; } = "";

    [Id(2)] public int Port { get; init; }

    [Id(3)] public int Players { get; init; }

    /// <summary>Players sent to the room whom it has not let in yet.</summary>
    [Id(4)] public int Pending { get; init; }

    [Id(5)] public int Capacity { get; init; }
}
