using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.FlatBuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Server;

/// <summary>
/// Builds and sends a compact session's datagrams on its snapshot turn: whatever differs between the
/// player's view and what its client holds or has on its way, in order (removals, the player's own snake,
/// the board, then the other snakes and the food, nearest first) while the turn's datagrams last.
/// </summary>
/// <remarks>
/// <para>
/// The view is <see cref="ViewGatherer"/>'s, as in the full form; what the client holds is its session's
/// <see cref="CompactView"/>. A snake's changes go by blocks of ring slots, each with every live slot
/// changed since what has arrived of it, never against what is still on its way: so each datagram stands
/// alone, and a block that changed while on its way goes again whole. A snake new to the client goes
/// whole within one turn, or waits for the next.
/// </para>
/// <para>
/// As with <see cref="SnapshotWriter"/>, a writer reads the room and writes only to itself and to the
/// session it builds for, so each snapshot thread has one. What does not fit in a turn waits for the next;
/// nothing of the view is ever left out for good.
/// </para>
/// </remarks>
internal sealed class CompactSnapshotWriter : IHeldObjects
{
    public const int MaxDatagramsPerTurn = 16;

    /// <summary>
    /// Bytes of ring slots that a datagram surely carries, after its other vectors and the block that did
    /// not fit at its end; what a new snake's ring is measured against before it starts.
    /// </summary>
    private const int RingBytesPerDatagram = 700;

    /// <summary>What the datagram being filled may spend on other things before a new snake's ring starts in it.</summary>
    private const int RingSlackBytes = 500;

    private static readonly Comparison<ViewedSnake> s_nearestSnake = static (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared);
    private static readonly Comparison<(float DistanceSquared, ServerFood Food)> s_nearestFood = static (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared);

    private readonly ServerRoom _room;
    private readonly ViewGatherer _view;
    private readonly FlatBufferBuilder _builder = new(2 * CompactForm.MaxDatagramBytes);
    private readonly CompactDatagram _datagram = new();
    private readonly CompactBoardContent _board = new();
    private readonly List<ViewedSnake> _snakes = [];
    private readonly List<(float DistanceSquared, ServerFood Food)> _food = [];
    private readonly List<(float DistanceSquared, ServerFood Food)> _newFood = [];
    private readonly List<ManifestEntry> _removals = [];
    private readonly List<(int Block, int First, int Count)> _blocks = [];
    private readonly List<int> _slots = [];

    /// <summary>By snake id, the datagram of this writer that last took the id's name: one not yet committed holds it too.</summary>
    private readonly long[] _namedIn = new long[NetworkIds.LastSnake + 1];

    // The turn being written.
    private ServerSession _session = null!;
    private CompactView _state = null!;
    private DatagramSender _send = null!;
    private long _datagramNumber;
    private int _datagrams;
    private int _bytes;
    private int _ringBytes;
    private bool _stopped;

    public CompactSnapshotWriter(ServerRoom room)
    {
        _room = room;
        _view = new ViewGatherer(room);
    }

    /// <summary>Writes the session's datagrams of this turn, sending each as it is done; how many went, and their bytes.</summary>
    public (int Datagrams, int Bytes) WriteSnapshot(ServerSession session, DatagramSender send)
    {
        CompactView state = session.Compact ?? throw new InvalidOperationException("Not a compact session.");
        _session = session;
        _state = state;
        _send = send;
        _datagrams = 0;
        _bytes = 0;
        _stopped = false;
        _datagramNumber++;
        _datagram.Clear();
        state.ExpireLost(_room.TickNumber, (uint)_room.Options.TickRate, _room.Stats);
        long turn = state.BeginTurn();
        _view.Gather(session, this, _snakes, _food);
        MarkSeen(turn);
        FindRemovals(turn);
        _board.Read(_room.Ranking, session.Snake);

        WriteRemovals();
        if (session.Snake is { } own)
        {
            WriteSnake(own);
        }
        WriteBoard();
        WriteNearest();
        Flush();
        // A view larger than a turn carries (a dense world, a heap of long snakes) goes on in the next tick.
        state.Backlog = _stopped;
        // The session's clock of snapshots, kept in either form.
        if (_datagrams > 0)
        {
            session.LastSnapshotTick = _room.TickNumber;
        }
        return (_datagrams, _bytes);
    }

    public bool Holds(ServerSession session, SnakeEntry entry) =>
        session.Compact!.SnakeRecord(entry.Id) is { } record && record.Entry == entry && record.Holds;

    public bool Holds(ServerSession session, ServerFood food) =>
        session.Compact!.Food.TryGetValue(food.NetworkId, out CompactFoodRecord record) && record.Holds(food.Placement);

    private void MarkSeen(long turn)
    {
        if (_session.Snake is { } own)
        {
            MarkSeen(own, turn);
        }
        foreach (ViewedSnake snake in _snakes)
        {
            MarkSeen(snake.Entry, turn);
        }
        foreach ((_, ServerFood food) in _food)
        {
            ref CompactFoodRecord record = ref CollectionsMarshal.GetValueRefOrNullRef(_state.Food, food.NetworkId);
            if (!Unsafe.IsNullRef(ref record) && record.Placement == food.Placement)
            {
                record.Seen = turn;
            }
        }
    }

    private void MarkSeen(SnakeEntry entry, long turn)
    {
        if (_state.SnakeRecord(entry.Id) is { } record && record.Entry == entry)
        {
            record.Seen = turn;
        }
    }

    /// <summary>What the client holds, or has on its way, that this turn did not find in the view: its removal is due, unless on its way.</summary>
    private void FindRemovals(long turn)
    {
        _removals.Clear();
        List<CompactSnakeRecord> snakes = _state.Snakes;
        for (int i = snakes.Count - 1; i >= 0; i--)
        {
            CompactSnakeRecord record = snakes[i];
            if (record.Seen == turn || record.RemoveSequence != 0)
            {
                continue;
            }
            if (record.Held || record.InFlight)
            {
                _removals.Add(new ManifestEntry(ManifestKind.SnakeRemoved, record.Entry.Id));
            }
            else
            {
                _state.RemoveSnakeRecord(record);
            }
        }
        // Every food record is held, or on its way, or being removed: the others are dropped as they settle.
        foreach ((ushort id, CompactFoodRecord record) in _state.Food)
        {
            if (record.Seen != turn && record.RemoveSequence == 0)
            {
                _removals.Add(new ManifestEntry(ManifestKind.FoodRemoved, id));
            }
        }
    }

    private void WriteRemovals()
    {
        foreach (ManifestEntry removal in _removals)
        {
            if (_stopped || !(_datagram.TryAddRemoval(removal.Id, removal) || (NextDatagram() && _datagram.TryAddRemoval(removal.Id, removal))))
            {
                _stopped = true;
                return;
            }
        }
    }

    /// <summary>The ranking's names that the client lacks, then the board when it differs from what the client holds or has on its way.</summary>
    private void WriteBoard()
    {
        IReadOnlyList<SnakeEntry> ranking = _room.Ranking;
        for (int i = 0; i < _board.Count && !_stopped; i++)
        {
            SnakeEntry entry = ranking[i];
            if (!NameDue(entry))
            {
                continue;
            }
            var named = new ManifestEntry(ManifestKind.Name, entry.Id, Name: entry.Name);
            if (_datagram.TryAddName(entry.Id, entry.Name, named) || (NextDatagram() && _datagram.TryAddName(entry.Id, entry.Name, named)))
            {
                _namedIn[entry.Id] = _datagramNumber;
            }
            else
            {
                _stopped = true;
            }
        }
        CompactView state = _state;
        bool due = state.BoardSequence != 0 ? !_board.SameAs(state.SentBoard) : !state.BoardHeld || !_board.SameAs(state.HeldBoard);
        if (!due || _stopped)
        {
            return;
        }
        var board = new ManifestEntry(ManifestKind.Board, NetworkIds.ScoreBoard);
        if (!(_datagram.TryAddBoard(_board, board) || (NextDatagram() && _datagram.TryAddBoard(_board, board))))
        {
            _stopped = true;
        }
    }

    /// <summary>The other snakes and the food new to the client, merged nearest first, while the turn lasts.</summary>
    private void WriteNearest()
    {
        _snakes.Sort(s_nearestSnake);
        _newFood.Clear();
        foreach ((float DistanceSquared, ServerFood Food) item in _food)
        {
            // An id the client holds another item under waits for that one's removal to arrive.
            if (!_state.Food.ContainsKey(item.Food.NetworkId))
            {
                _newFood.Add(item);
            }
        }
        _newFood.Sort(s_nearestFood);
        int snake = 0;
        int food = 0;
        while (!_stopped && (snake < _snakes.Count || food < _newFood.Count))
        {
            bool takeSnake = food >= _newFood.Count || (snake < _snakes.Count && _snakes[snake].DistanceSquared <= _newFood[food].DistanceSquared);
            if (takeSnake)
            {
                WriteSnake(_snakes[snake++].Entry);
                continue;
            }
            ServerFood item = _newFood[food++].Food;
            var added = new ManifestEntry(ManifestKind.FoodAdded, item.NetworkId, Value: item.Placement);
            if (!(_datagram.TryAddFood(item, added) || (NextDatagram() && _datagram.TryAddFood(item, added))))
            {
                _stopped = true;
            }
        }
    }

    /// <summary>
    /// The snake's entry, with its name when the client lacks it and each block of slots that changed since
    /// what has arrived of it; over several datagrams when need be, the entry repeated in each.
    /// </summary>
    private void WriteSnake(SnakeEntry entry)
    {
        if (_stopped)
        {
            return;
        }
        CompactSnakeRecord? record = _state.SnakeRecord(entry.Id);
        if (record is null)
        {
            record = _state.AddSnakeRecord(entry);
        }
        else if (record.Entry != entry || record.RemoveSequence != 0)
        {
            // The id's earlier snake, or this one, is on its way out: this one waits for the removal to arrive.
            return;
        }
        uint tick = _room.TickNumber;
        string? name = NameDue(entry) ? entry.Name : null;
        bool stateDue = entry.StateChangedTick > record.Reference(CompactSnakeRecord.StateBlock);
        CollectBlocks(entry, record, tick);
        if (_blocks.Count == 0 && !stateDue && name is null)
        {
            return;
        }
        if (!record.Held && !record.InFlight && !entry.IsDead && !RingFits())
        {
            _stopped = true;
            return;
        }
        var state = new ManifestEntry(ManifestKind.SnakeBlock, entry.Id, CompactSnakeRecord.StateBlock, tick);
        if (!(_datagram.TryBeginSnake(entry, state, name) || (NextDatagram() && _datagram.TryBeginSnake(entry, state, name))))
        {
            _stopped = true;
            return;
        }
        if (name is not null)
        {
            _namedIn[entry.Id] = _datagramNumber;
        }
        foreach ((int block, int first, int count) in _blocks)
        {
            ReadOnlySpan<int> slots = CollectionsMarshal.AsSpan(_slots).Slice(first, count);
            var sent = new ManifestEntry(ManifestKind.SnakeBlock, entry.Id, block, tick);
            if (_datagram.TryAddSlots(slots, entry.SlotPoints, sent))
            {
                continue;
            }
            // On in the next datagram, under the snake's entry again; its name went with the first.
            if (!(NextDatagram() && _datagram.TryBeginSnake(entry, state, null) && _datagram.TryAddSlots(slots, entry.SlotPoints, sent)))
            {
                _stopped = true;
                return;
            }
        }
    }

    /// <summary>The snake's name is neither held by the client nor on its way, nor in a datagram of this turn.</summary>
    private bool NameDue(SnakeEntry entry) => _namedIn[entry.Id] != _datagramNumber && _state.Name(entry.Id).Name != entry.Name;

    /// <summary>
    /// Each block of a live snake whose live slots changed since what arrived of it, with those slots; the
    /// head's block first. A block whose changes are all to slots out of use now is held as it is.
    /// </summary>
    private void CollectBlocks(SnakeEntry entry, CompactSnakeRecord record, uint tick)
    {
        _blocks.Clear();
        _slots.Clear();
        _ringBytes = 0;
        // The dead are shown by their flags alone.
        if (entry.IsDead)
        {
            return;
        }
        int headBlock = entry.Head / SnakeEntry.BlockSlots;
        for (int k = 0; k < SnakeEntry.Blocks; k++)
        {
            int block = (headBlock + k) % SnakeEntry.Blocks;
            if (entry.BlockChangedTick(block) <= record.Reference(block))
            {
                continue;
            }
            long known = record.Known[block];
            int first = _slots.Count;
            for (int slot = block * SnakeEntry.BlockSlots; slot < (block + 1) * SnakeEntry.BlockSlots; slot++)
            {
                if (entry.IsLive(slot) && entry.SlotChangedTick(slot) > known)
                {
                    // A point, and a run unless it follows the last slot.
                    _ringBytes += _slots.Count > first && _slots[^1] == slot - 1 ? 4 : 8;
                    _slots.Add(slot);
                }
            }
            if (_slots.Count == first)
            {
                record.Known[block] = tick;
                continue;
            }
            _blocks.Add((block, first, _slots.Count - first));
        }
    }

    /// <summary>Whether the blocks collected would all go in the turn's datagrams left, reckoned short.</summary>
    private bool RingFits()
    {
        int room = Math.Max(0, _datagram.FreeBytes - RingSlackBytes) + ((MaxDatagramsPerTurn - _datagrams - 1) * RingBytesPerDatagram);
        return _ringBytes <= room;
    }

    /// <summary>Sends the datagram being filled and starts the next, if the turn has one left; false, and the turn stops, when it has not.</summary>
    private bool NextDatagram()
    {
        if (_stopped || _datagram.IsEmpty || _datagrams + 1 >= MaxDatagramsPerTurn)
        {
            _stopped = true;
            return false;
        }
        Flush();
        return !_stopped;
    }

    /// <summary>Builds, checks and sends the datagram being filled, and records its manifest.</summary>
    private void Flush()
    {
        if (_datagram.IsEmpty)
        {
            return;
        }
        uint tick = _room.TickNumber;
        uint sequence = _state.Sequence + 1;
        ArraySegment<byte> datagram = _datagram.Build(_builder, tick, sequence);
        // The estimate is never short, but were it so, no datagram would go over: its last item waits for the next turn.
        while (datagram.Count > CompactForm.MaxDatagramBytes && !_datagram.IsEmpty)
        {
            _datagram.RemoveLast();
            _stopped = true;
            datagram = _datagram.Build(_builder, tick, sequence);
        }
        if (!_datagram.IsEmpty)
        {
            CompactManifest manifest = _state.Send(tick, _room.Stats, _datagram.Entries);
            _state.Commit(manifest, _board);
            _send(datagram, _session.EndPoint);
            _datagrams++;
            _bytes += datagram.Count;
        }
        _datagram.Clear();
        _datagramNumber++;
    }
}
