namespace Quorlen.Server;

/// <summary>The name one compact client holds for a snake id, or that is on its way to it in datagram <see cref="Sequence"/> (0 when it has arrived).</summary>
internal struct NameRecord
{
    public string? Name;
    public uint Sequence;
}
