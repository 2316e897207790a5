using System.Buffers.Binary;
using Google.FlatBuffers;
using quorlen.flatbuffers;

namespace Quorlen.Net.Wire;

/// <summary>
/// Checks that a received datagram is a well-formed <c>ServerMessage</c> or <c>ClientMessage</c>
/// buffer before anything reads it in place: every offset, string, vector, struct and scalar that
/// a reader could reach lies inside the buffer.
/// </summary>
/// <remarks>
/// A walk of our own over the bytes, not the runtime's <see cref="Verifier"/> nor the generated
/// <c>...Verify</c> classes. The 25.2.10 runtime reads each value a byte at a time (most of the cost of a
/// large snapshot), and its lookups fail on two counts that the generated classes cannot avoid:
/// - <c>VerifyUnion</c> takes the union's tag from the first byte of the body offset instead of the
///   tag field, so union bodies (everything below an envelope) go unchecked or are checked as the
///   wrong table;
/// - the field lookup narrows the vtable's position to 16 bits, so in a buffer over 32 KiB every
///   field of a table whose vtable lies past that point throws inside the runtime, is written to the
///   console and is then treated as absent.
/// Every check the runtime makes is made here too (alignment, bounds, offsets that are not zero and do not
/// wrap, string terminators, vector sizes, its default limit on tables), and some it leaves out: a vtable
/// holds at least its two sizes, and a field lies after its table's vtable offset. A tag this build does not
/// know is accepted unread, as the generated verifiers do: readers ignore such messages.
/// </remarks>
public static class WireVerifier
{
    private const int UOffsetSize = 4;

    /// <summary>The runtime verifier's default: offsets may share a table, and this bounds the walk.</summary>
    private const int MaxTables = 1_000_000;

    private delegate bool TableCheck(ref Walk w, int table);

    private delegate bool UnionCheck(ref Walk w, byte tag, int body);

    /// <summary>True when <paramref name="buffer"/>, from its position on, is a valid ServerMessage buffer.</summary>
    public static bool VerifyServerMessage(ByteBuffer buffer) => Verify(buffer, ServerMessageTable);

    /// <summary>True when <paramref name="buffer"/>, from its position on, is a valid ClientMessage buffer.</summary>
    public static bool VerifyClientMessage(ByteBuffer buffer) => Verify(buffer, ClientMessageTable);

    private static bool Verify(ByteBuffer buffer, TableCheck root)
    {
        // Positions are the readers': absolute in the whole array, the root offset at the buffer's position.
        var w = new Walk(WireTable.BytesOf(buffer));
        int start = buffer.Position;
        return w.InBuffer(start, UOffsetSize, UOffsetSize) && w.Follow(start, out int table) && root(ref w, table);
    }

    private static bool ServerMessageTable(ref Walk w, int at) =>
        w.Begin(at, out Table t)
        && w.Scalar(t, FieldSlots.ServerMessage.MsgType, 1)
        && Union(ref w, t, FieldSlots.ServerMessage.MsgType, FieldSlots.ServerMessage.Msg, ServerMessageBody);

    private static bool ServerMessageBody(ref Walk w, byte tag, int body) => (ServerMessageType)tag switch
    {
        ServerMessageType.ServerHello => ServerHelloTable(ref w, body),
        ServerMessageType.ServerWorldState => ServerWorldStateTable(ref w, body),
        ServerMessageType.ServerGoodbye => w.Begin(body),
        ServerMessageType.TickAck => TickAckTable(ref w, body),
        ServerMessageType.CompactWorldState => CompactWorldStateTable(ref w, body),
        _ => true,
    };

    private static bool ClientMessageTable(ref Walk w, int at) =>
        w.Begin(at, out Table t)
        && w.Scalar(t, FieldSlots.ClientMessage.ClientId, 2)
        && w.Scalar(t, FieldSlots.ClientMessage.MsgType, 1)
        && w.Scalar(t, FieldSlots.ClientMessage.Secret, 8)
        && Union(ref w, t, FieldSlots.ClientMessage.MsgType, FieldSlots.ClientMessage.Msg, ClientMessageBody);

    private static bool ClientMessageBody(ref Walk w, byte tag, int body) => (ClientMessageType)tag switch
    {
        ClientMessageType.ClientHello => w.Begin(body, out Table hello) && w.String(hello, FieldSlots.ClientHello.PlayerName) && w.Scalar(hello, FieldSlots.ClientHello.Protocol, 1),
        ClientMessageType.ClientInputState => ClientInputStateTable(ref w, body),
        ClientMessageType.ClientGoodbye => w.Begin(body),
        ClientMessageType.TickAck => TickAckTable(ref w, body),
        _ => true,
    };

    private static bool TickAckTable(ref Walk w, int at) => w.Begin(at, out Table t) && w.Scalar(t, FieldSlots.TickAck.Tick, 4);

    private static bool ClientInputStateTable(ref Walk w, int at) =>
        w.Begin(at, out Table t)
        && w.Scalar(t, FieldSlots.ClientInputState.Tick, 4)
        && w.Vec2(t, FieldSlots.ClientInputState.DesiredMove)
        && w.Scalar(t, FieldSlots.ClientInputState.IsTurbo, 1)
        && w.Scalar(t, FieldSlots.ClientInputState.Ack, 4)
        && w.Scalar(t, FieldSlots.ClientInputState.AckBits, 8);

    private static bool ServerHelloTable(ref Walk w, int at) =>
        w.Begin(at, out Table t)
        && w.Scalar(t, FieldSlots.ServerHello.ClientId, 2)
        && w.Offset(t, FieldSlots.ServerHello.Config, out int config)
        && (config == 0 || (w.Begin(config, out Table c) && w.Scalar(c, FieldSlots.ServerConfig.TickRate, 1)))
        && w.Scalar(t, FieldSlots.ServerHello.Protocol, 1)
        && w.Scalar(t, FieldSlots.ServerHello.Secret, 8);

    private static bool ServerWorldStateTable(ref Walk w, int at) =>
        w.Begin(at, out Table t)
        && w.Scalar(t, FieldSlots.ServerWorldState.Tick, 4)
        && VectorOf(ref w, t, FieldSlots.ServerWorldState.ObjectStates, NetworkObjectStateTable);

    private static bool NetworkObjectStateTable(ref Walk w, int at) =>
        w.Begin(at, out Table t)
        && w.Scalar(t, FieldSlots.NetworkObjectState.NetworkId, 2)
        && w.Scalar(t, FieldSlots.NetworkObjectState.StateType, 1)
        && Union(ref w, t, FieldSlots.NetworkObjectState.StateType, FieldSlots.NetworkObjectState.State, NetworkObjectStateBody);

    private static bool NetworkObjectStateBody(ref Walk w, byte tag, int body) => (NetworkObjectStateType)tag switch
    {
        NetworkObjectStateType.NetworkFoodState => NetworkFoodStateTable(ref w, body),
        NetworkObjectStateType.NetworkSnakeState => NetworkSnakeStateTable(ref w, body),
        NetworkObjectStateType.NetworkScoreBoardState =>
            w.Begin(body, out Table board) && VectorOf(ref w, board, FieldSlots.NetworkScoreBoardState.Entries, ScoreboardEntryTable),
        _ => true,
    };

    // Entry 4 of the food and snake states is the retired slot: nothing reads it, so nothing checks it.
    private static bool NetworkFoodStateTable(ref Walk w, int at) =>
        w.Begin(at, out Table t)
        && w.Vec2(t, FieldSlots.NetworkFoodState.Position)
        && w.Scalar(t, FieldSlots.NetworkFoodState.Weight, 1)
        && w.Scalar(t, FieldSlots.NetworkFoodState.IsActive, 1);

    private static bool NetworkSnakeStateTable(ref Walk w, int at) =>
        w.Begin(at, out Table t)
        && w.String(t, FieldSlots.NetworkSnakeState.Name)
        && w.String(t, FieldSlots.NetworkSnakeState.Skin)
        && w.Scalar(t, FieldSlots.NetworkSnakeState.Score, 4)
        && w.Scalar(t, FieldSlots.NetworkSnakeState.IsDead, 1)
        && w.Scalar(t, FieldSlots.NetworkSnakeState.IsTurbo, 1)
        && VectorOf(ref w, t, FieldSlots.NetworkSnakeState.Parts, NetworkSnakePartStateTable)
        && w.Scalar(t, FieldSlots.NetworkSnakeState.Head, 2)
        && w.Scalar(t, FieldSlots.NetworkSnakeState.Tail, 2);

    private static bool NetworkSnakePartStateTable(ref Walk w, int at) =>
        w.Begin(at, out Table t) && w.Scalar(t, FieldSlots.NetworkSnakePartState.Index, 2) && w.Vec2(t, FieldSlots.NetworkSnakePartState.Position);

    private static bool ScoreboardEntryTable(ref Walk w, int at) =>
        w.Begin(at, out Table t) && w.String(t, FieldSlots.ScoreboardEntry.PlayerName) && w.Scalar(t, FieldSlots.ScoreboardEntry.Score, 4);

    private static bool CompactWorldStateTable(ref Walk w, int at) =>
        w.Begin(at, out Table t)
        && w.Scalar(t, FieldSlots.CompactWorldState.Tick, 4)
        && w.Scalar(t, FieldSlots.CompactWorldState.Sequence, 4)
        && w.Scalars(t, FieldSlots.CompactWorldState.Removed, 2)
        && w.Scalars(t, FieldSlots.CompactWorldState.FoodIds, 2)
        && w.Scalars(t, FieldSlots.CompactWorldState.FoodPoints, 2)
        && w.Scalars(t, FieldSlots.CompactWorldState.FoodWeights, 1)
        && w.Scalars(t, FieldSlots.CompactWorldState.SnakeIds, 2)
        && w.Scalars(t, FieldSlots.CompactWorldState.SnakeHeads, 2)
        && w.Scalars(t, FieldSlots.CompactWorldState.SnakeTails, 2)
        && w.Scalars(t, FieldSlots.CompactWorldState.SnakeScores, 4)
        && w.Scalars(t, FieldSlots.CompactWorldState.SnakeFlags, 1)
        && w.Scalars(t, FieldSlots.CompactWorldState.SnakeSkins, 1)
        && w.Scalars(t, FieldSlots.CompactWorldState.SnakeRuns, 2)
        && w.Scalars(t, FieldSlots.CompactWorldState.Runs, 2)
        && w.Scalars(t, FieldSlots.CompactWorldState.Points, 2)
        && w.Scalars(t, FieldSlots.CompactWorldState.NameIds, 2)
        && VectorOf(ref w, t, FieldSlots.CompactWorldState.Names, StringElement)
        && w.Offset(t, FieldSlots.CompactWorldState.Board, out int board)
        && (board == 0 || CompactBoardTable(ref w, board));

    private static bool CompactBoardTable(ref Walk w, int at) =>
        w.Begin(at, out Table t)
        && w.Scalars(t, FieldSlots.CompactBoard.Ids, 2)
        && w.Scalars(t, FieldSlots.CompactBoard.Scores, 4)
        && w.Scalar(t, FieldSlots.CompactBoard.Rank, 2)
        && w.Scalar(t, FieldSlots.CompactBoard.Snakes, 2);

    private static bool StringElement(ref Walk w, int at) => w.StringAt(at);

    /// <summary>A vector of tables or strings, each element checked as <paramref name="check"/> says.</summary>
    private static bool VectorOf(ref Walk w, Table table, int entry, TableCheck check)
    {
        if (!w.Vector(table, entry, out int first, out int count))
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            if (!w.Follow(first + (i * UOffsetSize), out int element) || !check(ref w, element))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A union as readers use it: the tag from its own field, then the body, checked as the table the
    /// tag names. A NONE tag means nothing is read, whatever the body field holds.
    /// </summary>
    private static bool Union(ref Walk w, Table table, int tagEntry, int bodyEntry, UnionCheck check)
    {
        if (!w.Field(table, tagEntry, 1, 1, out int tagField) || !w.Offset(table, bodyEntry, out int body))
        {
            return false;
        }
        byte tag = tagField == 0 ? (byte)0 : w.Bytes[tagField];
        return tag == 0 || body == 0 || check(ref w, tag, body);
    }

    /// <summary>A table that passed <see cref="Walk.Begin(int, out Table)"/>, with its vtable.</summary>
    private readonly record struct Table(int Position, int Vtable, int VtableSize);

    /// <summary>One verification: the bytes, and the tables met so far.</summary>
    private ref struct Walk(ReadOnlySpan<byte> bytes)
    {
        public readonly ReadOnlySpan<byte> Bytes = bytes;
        private int _tables;

        /// <summary>The table and its vtable lie in the buffer, the vtable with a sane size; it counts towards the limit.</summary>
        public bool Begin(int position, out Table table)
        {
            table = default;
            if (++_tables > MaxTables || !InBuffer(position, UOffsetSize, UOffsetSize))
            {
                return false;
            }
            long vtable = (long)position - BinaryPrimitives.ReadInt32LittleEndian(Bytes[position..]);
            if (!InBuffer(vtable, 4, 2))
            {
                return false;
            }
            short vtableSize = BinaryPrimitives.ReadInt16LittleEndian(Bytes[(int)vtable..]);
            table = new Table(position, (int)vtable, vtableSize);
            return vtableSize >= 4 && vtableSize % 2 == 0 && InBuffer(vtable, vtableSize, 2);
        }

        public bool Begin(int position) => Begin(position, out _);

        /// <summary>
        /// Finds the field at vtable <paramref name="entry"/>: true with position 0 when it is absent, true with
        /// its position when its <paramref name="size"/> bytes lie in the buffer, aligned.
        /// </summary>
        public readonly bool Field(Table table, int entry, int size, int align, out int position)
        {
            position = 0;
            // Readers take an entry beyond the vtable's size as absent; older writers leave newer fields out.
            if (entry + 2 > table.VtableSize)
            {
                return true;
            }
            short offset = BinaryPrimitives.ReadInt16LittleEndian(Bytes[(table.Vtable + entry)..]);
            if (offset == 0)
            {
                return true;
            }
            long at = (long)table.Position + offset;
            if (offset < UOffsetSize || !InBuffer(at, size, align))
            {
                return false;
            }
            position = (int)at;
            return true;
        }

        public readonly bool Scalar(Table table, int entry, int size) => Field(table, entry, size, size, out _);

        public readonly bool Vec2(Table table, int entry) => Field(table, entry, 8, 4, out _);

        /// <summary>An offset field: true with 0 when absent, true with the target when it lies in the buffer.</summary>
        public readonly bool Offset(Table table, int entry, out int target)
        {
            target = 0;
            return Field(table, entry, UOffsetSize, UOffsetSize, out int field) && (field == 0 || Follow(field, out target));
        }

        public readonly bool String(Table table, int entry) => Offset(table, entry, out int at) && (at == 0 || StringAt(at));

        /// <summary>A string's length, its bytes and the zero terminator after them lie in the buffer.</summary>
        public readonly bool StringAt(int at)
        {
            if (!InBuffer(at, UOffsetSize, UOffsetSize))
            {
                return false;
            }
            long end = at + UOffsetSize + (long)BinaryPrimitives.ReadUInt32LittleEndian(Bytes[at..]);
            return InBuffer(end, 1, 1) && Bytes[(int)end] == 0;
        }

        /// <summary>A vector of offsets: true with count 0 when absent, true with its elements when they lie in the buffer.</summary>
        public readonly bool Vector(Table table, int entry, out int first, out int count) => Elements(table, entry, UOffsetSize, out first, out count);

        /// <summary>A vector of scalars of <paramref name="size"/> bytes (1, 2 or 4): absent, or all its elements in the buffer, aligned.</summary>
        public readonly bool Scalars(Table table, int entry, int size) => Elements(table, entry, size, out _, out _);

        private readonly bool Elements(Table table, int entry, int size, out int first, out int count)
        {
            first = 0;
            count = 0;
            if (!Counted(table, entry, out int at, out long length))
            {
                return false;
            }
            if (at == 0)
            {
                return true;
            }
            if (!InBuffer(at + UOffsetSize, length * size, size))
            {
                return false;
            }
            first = at + UOffsetSize;
            count = (int)length;
            return true;
        }

        /// <summary>A vector field: true with 0 when absent, true with its start when its length lies in the buffer.</summary>
        private readonly bool Counted(Table table, int entry, out int at, out long length)
        {
            length = 0;
            if (!Offset(table, entry, out at))
            {
                return false;
            }
            if (at == 0)
            {
                return true;
            }
            if (!InBuffer(at, UOffsetSize, UOffsetSize))
            {
                return false;
            }
            length = BinaryPrimitives.ReadUInt32LittleEndian(Bytes[at..]);
            return true;
        }

        /// <summary>Follows the offset stored at <paramref name="position"/>, already checked to lie in the buffer, to a target inside it.</summary>
        public readonly bool Follow(int position, out int target)
        {
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(Bytes[position..]);
            long at = (long)position + offset;
            target = offset == 0 || at >= Bytes.Length ? 0 : (int)at;
            return target != 0;
        }

        /// <summary>As the runtime's element check: no element as large as the whole buffer. Alignments are powers of two.</summary>
        public readonly bool InBuffer(long position, long size, int align) =>
            position >= 0 && size >= 0 && size < Bytes.Length && position + size <= Bytes.Length && (position & (align - 1)) == 0;
    }
}
