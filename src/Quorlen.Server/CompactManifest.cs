namespace Quorlen.Server;

/// <summary>What one compact datagram carried, kept until it is acknowledged or lost; reused once it is.</summary>
internal sealed class CompactManifest
{
    public uint Sequence { get; set; }

    /// <summary>The room's tick it was sent in, for the loss of one that nothing acknowledges.</summary>
    public uint Tick { get; set; }

    /// <summary>Where its entries begin in the session's ring of entries (counted since the session began), and how many there are.</summary>
    public long FirstEntry { get; set; }

    public int EntryCount { get; set; }
}
