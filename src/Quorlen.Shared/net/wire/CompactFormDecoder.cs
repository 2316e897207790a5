/*
 * Turns a world datagram laid out as parallel vectors into entries of an update, in two passes.
 * TryDecode views the fields through Datagram, then FindProblem checks lengths and ranges and
 * FindKindProblem checks ids; only when both find nothing does Fill write food, snakes, parts and
 * ranking. Fill repeats none of the checks, so a new field it reads needs its check in the first
 * pass. The name cache lasts from one datagram to the next and changes only in Fill, so a refused
 * datagram leaves it as it was.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using quorlen.flatbuffers;

namespace Quorlen.Net.Wire;

/// <summary>
/// Reads a compact-form datagram (<c>CompactWorldState</c>, from a datagram that <see cref="WireVerifier"/>
/// passed) into a <see cref="WorldUpdate"/>, all or nothing: one that fails any check is refused whole, with
/// why, and nothing of it is kept. One per connection: it holds the snake names the datagrams told, by id,
/// from which snakes and the ranking take theirs.
/// </summary>
/// <remarks>
/// The checks: every vector holds as many elements as the vector it goes with; runs name slots 0 to 999,
/// at least one, without wrapping; heads and tails are slots; scores fit a signed 32-bit number; and no id
/// is named as a kind other than the one the client holds it as (after this datagram's removals), nor as
/// both food and snake. Points are whole steps of 16 bits, so none can be far out or not a number.
/// </remarks>
public sealed class CompactFormDecoder
{
    private const int RingSlots = SnakePart.RingSlots;

    private readonly Func<int, NetworkObjectStateType>? _heldKind;
    /// <summary>
    /// Written only from the names vector, and read for snakes and ranking rows. Removing an id
    /// does not drop its name here; a later name for that id replaces it.
    /// </summary>
    private readonly NameCache _names = new();
    /// <summary>
    /// Both sets are scratch for FindKindProblem, kept as fields so that they are reused. Two
    /// decodes on one instance must therefore not overlap.
    /// </summary>
    private readonly HashSet<int> _removed = [];
    private readonly HashSet<int> _food = [];

    /// <param name="heldKind">
    /// The kind of object the client holds under an id, <c>NONE</c> for none; without it no datagram is
    /// checked against what the client holds.
    /// </param>
    public CompactFormDecoder(Func<int, NetworkObjectStateType>? heldKind = null) => _heldKind = heldKind;

    /// <summary>False, with why, when the datagram is malformed; <paramref name="update"/> then holds nothing of it.</summary>
    public bool TryDecode(CompactWorldState state, WorldUpdate update, [NotNullWhen(false)] out string? problem)
    {
        ArgumentNullException.ThrowIfNull(update);
        var d = new Datagram(WireTable.Of(state));
        // The kind check, which calls out to the client's lookup, runs only when the lengths and
        // ranges hold.
        problem = FindProblem(d) ?? FindKindProblem(d);
        if (problem is not null)
        {
            // A refused datagram still passes on its tick and sequence, and nothing else.
            update.Begin(complete: false, d.Tick, d.Sequence);
            return false;
        }
        Fill(d, update);
        return true;
    }

    /// <summary>
    /// Each length is checked before anything indexes by it. For two snakes with snakeRuns 1 and 2,
    /// runs must hold 6 numbers; if those runs are (0, 5), (990, 10) and (0, 3), they cover 18
    /// slots and points must hold 36 numbers.
    /// </summary>
    private static string? FindProblem(in Datagram d)
    {
        int foods = Count(d.FoodIds, 2);
        // The doubling is done in long, so a large count cannot overflow and match by accident.
        if (Count(d.FoodPoints, 2) != 2L * foods)
        {
            return "foodPoints: not two numbers per food id.";
        }
        if (Count(d.FoodWeights, 1) != foods)
        {
            return "foodWeights: not one per food id.";
        }
        int snakes = Count(d.SnakeIds, 2);
        // The first vector of the wrong length ends the chain and gives the message. The element
        // sizes must match those the Datagram constructor reads with.
        string? perSnake = PerSnake(d.SnakeHeads, 2, snakes, "snakeHeads")
            ?? PerSnake(d.SnakeTails, 2, snakes, "snakeTails")
            ?? PerSnake(d.SnakeScores, 4, snakes, "snakeScores")
            ?? PerSnake(d.SnakeFlags, 1, snakes, "snakeFlags")
            ?? PerSnake(d.SnakeSkins, 1, snakes, "snakeSkins")
            ?? PerSnake(d.SnakeRuns, 2, snakes, "snakeRuns");
        if (perSnake is not null)
        {
            return perSnake;
        }
        long runs = 0;
        for (int i = 0; i < snakes; i++)
        {
            if (U16(d.SnakeHeads, i) >= RingSlots || U16(d.SnakeTails, i) >= RingSlots)
            {
                return "snakeHeads, snakeTails: a slot past 999.";
            }
            // Fill casts the score to int, where 2147483648 would turn into -2147483648.
            if (U32(d.SnakeScores, i) > int.MaxValue)
            {
                return "snakeScores: past a signed 32-bit number.";
            }
            runs += U16(d.SnakeRuns, i);
        }
        // Once this holds, the sum is bounded by the length of a real vector, so the int index
        // below cannot overflow and every read of a run stays inside.
        if (Count(d.Runs, 2) != 2 * runs)
        {
            return "runs: not two numbers per run of snakeRuns.";
        }
        long slots = 0;
        for (int r = 0; r < runs; r++)
        {
            int first = U16(d.Runs, 2 * r);
            int count = U16(d.Runs, (2 * r) + 1);
            // First 990 with count 10 ends at 1000 and passes, covering slots 990 to 999; count 11
            // is refused. A stretch that wraps past slot 999 has to come as two runs.
            if (count == 0 || first + count > RingSlots)
            {
                return "runs: a run of no slots, or past slot 999.";
            }
            slots += count;
        }
        if (Count(d.Points, 2) != 2 * slots)
        {
            return "points: not two numbers per slot of the runs.";
        }
        // Names are strings behind offsets, so their vector carries its own element count instead
        // of a byte length to divide.
        if (d.Names.Length != Count(d.NameIds, 2))
        {
            return "names: not one per name id.";
        }
        return d.HasBoard && Count(d.BoardScores, 4) != Count(d.BoardIds, 2) ? "board: not one score per id." : null;
    }

    /// <summary>What the datagram names each id as, against what the client holds it as once the removals have gone.</summary>
    private string? FindKindProblem(in Datagram d)
    {
        // The sets still hold the previous datagram's ids until here.
        _removed.Clear();
        _food.Clear();
        // Removals are gathered first because MayBe consults them: an id held as a snake may be
        // removed and named as food in the same datagram.
        for (int i = 0; i < Count(d.Removed, 2); i++)
        {
            _removed.Add(U16(d.Removed, i));
        }
        for (int i = 0; i < Count(d.FoodIds, 2); i++)
        {
            int id = U16(d.FoodIds, i);
            // The food set must be complete before the snake loop, which refuses any id found in
            // it.
            _food.Add(id);
            if (!MayBe(id, NetworkObjectStateType.NetworkFoodState))
            {
                return "foodIds: " + id.ToString(CultureInfo.InvariantCulture) + " is held as another kind.";
            }
        }
        for (int i = 0; i < Count(d.SnakeIds, 2); i++)
        {
            int id = U16(d.SnakeIds, i);
            if (_food.Contains(id) || !MayBe(id, NetworkObjectStateType.NetworkSnakeState))
            {
                return "snakeIds: " + id.ToString(CultureInfo.InvariantCulture) + " is food or held as another kind.";
            }
        }
        return null;
    }

    private bool MayBe(int id, NetworkObjectStateType kind)
    {
        // With no lookup given, each id counts as not held and passes.
        NetworkObjectStateType held = _heldKind?.Invoke(id) ?? NetworkObjectStateType.NONE;
        return held == NetworkObjectStateType.NONE || held == kind || _removed.Contains(id);
    }

    /// <summary>
    /// Requires a datagram that passed both checks: the loops index one vector by the length of
    /// another, and the casts to int rely on the score range.
    /// </summary>
    private void Fill(in Datagram d, WorldUpdate update)
    {
        update.Begin(complete: false, d.Tick, d.Sequence);
        // Names go first, so a snake or ranking row in this same datagram already finds its new
        // name.
        for (int i = 0; i < d.Names.Length; i++)
        {
            ushort id = U16(d.NameIds, i);
            update.AddName(id, _names.Take(id, d.Names.String(i)));
        }
        // Removals are added ahead of food and snakes, in keeping with the kind check, which
        // judges ids as if the removals had gone.
        for (int i = 0; i < Count(d.Removed, 2); i++)
        {
            update.AddRemoved(U16(d.Removed, i));
        }
        for (int i = 0; i < Count(d.FoodIds, 2); i++)
        {
            update.AddFood(new FoodUpdate(U16(d.FoodIds, i), d.FoodWeights[i], Point(d.FoodPoints, i)));
        }
        // These two cursors run on across all snakes and are not reset: with snakeRuns 2 and 1,
        // the first snake takes runs 0 and 1, the second run 2, and the points follow in the same
        // order.
        int run = 0;
        int point = 0;
        for (int i = 0; i < Count(d.SnakeIds, 2); i++)
        {
            // The parts of all snakes share one list; the count before and after the runs marks
            // this snake's share.
            int firstPart = update.PartsSoFar;
            for (int end = run + U16(d.SnakeRuns, i); run < end; run++)
            {
                int first = U16(d.Runs, 2 * run);
                int last = first + U16(d.Runs, (2 * run) + 1);
                for (int slot = first; slot < last; slot++)
                {
                    update.AddPart(slot, Point(d.Points, point++));
                }
            }
            ushort id = U16(d.SnakeIds, i);
            byte flags = d.SnakeFlags[i];
            // Find gives null for an id that no datagram has named, which leaves the snake's name
            // as it is.
            update.AddSnake(new SnakeUpdate(
                id, U16(d.SnakeHeads, i), U16(d.SnakeTails, i), _names.Find(id), d.SnakeSkins[i], (int)U32(d.SnakeScores, i),
                Dead: (flags & CompactForm.FlagDead) != 0, Turbo: (flags & CompactForm.FlagTurbo) != 0,
                firstPart, update.PartsSoFar - firstPart, LeftSlotKeepsServerPoint: true));
        }
        if (d.HasBoard)
        {
            int firstRow = update.RowsSoFar;
            for (int j = 0; j < Count(d.BoardIds, 2); j++)
            {
                // A row needs some text, so an id without a known name gets an empty one.
                update.AddRow(_names.Find(U16(d.BoardIds, j)) ?? "", (int)U32(d.BoardScores, j));
            }
            update.AddBoard(0, new BoardUpdate(firstRow, update.RowsSoFar - firstRow, d.Rank, d.Snakes));
        }
    }

    private static string? PerSnake(ReadOnlySpan<byte> vector, int size, int snakes, string name) =>
        Count(vector, size) == snakes ? null : name + ": not one per snake id.";

    /// <summary>
    /// Elements, not bytes. The division is exact when the size is the one the vector was read
    /// with, and an absent vector counts as 0.
    /// </summary>
    private static int Count(ReadOnlySpan<byte> vector, int size) => vector.Length / size;

    /// <summary>
    /// The index counts elements, so element 3 starts at byte 6; an index past the end throws.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> vector, int i) => BinaryPrimitives.ReadUInt16LittleEndian(vector[(2 * i)..]);

    private static uint U32(ReadOnlySpan<byte> vector, int i) => BinaryPrimitives.ReadUInt32LittleEndian(vector[(4 * i)..]);

    /// <summary>
    /// The index counts x, y pairs of 4 bytes: point 3 has its x at byte 12 and its y at byte 14.
    /// </summary>
    private static Vector2 Point(ReadOnlySpan<byte> points, int i) => new(
        CompactForm.Dequantise(BinaryPrimitives.ReadInt16LittleEndian(points[(4 * i)..])),
        CompactForm.Dequantise(BinaryPrimitives.ReadInt16LittleEndian(points[((4 * i) + 2)..])));

    /// <summary>The datagram's fields, each vector of scalars as its bytes.</summary>
    private readonly ref struct Datagram
    {
        /// <summary>
        /// The spans are views of the received bytes, so those must stay unchanged until the decode
        /// ends. An absent scalar reads as 0 and an absent vector as empty.
        /// </summary>
        public Datagram(WireTable t)
        {
            Tick = t.GetUint(FieldSlots.CompactWorldState.Tick);
            Sequence = t.GetUint(FieldSlots.CompactWorldState.Sequence);
            Removed = t.GetScalars(FieldSlots.CompactWorldState.Removed, 2);
            FoodIds = t.GetScalars(FieldSlots.CompactWorldState.FoodIds, 2);
            FoodPoints = t.GetScalars(FieldSlots.CompactWorldState.FoodPoints, 2);
            FoodWeights = t.GetScalars(FieldSlots.CompactWorldState.FoodWeights, 1);
            SnakeIds = t.GetScalars(FieldSlots.CompactWorldState.SnakeIds, 2);
            SnakeHeads = t.GetScalars(FieldSlots.CompactWorldState.SnakeHeads, 2);
            SnakeTails = t.GetScalars(FieldSlots.CompactWorldState.SnakeTails, 2);
            SnakeScores = t.GetScalars(FieldSlots.CompactWorldState.SnakeScores, 4);
            SnakeFlags = t.GetScalars(FieldSlots.CompactWorldState.SnakeFlags, 1);
            SnakeSkins = t.GetScalars(FieldSlots.CompactWorldState.SnakeSkins, 1);
            SnakeRuns = t.GetScalars(FieldSlots.CompactWorldState.SnakeRuns, 2);
            Runs = t.GetScalars(FieldSlots.CompactWorldState.Runs, 2);
            Points = t.GetScalars(FieldSlots.CompactWorldState.Points, 2);
            NameIds = t.GetScalars(FieldSlots.CompactWorldState.NameIds, 2);
            Names = t.GetVector(FieldSlots.CompactWorldState.Names);
            HasBoard = t.TryGetTable(FieldSlots.CompactWorldState.Board, out WireTable board);
            // Without a board its vectors stay empty and its numbers 0, which a sent board could
            // also hold; only HasBoard tells the two apart.
            if (HasBoard)
            {
                BoardIds = board.GetScalars(FieldSlots.CompactBoard.Ids, 2);
                BoardScores = board.GetScalars(FieldSlots.CompactBoard.Scores, 4);
                Rank = board.GetUshort(FieldSlots.CompactBoard.Rank);
                Snakes = board.GetUshort(FieldSlots.CompactBoard.Snakes);
            }
        }

        public uint Tick { get; }

        public uint Sequence { get; }

        public ReadOnlySpan<byte> Removed { get; }

        public ReadOnlySpan<byte> FoodIds { get; }

        public ReadOnlySpan<byte> FoodPoints { get; }

        public ReadOnlySpan<byte> FoodWeights { get; }

        public ReadOnlySpan<byte> SnakeIds { get; }

        public ReadOnlySpan<byte> SnakeHeads { get; }

        public ReadOnlySpan<byte> SnakeTails { get; }

        public ReadOnlySpan<byte> SnakeScores { get; }

        public ReadOnlySpan<byte> SnakeFlags { get; }

        public ReadOnlySpan<byte> SnakeSkins { get; }

        public ReadOnlySpan<byte> SnakeRuns { get; }

        public ReadOnlySpan<byte> Runs { get; }

        public ReadOnlySpan<byte> Points { get; }

        public ReadOnlySpan<byte> NameIds { get; }

        public WireVector Names { get; }

        public bool HasBoard { get; }

        public ReadOnlySpan<byte> BoardIds { get; }

        public ReadOnlySpan<byte> BoardScores { get; }

        public int Rank { get; }

        public int Snakes { get; }
    }
}
