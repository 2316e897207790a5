using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Quorlen.Net.Wire;

namespace Quorlen.Server;

/// <summary>
/// A compact session's side of the protocol: its secret, the datagrams on their way (a window of manifests,
/// reused), and what the client is known to hold of each object, which only acknowledgements raise.
/// </summary>
/// <remarks>
/// Acknowledgements come in on the room's thread before the step; everything else is the writer's that
/// builds for this session in the send phase. Datagrams are settled (acknowledged or lost) strictly in the
/// order they were sent, since the client applies none older than one it has: so a record is dropped only
/// when nothing older that names it is still unsettled, and a later object under the same id starts afresh.
/// </remarks>
internal sealed class CompactView
{
    /// <summary>Datagrams that may be on their way at once; the oldest is taken as lost to send another.</summary>
    public const int Window = 256;

    private readonly CompactManifest[] _manifests = new CompactManifest[Window];
    private readonly CompactSnakeRecord?[] _snakeById = new CompactSnakeRecord?[NetworkIds.LastSnake + 1];
    private readonly Stack<CompactSnakeRecord> _spareSnakes = new();
    private readonly NameRecord[] _names = new NameRecord[NetworkIds.LastSnake + 1];

    /// <summary>Every sequence up to this one is settled.</summary>
    private uint _settled;

    // The entries of the manifests on their way, oldest first, in a ring that grows to what is in flight at
    // most: a list per manifest would each grow to a datagram's worth, hundreds of kilobytes a session.
    private ManifestEntry[] _entries = new ManifestEntry[256];
    private long _entriesWritten;
    private long _entriesSettled;

    public CompactView(ulong secret)
    {
        Secret = secret;
        for (int i = 0; i < _manifests.Length; i++)
        {
            _manifests[i] = new CompactManifest();
        }
    }

    public ulong Secret { get; }

    /// <summary>The last turn stopped with more due than its datagrams held: the next tick sends on, not waiting for the next turn.</summary>
    public bool Backlog { get; set; }

    /// <summary>The last sequence sent; the next datagram takes the one after.</summary>
    public uint Sequence { get; private set; }

    /// <summary>Counts the writer's turns, for marking what a turn found in the view.</summary>
    public long Turn { get; private set; }

    public Dictionary<ushort, CompactFoodRecord> Food { get; } = [];

    public List<CompactSnakeRecord> Snakes { get; } = [];

    public CompactBoardContent HeldBoard { get; } = new();

    /// <summary>False until a board has arrived, and again once the latest board sent is lost.</summary>
    public bool BoardHeld { get; private set; }

    public CompactBoardContent SentBoard { get; } = new();

    /// <summary>The datagram on its way with the latest board; 0 when none is.</summary>
    public uint BoardSequence { get; private set; }

    /// <summary>Datagrams sent and not yet settled.</summary>
    public int InFlight => (int)(Sequence - _settled);

    /// <summary>A session secret from the cryptographic generator; never 0, which is what an absent field reads as.</summary>
    public static ulong NewSecret()
    {
        Span<byte> bytes = stackalloc byte[sizeof(ulong)];
        ulong secret;
        do
        {
            RandomNumberGenerator.Fill(bytes);
            secret = BinaryPrimitives.ReadUInt64LittleEndian(bytes);
        }
        while (secret == 0);
        return secret;
    }

    /// <summary>The client holds nothing: what is on its way is forgotten too. Sequences go on, so the client never takes a new one for an old one.</summary>
    public void Reset()
    {
        _settled = Sequence;
        Array.Clear(_entries);
        _entriesSettled = _entriesWritten;
        Food.Clear();
        foreach (CompactSnakeRecord record in Snakes)
        {
            _snakeById[record.Entry.Id] = null;
            _spareSnakes.Push(record);
        }
        Snakes.Clear();
        Array.Clear(_names);
        BoardHeld = false;
        BoardSequence = 0;
    }

    public long BeginTurn() => ++Turn;

    public CompactSnakeRecord? SnakeRecord(ushort id) => _snakeById[id];

    public CompactSnakeRecord AddSnakeRecord(SnakeEntry entry)
    {
        CompactSnakeRecord record = _spareSnakes.TryPop(out CompactSnakeRecord? spare) ? spare : new CompactSnakeRecord(entry);
        record.Reset(entry);
        _snakeById[entry.Id] = record;
        Snakes.Add(record);
        return record;
    }

    public void RemoveSnakeRecord(CompactSnakeRecord record)
    {
        _snakeById[record.Entry.Id] = null;
        Snakes.Remove(record);
        _spareSnakes.Push(record);
    }

    public ref NameRecord Name(ushort id) => ref _names[id];

    /// <summary>
    /// Settles what <paramref name="ack"/> and <paramref name="ackBits"/> tell: each sequence up to the
    /// acknowledged one has arrived when they say so, and is lost otherwise, since the client never applies
    /// a datagram older than one it has applied.
    /// </summary>
    public void Acknowledge(uint ack, ulong ackBits, ServerStats stats)
    {
        // None applied yet, or a sequence never sent (the client's error or a forger's), or nothing new.
        if (ack == 0 || ack > Sequence || ack <= _settled)
        {
            return;
        }
        while (_settled < ack)
        {
            uint sequence = _settled + 1;
            uint back = ack - sequence;
            bool arrived = back == 0 || (back <= CompactForm.AckBits && ((ackBits >> (int)(back - 1)) & 1) != 0);
            Settle(arrived, stats);
        }
    }

    /// <summary>Takes as lost every datagram sent <paramref name="lossTicks"/> ago or more that nothing has acknowledged.</summary>
    public void ExpireLost(uint tick, uint lossTicks, ServerStats stats)
    {
        while (_settled < Sequence && tick - _manifests[(_settled + 1) % Window].Tick >= lossTicks)
        {
            Settle(arrived: false, stats);
        }
    }

    /// <summary>The manifest of the next datagram, sent in <paramref name="tick"/>; when the window is full, its oldest is taken as lost first.</summary>
    public CompactManifest Send(uint tick, ServerStats stats, List<ManifestEntry> entries)
    {
        if (InFlight >= Window)
        {
            Settle(arrived: false, stats);
        }
        CompactManifest manifest = _manifests[++Sequence % Window];
        manifest.Sequence = Sequence;
        manifest.Tick = tick;
        Reserve(entries.Count);
        manifest.FirstEntry = _entriesWritten;
        manifest.EntryCount = entries.Count;
        foreach (ManifestEntry e in entries)
        {
            Entry(_entriesWritten++) = e;
        }
        return manifest;
    }

    /// <summary>Marks what the manifest's datagram carries as on its way; <paramref name="board"/> is the board it carries, if it does.</summary>
    public void Commit(CompactManifest manifest, CompactBoardContent board)
    {
        uint sequence = manifest.Sequence;
        for (long k = manifest.FirstEntry; k < manifest.FirstEntry + manifest.EntryCount; k++)
        {
            ManifestEntry e = Entry(k);
            switch (e.Kind)
            {
                case ManifestKind.FoodAdded:
                    Food[e.Id] = new CompactFoodRecord { Placement = e.Value, AddSequence = sequence };
                    break;
                case ManifestKind.FoodRemoved:
                    // Gone already if the window, full, just took the datagram with the item as lost.
                    ref CompactFoodRecord food = ref CollectionsMarshal.GetValueRefOrNullRef(Food, e.Id);
                    if (!Unsafe.IsNullRef(ref food))
                    {
                        food.RemoveSequence = sequence;
                    }
                    break;
                case ManifestKind.SnakeBlock:
                    CompactSnakeRecord snake = _snakeById[e.Id]!;
                    snake.SentSequence[e.Block] = sequence;
                    snake.SentTick[e.Block] = e.Value;
                    break;
                case ManifestKind.SnakeRemoved:
                    _snakeById[e.Id]!.RemoveSequence = sequence;
                    break;
                case ManifestKind.Name:
                    _names[e.Id] = new NameRecord { Name = e.Name, Sequence = sequence };
                    break;
                case ManifestKind.Board:
                    SentBoard.CopyFrom(board);
                    BoardSequence = sequence;
                    break;
            }
        }
    }

    /// <summary>Settles the oldest unsettled datagram: what it carried has arrived, or is due again unless something newer carries it.</summary>
    private void Settle(bool arrived, ServerStats stats)
    {
        CompactManifest manifest = _manifests[++_settled % Window];
        if (!arrived)
        {
            stats.CountCompactLost();
        }
        uint sequence = manifest.Sequence;
        for (long k = manifest.FirstEntry; k < manifest.FirstEntry + manifest.EntryCount; k++)
        {
            ManifestEntry e = Entry(k);
            // Settled in order: this entry's room is free for the next send, and its name no longer held.
            Entry(k) = default;
            switch (e.Kind)
            {
                case ManifestKind.FoodAdded:
                    SettleFoodAdded(e.Id, sequence, arrived);
                    break;
                case ManifestKind.FoodRemoved:
                    SettleFoodRemoved(e.Id, sequence, arrived);
                    break;
                case ManifestKind.SnakeBlock:
                    SettleSnakeBlock(e, sequence, arrived);
                    break;
                case ManifestKind.SnakeRemoved:
                    SettleSnakeRemoved(e.Id, sequence, arrived);
                    break;
                case ManifestKind.Name:
                    ref NameRecord name = ref _names[e.Id];
                    if (name.Sequence == sequence)
                    {
                        name.Sequence = 0;
                        name.Name = arrived ? name.Name : null;
                    }
                    break;
                case ManifestKind.Board:
                    if (BoardSequence == sequence)
                    {
                        BoardSequence = 0;
                        // A board lost may leave the client an older one than any kept here: send it again.
                        BoardHeld = arrived;
                        if (arrived)
                        {
                            HeldBoard.CopyFrom(SentBoard);
                        }
                    }
                    break;
            }
        }
        _entriesSettled = manifest.FirstEntry + manifest.EntryCount;
        manifest.EntryCount = 0;
    }

    private ref ManifestEntry Entry(long k) => ref _entries[k & (_entries.Length - 1)];

    /// <summary>Room in the ring for <paramref name="count"/> more entries beside those on their way, each kept at its place modulo the ring's size.</summary>
    private void Reserve(int count)
    {
        long needed = _entriesWritten - _entriesSettled + count;
        if (needed <= _entries.Length)
        {
            return;
        }
        var larger = new ManifestEntry[(int)BitOperations.RoundUpToPowerOf2((ulong)needed)];
        for (long k = _entriesSettled; k < _entriesWritten; k++)
        {
            larger[k & (larger.Length - 1)] = Entry(k);
        }
        _entries = larger;
    }

    private void SettleFoodAdded(ushort id, uint sequence, bool arrived)
    {
        ref CompactFoodRecord food = ref CollectionsMarshal.GetValueRefOrNullRef(Food, id);
        if (Unsafe.IsNullRef(ref food) || food.AddSequence != sequence)
        {
            return;
        }
        food.AddSequence = 0;
        food.Held = arrived;
        if (!arrived && food.RemoveSequence == 0)
        {
            Food.Remove(id);
        }
    }

    private void SettleFoodRemoved(ushort id, uint sequence, bool arrived)
    {
        ref CompactFoodRecord food = ref CollectionsMarshal.GetValueRefOrNullRef(Food, id);
        if (Unsafe.IsNullRef(ref food) || food.RemoveSequence != sequence)
        {
            return;
        }
        food.RemoveSequence = 0;
        if (arrived || (!food.Held && food.AddSequence == 0))
        {
            Food.Remove(id);
        }
    }

    private void SettleSnakeBlock(ManifestEntry e, uint sequence, bool arrived)
    {
        CompactSnakeRecord? snake = _snakeById[e.Id];
        if (snake is null)
        {
            return;
        }
        if (arrived)
        {
            // Everything up to the tick it was read in: an entry is never a change against another on its way.
            snake.Known[e.Block] = Math.Max(snake.Known[e.Block], e.Value);
            snake.Held = true;
        }
        if (snake.SentSequence[e.Block] == sequence)
        {
            snake.SentSequence[e.Block] = 0;
        }
    }

    private void SettleSnakeRemoved(ushort id, uint sequence, bool arrived)
    {
        CompactSnakeRecord? snake = _snakeById[id];
        if (snake is null || snake.RemoveSequence != sequence)
        {
            return;
        }
        snake.RemoveSequence = 0;
        if (arrived)
        {
            RemoveSnakeRecord(snake);
            // The client may forget a name with its snake; the next snake under the id has its own anyway.
            _names[id] = default;
        }
    }
}
