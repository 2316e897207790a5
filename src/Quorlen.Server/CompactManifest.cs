namespace Quorlen.Server;

/// <summary>What one compact datagram carried, kept until it is acknowledged or lost; reused once it is.</summary>
internal sealed class CompactManifest
{
    public uint Sequence { get; set; }

    /// <summary>The room's tick it was sent in, for the loss of one that nothing acknowledges.</summary>
    public uint Tick { get; set; }

    public List<ManifestEntry> Entries { get; } = [];
}
