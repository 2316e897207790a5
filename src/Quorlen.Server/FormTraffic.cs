namespace Quorlen.Server;

/// <summary>The snapshots of one form of the protocol a server has sent: snapshot turns, and the datagrams and bytes they took.</summary>
public sealed class FormTraffic
{
    /// <summary>Players' snapshot turns served in this form: one datagram each in the full form, up to 16 in the compact one.</summary>
    public long Snapshots { get; internal set; }

    public long Datagrams { get; internal set; }

    public long Bytes { get; internal set; }

    internal void Count(int datagrams, int bytes)
    {
        Snapshots++;
        Datagrams += datagrams;
        Bytes += bytes;
    }
}
