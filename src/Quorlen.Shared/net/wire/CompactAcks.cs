namespace Quorlen.Net.Wire;

/// <summary>
/// What a compact-form client acknowledges in every input: the newest datagram it applied, and which of the
/// <see cref="CompactForm.AckBits"/> before it it applied too. Only a datagram newer than every one applied
/// is applied; a late one is left to the server to send again.
/// </summary>
public sealed class CompactAcks
{
    /// <summary>The newest sequence applied; 0 before the first.</summary>
    public uint Ack { get; private set; }

    /// <summary>Bit k set: sequence <see cref="Ack"/> − 1 − k was applied.</summary>
    public ulong Bits { get; private set; }

    public bool IsNewer(uint sequence) => sequence > Ack;

    /// <summary>Takes <paramref name="sequence"/>, newer than every one applied, as the newest: the bits move up by the gap, and the one it follows joins them.</summary>
    public void Take(uint sequence)
    {
        if (!IsNewer(sequence))
        {
            throw new ArgumentOutOfRangeException(nameof(sequence), sequence, $"Not newer than {Ack}.");
        }
        uint gap = sequence - Ack;
        ulong bits = gap >= CompactForm.AckBits ? 0 : Bits << (int)gap;
        if (Ack != 0 && gap <= CompactForm.AckBits)
        {
            bits |= 1UL << (int)(gap - 1);
        }
        Ack = sequence;
        Bits = bits;
    }

    /// <summary>A new session: nothing applied yet.</summary>
    public void Reset()
    {
        Ack = 0;
        Bits = 0;
    }
}
