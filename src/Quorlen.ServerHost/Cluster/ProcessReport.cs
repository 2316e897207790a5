namespace Quorlen.ServerHost.Cluster;

/// <summary>What one server process tells the directory on each heartbeat: every room it has, and how to ask it for another.</summary>
[GenerateSerializer, Immutable, Alias("Quorlen.ProcessReport")]
public sealed class ProcessReport
{
    [Id(0)] public string Process { get; init; } = "";

    [Id(1)] public IRoomOpener? Opener { get; init; }

    [Id(2)] public RoomReport[] Rooms { get; init; } = [];

    /// <summary>False once the process has all the rooms it may.</summary>
    [Id(3)] public bool CanOpenRoom { get; init; }
}
