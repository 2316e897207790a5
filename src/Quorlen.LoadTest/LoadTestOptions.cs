using System.Net;

namespace Quorlen.LoadTest;

/// <summary>What the load tool was asked to do; <see cref="Info"/> is the text of --help or --version, to print instead of running.</summary>
internal sealed record LoadTestOptions
{
    public string? Info { get; init; }

    /// <summary>A server on this machine to load; none when <see cref="Host"/>.</summary>
    public IPEndPoint? Server { get; init; }

    /// <summary>The base URL of a matchmaker that hands each player its room; none when <see cref="Server"/> or <see cref="Host"/>.</summary>
    public Uri? Matchmaker { get; init; }

    public bool Host { get; init; }

    public int Clients { get; init; }

    public int Seconds { get; init; }

    public int Warmup { get; init; }

    /// <summary>Give the players a match's spread of scores (only with <see cref="Host"/>).</summary>
    public bool Scores { get; init; }

    public int SnapshotThreads { get; init; }

    /// <summary>Speak the compact form (ask for it in every hello), or the full form only.</summary>
    public bool Compact { get; init; } = true;

    /// <summary>With <see cref="Host"/>: the food the room is kept topped up to.</summary>
    public int Food { get; init; }
}
