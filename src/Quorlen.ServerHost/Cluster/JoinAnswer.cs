namespace Quorlen.ServerHost.Cluster;

/// <summary>The matchmaker's answer to one player: a room's endpoint, or why there is none.</summary>
[GenerateSerializer, Immutable, Alias("Quorlen.JoinAnswer")]
public sealed class JoinAnswer
{
    [Id(0)] public string? Host { get; init; }

    [Id(1)] public int Port { get; init; }

    [Id(2)] public string? Error { get; init; }

    /// <summary>The directory has only just started and has not heard from every process yet: ask again shortly.</summary>
    [Id(3)] public bool Retry { get; init; }
}
