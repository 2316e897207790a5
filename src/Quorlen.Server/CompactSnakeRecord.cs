namespace Quorlen.Server;

/// <summary>
/// What one compact client holds of one snake: per block of ring slots (and for its state, the block after
/// the last) the tick up to which it is known to hold it, and the latest datagram on its way with it.
/// </summary>
internal sealed class CompactSnakeRecord
{
    /// <summary>Head, tail, score, flags and skin, which every entry of the snake carries, as one more block.</summary>
    public const int StateBlock = SnakeEntry.Blocks;

    private const int Tracked = SnakeEntry.Blocks + 1;

    public CompactSnakeRecord(SnakeEntry entry) => Reset(entry);

    /// <summary>The snake the client holds under this id: once it leaves the room, another may take the id.</summary>
    public SnakeEntry Entry { get; private set; } = null!;

    /// <summary>Per block, the tick up to which every change has arrived; -1 while none has.</summary>
    public long[] Known { get; } = new long[Tracked];

    /// <summary>Per block, the latest datagram on its way with it (0 when none is), and the tick it was read in.</summary>
    public uint[] SentSequence { get; } = new uint[Tracked];

    public uint[] SentTick { get; } = new uint[Tracked];

    /// <summary>Some entry of the snake has arrived, so the client has made it.</summary>
    public bool Held { get; set; }

    /// <summary>The datagram on its way with the snake's removal; 0 when none is.</summary>
    public uint RemoveSequence { get; set; }

    /// <summary>The last turn that found the snake in the view.</summary>
    public long Seen { get; set; }

    public bool InFlight => Array.Exists(SentSequence, static s => s != 0);

    /// <summary>Held, or on its way, and not being removed.</summary>
    public bool Holds => RemoveSequence == 0 && (Held || InFlight);

    /// <summary>What a block's changes are measured against: what is on its way, else what has arrived.</summary>
    public long Reference(int block) => SentSequence[block] != 0 ? SentTick[block] : Known[block];

    public void Reset(SnakeEntry entry)
    {
        Entry = entry;
        Array.Fill(Known, -1);
        Array.Clear(SentSequence);
        Array.Clear(SentTick);
        Held = false;
        RemoveSequence = 0;
        Seen = 0;
    }
}
