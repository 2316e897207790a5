using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Server;

/// <summary>
/// One compact datagram as it is filled, item by item, each with what its manifest is to record; and its size
/// as it would be built, estimated from the counts of what it holds and never below the built size, so that
/// items go in while they fit and a datagram comes out close to <see cref="CompactForm.MaxDatagramBytes"/>.
/// </summary>
/// <remarks>
/// The estimate follows the builder's layout: every vector a length and its elements padded to four bytes,
/// plus its offset in the table; strings likewise with their terminator; the tables and their vtables as
/// fixed parts. It is exact but for padding between fields, which it counts at most.
/// </remarks>
internal sealed class CompactDatagram
{
    /// <summary>The root offset, the envelope's table and vtable, the world state's table (tick, sequence) and its vtable of every field.</summary>
    private const int FixedBytes = 80;

    /// <summary>The board's table and vtable, and its offset in the world state.</summary>
    private const int BoardBytes = 32;

    /// <summary>No vector of a datagram of the largest size can hold more, each element taking two bytes at least.</summary>
    private const int Most = CompactForm.MaxDatagramBytes / 2;

    private readonly ushort[] _removed = new ushort[Most];
    private readonly ushort[] _foodIds = new ushort[Most];
    private readonly short[] _foodPoints = new short[Most];
    private readonly byte[] _foodWeights = new byte[Most];
    private readonly ushort[] _snakeIds = new ushort[Most];
    private readonly ushort[] _snakeHeads = new ushort[Most];
    private readonly ushort[] _snakeTails = new ushort[Most];
    private readonly uint[] _snakeScores = new uint[Most];
    private readonly byte[] _snakeFlags = new byte[Most];
    private readonly byte[] _snakeSkins = new byte[Most];
    private readonly ushort[] _snakeRuns = new ushort[Most];
    private readonly ushort[] _runs = new ushort[Most];
    private readonly short[] _points = new short[Most];
    private readonly ushort[] _nameIds = new ushort[Most];
    private readonly string[] _names = new string[Most];
    private readonly int[] _nameOffsets = new int[Most];
    private readonly List<Mark> _items = [];
    private CompactBoardContent? _board;
    private Counts _counts;

    /// <summary>The ring slot of the head of the snake whose entry is the last, which that entry carries first; -1 for a dead snake.</summary>
    private int _head = -1;

    /// <summary>What the manifest of the datagram is to record, item by item.</summary>
    public List<ManifestEntry> Entries { get; } = [];

    public bool IsEmpty => _items.Count == 0;

    /// <summary>The size of the datagram as it would be built now, or a few bytes more.</summary>
    public int EstimatedBytes => Size(_counts);

    public int FreeBytes => CompactForm.MaxDatagramBytes - EstimatedBytes;

    public void Clear()
    {
        _counts = default;
        _items.Clear();
        Entries.Clear();
        _board = null;
        _head = -1;
    }

    public bool TryAddRemoval(ushort id, ManifestEntry entry)
    {
        Counts next = _counts;
        next.Removed++;
        if (!Begin(next, entry))
        {
            return false;
        }
        _removed[_counts.Removed++] = id;
        return true;
    }

    public bool TryAddFood(ServerFood food, ManifestEntry entry)
    {
        Counts next = _counts;
        next.Food++;
        if (!Begin(next, entry))
        {
            return false;
        }
        int i = _counts.Food++;
        _foodIds[i] = food.NetworkId;
        _foodPoints[2 * i] = CompactForm.Quantise(food.Position.X);
        _foodPoints[(2 * i) + 1] = CompactForm.Quantise(food.Position.Y);
        _foodWeights[i] = (byte)Math.Clamp(food.Weight, 0, byte.MaxValue);
        return true;
    }

    public bool TryAddName(ushort id, string name, ManifestEntry entry)
    {
        Counts next = _counts;
        int bytes = NameBytes(name);
        next.Names++;
        next.NameBytes += bytes;
        if (!Begin(next, entry))
        {
            return false;
        }
        PutName(id, name, bytes);
        return true;
    }

    /// <summary>
    /// Starts an entry of <paramref name="snake"/>: its head and tail slots, score, flags and skin, and for a
    /// live snake the head slot's point; with its name when <paramref name="name"/> is given.
    /// </summary>
    public bool TryBeginSnake(SnakeEntry snake, ManifestEntry state, string? name)
    {
        Counts next = _counts;
        next.Snakes++;
        int nameBytes = name is null ? 0 : NameBytes(name);
        if (name is not null)
        {
            next.Names++;
            next.NameBytes += nameBytes;
        }
        if (!snake.IsDead)
        {
            next.Runs++;
            next.Points++;
        }
        if (!Begin(next, state))
        {
            return false;
        }
        if (name is not null)
        {
            Entries.Add(new ManifestEntry(ManifestKind.Name, snake.Id, Name: name));
            PutName(snake.Id, name, nameBytes);
        }
        int i = _counts.Snakes++;
        _snakeIds[i] = snake.Id;
        _snakeHeads[i] = (ushort)snake.Head;
        _snakeTails[i] = (ushort)snake.Tail;
        _snakeScores[i] = (uint)Math.Max(0, snake.Score);
        _snakeFlags[i] = (byte)((snake.IsDead ? CompactForm.FlagDead : 0) | (snake.IsTurbo ? CompactForm.FlagTurbo : 0));
        _snakeSkins[i] = (byte)Math.Clamp(snake.Snake.snakeSkinID, 0, byte.MaxValue);
        _snakeRuns[i] = 0;
        _head = snake.IsDead ? -1 : snake.Head;
        if (_head >= 0)
        {
            PutSlot(_head, snake.SlotPoints[_head]);
        }
        return true;
    }

    /// <summary>Adds ring slots, in rising order, to the entry begun last; its head slot is there already.</summary>
    public bool TryAddSlots(ReadOnlySpan<int> slots, ReadOnlySpan<Vector2> ring, ManifestEntry entry)
    {
        // At most a run for each break in the slots, and one more where the head splits one.
        int runs = 1;
        int points = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] == _head)
            {
                runs++;
                continue;
            }
            points++;
            runs += i > 0 && slots[i] != slots[i - 1] + 1 ? 1 : 0;
        }
        Counts next = _counts;
        next.Runs += runs;
        next.Points += points;
        if (!Begin(next, entry))
        {
            return false;
        }
        foreach (int slot in slots)
        {
            if (slot != _head)
            {
                PutSlot(slot, ring[slot]);
            }
        }
        return true;
    }

    public bool TryAddBoard(CompactBoardContent board, ManifestEntry entry)
    {
        Counts next = _counts;
        next.Board = true;
        next.BoardIds = board.Count;
        if (!Begin(next, entry))
        {
            return false;
        }
        _board = board;
        _counts.Board = true;
        _counts.BoardIds = board.Count;
        return true;
    }

    /// <summary>Takes the last item out, as if it had never gone in.</summary>
    public void RemoveLast()
    {
        Mark mark = _items[^1];
        _items.RemoveAt(_items.Count - 1);
        _counts = mark.Counts;
        Entries.RemoveRange(mark.Entries, Entries.Count - mark.Entries);
        _head = mark.Head;
        if (_counts.Runs > 0)
        {
            _runs[(2 * _counts.Runs) - 1] = mark.LastRunCount;
        }
        if (_counts.Snakes > 0)
        {
            _snakeRuns[_counts.Snakes - 1] = mark.LastSnakeRuns;
        }
        if (!_counts.Board)
        {
            _board = null;
        }
    }

    /// <summary>Builds the datagram, a <c>ServerMessage</c> of a <c>CompactWorldState</c>, in <paramref name="b"/>'s buffer.</summary>
    public ArraySegment<byte> Build(FlatBufferBuilder b, uint tick, uint sequence)
    {
        b.Clear();
        Counts c = _counts;
        for (int i = 0; i < c.Names; i++)
        {
            _nameOffsets[i] = b.CreateString(_names[i]).Value;
        }
        VectorOffset names = default;
        if (c.Names > 0)
        {
            CompactWorldState.StartNamesVector(b, c.Names);
            for (int i = c.Names - 1; i >= 0; i--)
            {
                b.AddOffset(_nameOffsets[i]);
            }
            names = b.EndVector();
        }
        VectorOffset nameIds = Vector(b, new ArraySegment<ushort>(_nameIds, 0, c.Names));
        VectorOffset removed = Vector(b, new ArraySegment<ushort>(_removed, 0, c.Removed));
        VectorOffset foodIds = Vector(b, new ArraySegment<ushort>(_foodIds, 0, c.Food));
        VectorOffset foodPoints = Vector(b, new ArraySegment<short>(_foodPoints, 0, 2 * c.Food));
        VectorOffset foodWeights = Vector(b, new ArraySegment<byte>(_foodWeights, 0, c.Food));
        VectorOffset snakeIds = Vector(b, new ArraySegment<ushort>(_snakeIds, 0, c.Snakes));
        VectorOffset snakeHeads = Vector(b, new ArraySegment<ushort>(_snakeHeads, 0, c.Snakes));
        VectorOffset snakeTails = Vector(b, new ArraySegment<ushort>(_snakeTails, 0, c.Snakes));
        VectorOffset snakeScores = Vector(b, new ArraySegment<uint>(_snakeScores, 0, c.Snakes));
        VectorOffset snakeFlags = Vector(b, new ArraySegment<byte>(_snakeFlags, 0, c.Snakes));
        VectorOffset snakeSkins = Vector(b, new ArraySegment<byte>(_snakeSkins, 0, c.Snakes));
        VectorOffset snakeRuns = Vector(b, new ArraySegment<ushort>(_snakeRuns, 0, c.Snakes));
        VectorOffset runs = Vector(b, new ArraySegment<ushort>(_runs, 0, 2 * c.Runs));
        VectorOffset points = Vector(b, new ArraySegment<short>(_points, 0, 2 * c.Points));
        Offset<CompactBoard> board = _board is { } content ? WriteBoard(b, content) : default;
        Offset<CompactWorldState> world = CompactWorldState.CreateCompactWorldState(
            b, tick, sequence, removed, foodIds, foodPoints, foodWeights, snakeIds, snakeHeads, snakeTails, snakeScores,
            snakeFlags, snakeSkins, snakeRuns, runs, points, nameIds, names, board);
        ServerMessage.StartServerMessage(b);
        ServerMessage.AddMsgType(b, ServerMessageType.CompactWorldState);
        ServerMessage.AddMsg(b, world.Value);
        b.Finish(ServerMessage.EndServerMessage(b).Value);
        return b.DataBuffer.ToArraySegment(b.DataBuffer.Position, b.Offset);
    }

    private static Offset<CompactBoard> WriteBoard(FlatBufferBuilder b, CompactBoardContent content) =>
        CompactBoard.CreateCompactBoard(b, Vector(b, content.Ids), Vector(b, content.Scores), content.Rank, content.Snakes);

    /// <summary>A vector of scalars copied in at once; none when empty.</summary>
    private static VectorOffset Vector<T>(FlatBufferBuilder b, ArraySegment<T> data)
        where T : unmanaged
    {
        if (data.Count == 0)
        {
            return default;
        }
        int size = Unsafe.SizeOf<T>();
        b.StartVector(size, data.Count, size);
        b.Add(data);
        return b.EndVector();
    }

    private static int Size(in Counts c) =>
        FixedBytes
        + VectorBytes(c.Removed, 2)
        + VectorBytes(c.Food, 2) + VectorBytes(2 * c.Food, 2) + VectorBytes(c.Food, 1)
        + (4 * VectorBytes(c.Snakes, 2)) + VectorBytes(c.Snakes, 4) + (2 * VectorBytes(c.Snakes, 1))
        + VectorBytes(2 * c.Runs, 2) + VectorBytes(2 * c.Points, 2)
        + (c.Names == 0 ? 0 : VectorBytes(c.Names, 2) + VectorBytes(c.Names, 4) + c.NameBytes)
        + (c.Board ? BoardBytes + VectorBytes(c.BoardIds, 2) + VectorBytes(c.BoardIds, 4) : 0);

    /// <summary>A vector's length and elements, padded to four bytes, and its offset in its table.</summary>
    private static int VectorBytes(int count, int size) => count == 0 ? 0 : 8 + ((count * size) + 3 & ~3);

    /// <summary>A string's length, then its bytes and terminator padded to four bytes.</summary>
    private static int NameBytes(string name) => 4 + ((Encoding.UTF8.GetByteCount(name) + 1 + 3) & ~3);

    /// <summary>Marks where the item starts, if it fits.</summary>
    private bool Begin(in Counts next, ManifestEntry entry)
    {
        if (Size(next) > CompactForm.MaxDatagramBytes)
        {
            return false;
        }
        ushort lastRunCount = _counts.Runs > 0 ? _runs[(2 * _counts.Runs) - 1] : (ushort)0;
        ushort lastSnakeRuns = _counts.Snakes > 0 ? _snakeRuns[_counts.Snakes - 1] : (ushort)0;
        _items.Add(new Mark(_counts, Entries.Count, lastRunCount, lastSnakeRuns, _head));
        Entries.Add(entry);
        return true;
    }

    private void PutName(ushort id, string name, int bytes)
    {
        _nameIds[_counts.Names] = id;
        _names[_counts.Names] = name;
        _counts.Names++;
        _counts.NameBytes += bytes;
    }

    /// <summary>Puts a slot's point in the last entry, lengthening its last run when the slot follows it (never across the ring's end, whose slots do not follow).</summary>
    private void PutSlot(int slot, Vector2 point)
    {
        int snake = _counts.Snakes - 1;
        int last = _counts.Runs - 1;
        if (_snakeRuns[snake] > 0 && _runs[2 * last] + _runs[(2 * last) + 1] == slot)
        {
            _runs[(2 * last) + 1]++;
        }
        else
        {
            _runs[2 * (last + 1)] = (ushort)slot;
            _runs[(2 * (last + 1)) + 1] = 1;
            _snakeRuns[snake]++;
            _counts.Runs++;
        }
        _points[2 * _counts.Points] = CompactForm.Quantise(point.X);
        _points[(2 * _counts.Points) + 1] = CompactForm.Quantise(point.Y);
        _counts.Points++;
    }

    /// <summary>How many of each thing the datagram holds.</summary>
    private struct Counts
    {
        public int Removed;
        public int Food;
        public int Snakes;
        public int Runs;
        public int Points;
        public int Names;
        public int NameBytes;
        public int BoardIds;
        public bool Board;
    }

    /// <summary>Where an item starts: the counts before it, and the values it may have lengthened.</summary>
    private readonly record struct Mark(Counts Counts, int Entries, ushort LastRunCount, ushort LastSnakeRuns, int Head);
}
