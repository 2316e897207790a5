namespace Quorlen.Server;

/// <summary>What one client was last sent of one snake: when it was first listed, and the slow refresh's place.</summary>
internal sealed class SnakeReplica
{
    public uint FirstListedTick;
    public uint LastListedTick;
    public int SweepCursor;
}
