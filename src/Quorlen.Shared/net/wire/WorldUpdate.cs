using System.Numerics;
using System.Runtime.InteropServices;
using quorlen.flatbuffers;

namespace Quorlen.Net.Wire;

/// <summary>
/// One world datagram of either form as plain values, decoded once where it arrives: what the scene
/// applies, with nothing of the wire left to read or check.
/// </summary>
/// <remarks>
/// Made once and decoded into datagram after datagram (<see cref="FullFormDecoder"/>,
/// <see cref="CompactFormDecoder"/>): its lists keep their room, so a warm one allocates nothing.
/// What it holds is valid until the next decode into it.
/// </remarks>
public sealed class WorldUpdate
{
    private readonly List<ObjectUpdate> _objects = [];
    private readonly List<FoodUpdate> _food = [];
    private readonly List<SnakeUpdate> _snakes = [];
    private readonly List<SnakePart> _parts = [];
    private readonly List<BoardUpdate> _boards = [];
    private readonly List<BoardRow> _rows = [];
    private readonly List<ushort> _removed = [];
    private readonly List<NameUpdate> _names = [];

    /// <summary>
    /// True for the full form: the objects listed are all the view holds, and any other is gone. False for the
    /// compact form, which holds what changed, with its removals, names and ranking told apart.
    /// </summary>
    public bool IsComplete { get; private set; }

    public uint Tick { get; private set; }

    /// <summary>The compact form's sequence number; 0 in the full form.</summary>
    public uint Sequence { get; private set; }

    /// <summary>
    /// The objects in the order they apply: as listed in the full form; in the compact form the food, then the
    /// snakes, then the ranking when it changed.
    /// </summary>
    public ReadOnlySpan<ObjectUpdate> Objects => CollectionsMarshal.AsSpan(_objects);

    public ReadOnlySpan<FoodUpdate> Food => CollectionsMarshal.AsSpan(_food);

    public ReadOnlySpan<SnakeUpdate> Snakes => CollectionsMarshal.AsSpan(_snakes);

    public ReadOnlySpan<BoardUpdate> Boards => CollectionsMarshal.AsSpan(_boards);

    /// <summary>The compact form's ids of objects gone.</summary>
    public ReadOnlySpan<ushort> Removed => CollectionsMarshal.AsSpan(_removed);

    /// <summary>The compact form's names, by snake id, that apply before anything else.</summary>
    public ReadOnlySpan<NameUpdate> Names => CollectionsMarshal.AsSpan(_names);

    public ReadOnlySpan<SnakePart> PartsOf(in SnakeUpdate snake) => CollectionsMarshal.AsSpan(_parts).Slice(snake.FirstPart, snake.PartCount);

    public ReadOnlySpan<BoardRow> RowsOf(in BoardUpdate board) => CollectionsMarshal.AsSpan(_rows).Slice(board.FirstRow, board.RowCount);

    internal int PartsSoFar => _parts.Count;

    internal int RowsSoFar => _rows.Count;

    internal void Begin(bool complete, uint tick, uint sequence)
    {
        IsComplete = complete;
        Tick = tick;
        Sequence = sequence;
        _objects.Clear();
        _food.Clear();
        _snakes.Clear();
        _parts.Clear();
        _boards.Clear();
        _rows.Clear();
        _removed.Clear();
        _names.Clear();
    }

    internal void AddFood(in FoodUpdate food)
    {
        _objects.Add(new ObjectUpdate(NetworkObjectStateType.NetworkFoodState, food.Id, _food.Count, null));
        _food.Add(food);
    }

    internal void AddPart(int slot, Vector2 point) => _parts.Add(new SnakePart(slot, point));

    /// <summary>Takes back the parts of a snake found malformed after them.</summary>
    internal void RemovePartsFrom(int first) => _parts.RemoveRange(first, _parts.Count - first);

    /// <summary>A snake whose parts were added just before it.</summary>
    internal void AddSnake(in SnakeUpdate snake)
    {
        _objects.Add(new ObjectUpdate(NetworkObjectStateType.NetworkSnakeState, snake.Id, _snakes.Count, null));
        _snakes.Add(snake);
    }

    internal void AddRow(string name, int score) => _rows.Add(new BoardRow(name, score));

    /// <summary>A ranking whose rows were added just before it.</summary>
    internal void AddBoard(ushort id, in BoardUpdate board)
    {
        _objects.Add(new ObjectUpdate(NetworkObjectStateType.NetworkScoreBoardState, id, _boards.Count, null));
        _boards.Add(board);
    }

    /// <summary>An object listed with nothing to apply.</summary>
    internal void AddStateless(NetworkObjectStateType kind, ushort id, string? problem) => _objects.Add(new ObjectUpdate(kind, id, -1, problem));

    internal void AddRemoved(ushort id) => _removed.Add(id);

    internal void AddName(ushort id, string name) => _names.Add(new NameUpdate(id, name));
}
