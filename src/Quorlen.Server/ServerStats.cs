namespace Quorlen.Server;

/// <summary>
/// Counters of one server since it started. Written by the room's thread (send errors and compact losses also by the
/// snapshot threads); other threads may read them at any time and see values a tick old.
/// </summary>
public sealed class ServerStats
{
    private long _sendErrors;
    private long _compactLost;

    public long DatagramsIn { get; internal set; }

    public long BytesIn { get; internal set; }

    public long DatagramsOut { get; internal set; }

    public long BytesOut { get; internal set; }

    public long Snapshots { get; internal set; }

    /// <summary>The snapshots of the full form, a part of <see cref="Snapshots"/>, <see cref="DatagramsOut"/> and <see cref="BytesOut"/>.</summary>
    public FormTraffic Full { get; } = new();

    /// <summary>The snapshots of the compact form, a part of <see cref="Snapshots"/>, <see cref="DatagramsOut"/> and <see cref="BytesOut"/>.</summary>
    public FormTraffic Compact { get; } = new();

    /// <summary>Compact datagrams taken as lost: a later one acknowledged while they were not, or a second without word.</summary>
    public long CompactLost => Interlocked.Read(ref _compactLost);

    /// <summary>Bytes of the largest snapshot sent so far.</summary>
    public int LargestSnapshot { get; internal set; }

    /// <summary>Snapshots whose view held more than a datagram carries, so its farthest objects were left out.</summary>
    public long SnapshotsCut { get; internal set; }

    public long Hellos { get; internal set; }

    /// <summary>Players let in since the room opened: how a matchmaker tells the joins it sent from those still on their way.</summary>
    public long Joined { get; internal set; }

    public long Respawns { get; internal set; }

    public long Inputs { get; internal set; }

    public long TimedOut { get; internal set; }

    public long Deaths { get; internal set; }

    /// <summary>Not a well-formed ClientMessage, or too short to be one.</summary>
    public long DroppedMalformed { get; internal set; }

    /// <summary>Larger than any message a client sends.</summary>
    public long DroppedOversized { get; internal set; }

    public long DroppedRateLimited { get; internal set; }

    /// <summary>Input or goodbye from an endpoint that has no snake here.</summary>
    public long DroppedUnsolicited { get; internal set; }

    /// <summary>Input whose clientId is not the id of the sending endpoint's own snake.</summary>
    public long DroppedForged { get; internal set; }

    public long DroppedRoomFull { get; internal set; }

    /// <summary>Input of a compact session whose envelope does not carry the session's secret.</summary>
    public long DroppedWrongSecret { get; internal set; }

    /// <summary>A hello that does not ask for the compact form, to a server that speaks only that.</summary>
    public long DroppedFormRefused { get; internal set; }

    /// <summary>A hello from a new endpoint of an address that has as many players as one may.</summary>
    public long DroppedAddressFull { get; internal set; }

    /// <summary>A tag this server gives no meaning (none, goodbyes, tick acknowledgements, unknown values).</summary>
    public long DroppedUnknownType { get; internal set; }

    public long SendErrors => Interlocked.Read(ref _sendErrors);

    public long TickErrors { get; internal set; }

    public long DroppedTotal =>
        DroppedMalformed + DroppedOversized + DroppedRateLimited + DroppedUnsolicited + DroppedForged + DroppedRoomFull + DroppedAddressFull + DroppedUnknownType
        + DroppedWrongSecret + DroppedFormRefused;

    internal void CountSendError() => Interlocked.Increment(ref _sendErrors);

    internal void CountCompactLost() => Interlocked.Increment(ref _compactLost);
}
