using System.Net;
using System.Numerics;
using Quorlen.Model;

namespace Quorlen.Server;

/// <summary>One player: the UDP endpoint that said hello, its snake, and what it has been sent.</summary>
internal sealed class ServerSession(IPEndPoint endPoint, uint tick)
{
    public IPEndPoint EndPoint { get; } = endPoint;

    public SnakeEntry? Snake { get; set; }

    /// <summary>
    /// True once the endpoint has sent input carrying its snake's id, which shows it receives what is
    /// sent to it; until then it gets nothing but the hello reply.
    /// </summary>
    public bool Confirmed { get; set; }

    /// <summary>The tick of the last input from this endpoint (or of its hello): only input keeps a session alive.</summary>
    public uint LastHeardTick { get; set; } = tick;

    /// <summary>This endpoint's own allowances, kept apart from its address's so that other ports there cannot spend them.</summary>
    public required TokenBucket Datagrams { get; init; }

    /// <summary>Hellos from a player's endpoint: one after each death, and the game's repeats until an answer comes.</summary>
    public required TokenBucket Hellos { get; init; }

    /// <summary>Where the player looks from: its head, or where its snake died.</summary>
    public Vector2 ViewCentre { get; set; }

    /// <summary>The player's fog distance, kept after death so the view stays put.</summary>
    public float FogDistance { get; set; } = SnakeState.MIN_THICKNESS * Quorlen.Model.GameConfig.SNAKE_FOG_MULTIPLIER;

    /// <summary>What this endpoint holds in the compact form; none while it speaks the full form.</summary>
    public CompactView? Compact { get; set; }

    /// <summary>The snakes listed in the last snapshot sent to this endpoint, by id.</summary>
    public Dictionary<ushort, SnakeReplica> Replicas { get; } = [];

    public uint LastSnapshotTick { get; set; }

    /// <summary>Set when the endpoint falls silent for longer than the repeats cover and speaks again: its next snapshot sends whole rings.</summary>
    public bool ResyncPending { get; set; }

    /// <summary>The food items listed in the last snapshot sent to this endpoint, by id: the client holds those now.</summary>
    public Dictionary<ushort, FoodSighting> Food { get; } = [];

    /// <summary>Snapshots built for this endpoint so far.</summary>
    public long SnapshotsBuilt { get; set; }

    /// <summary>Which ticks of the snapshot cycle are this player's: those where tick + phase is a multiple of the interval.</summary>
    public int SnapshotPhase { get; set; }

    public string Name { get; set; } = PlayerNames.Default;

    public int Skin { get; set; }
}
