using Google.FlatBuffers;
using quorlen.flatbuffers;

namespace Quorlen.Net;

/// <summary>
/// Checks that a received datagram is a well-formed <c>ServerMessage</c> or <c>ClientMessage</c>
/// buffer before anything reads it in place: every offset, string, vector, struct and scalar that
/// a reader could reach lies inside the buffer.
/// </summary>
/// <remarks>
/// The runtime's <see cref="Verifier"/> drives the walk (root offset, table starts, depth and table
/// limits), but the tables are checked by the actions below rather than the generated
/// <c>...Verify</c> classes, because the 25.2.10 runtime's field lookups fail on two counts that those
/// classes cannot avoid:
/// - <c>VerifyUnion</c> takes the union's tag from the first byte of the body offset instead of the
///   tag field, so union bodies (everything below an envelope) go unchecked or are checked as the
///   wrong table;
/// - the field lookup narrows the vtable's position to 16 bits, so in a buffer over 32 KiB every
///   field of a table whose vtable lies past that point throws inside the runtime, is written to the
///   console and is then treated as absent.
/// A tag this build does not know is accepted unread, as the generated verifiers do: readers
/// ignore such messages.
/// </remarks>
public static class WireVerifier
{
    private const int UOffsetSize = 4;

    // One per thread, reset for each buffer: a server checks every datagram it receives.
    [ThreadStatic]
    private static Verifier? t_verifier;

    /// <summary>True when <paramref name="buffer"/>, from its position on, is a valid ServerMessage buffer.</summary>
    public static bool VerifyServerMessage(ByteBuffer buffer) => Verify(buffer, ServerMessageTable);

    /// <summary>True when <paramref name="buffer"/>, from its position on, is a valid ClientMessage buffer.</summary>
    public static bool VerifyClientMessage(ByteBuffer buffer) => Verify(buffer, ClientMessageTable);

    private static bool Verify(ByteBuffer buffer, VerifyTableAction root)
    {
        try
        {
            Verifier verifier = t_verifier ??= new Verifier(buffer);
            verifier.Buf = buffer;
            verifier.depth = 0;
            verifier.numTables = 0;
            // No file identifier is declared; null skips that check (an empty one makes the runtime throw).
            return verifier.VerifyBuffer(null, false, root);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            // The runtime's own checks convert untrusted 16-bit values with Convert, which throws on
            // some garbage before the checks above get to reject it.
            return false;
        }
    }

    private static bool ServerMessageTable(Verifier v, uint t) =>
        Begin(v, t)
        && Scalar(v, t, 4, 1)
        && Union(v, t, 4, 6, ServerMessageBody)
        && v.VerifyTableEnd(t);

    private static bool ServerMessageBody(Verifier v, byte tag, uint body) => (ServerMessageType)tag switch
    {
        ServerMessageType.ServerHello => ServerHelloTable(v, body),
        ServerMessageType.ServerWorldState => ServerWorldStateTable(v, body),
        ServerMessageType.ServerGoodbye => EmptyTable(v, body),
        ServerMessageType.TickAck => TickAckTable(v, body),
        _ => true,
    };

    private static bool ClientMessageTable(Verifier v, uint t) =>
        Begin(v, t)
        && Scalar(v, t, 4, 2)
        && Scalar(v, t, 6, 1)
        && Union(v, t, 6, 8, ClientMessageBody)
        && v.VerifyTableEnd(t);

    private static bool ClientMessageBody(Verifier v, byte tag, uint body) => (ClientMessageType)tag switch
    {
        ClientMessageType.ClientHello => ClientHelloTable(v, body),
        ClientMessageType.ClientInputState => ClientInputStateTable(v, body),
        ClientMessageType.ClientGoodbye => EmptyTable(v, body),
        ClientMessageType.TickAck => TickAckTable(v, body),
        _ => true,
    };

    private static bool EmptyTable(Verifier v, uint t) => Begin(v, t) && v.VerifyTableEnd(t);

    private static bool TickAckTable(Verifier v, uint t) =>
        Begin(v, t) && Scalar(v, t, 4, 4) && v.VerifyTableEnd(t);

    private static bool ClientHelloTable(Verifier v, uint t) =>
        Begin(v, t) && StringField(v, t, 4) && v.VerifyTableEnd(t);

    private static bool ClientInputStateTable(Verifier v, uint t) =>
        Begin(v, t)
        && Scalar(v, t, 4, 4)
        && Vec2Field(v, t, 6)
        && Scalar(v, t, 8, 1)
        && v.VerifyTableEnd(t);

    private static bool ServerHelloTable(Verifier v, uint t) =>
        Begin(v, t)
        && Scalar(v, t, 4, 2)
        && TableField(v, t, 6, ServerConfigTable)
        && v.VerifyTableEnd(t);

    private static bool ServerConfigTable(Verifier v, uint t) =>
        Begin(v, t) && Scalar(v, t, 4, 1) && v.VerifyTableEnd(t);

    private static bool ServerWorldStateTable(Verifier v, uint t) =>
        Begin(v, t)
        && Scalar(v, t, 4, 4)
        && VectorOfTables(v, t, 6, NetworkObjectStateTable)
        && v.VerifyTableEnd(t);

    private static bool NetworkObjectStateTable(Verifier v, uint t) =>
        Begin(v, t)
        && Scalar(v, t, 4, 2)
        && Scalar(v, t, 6, 1)
        && Union(v, t, 6, 8, NetworkObjectStateBody)
        && v.VerifyTableEnd(t);

    private static bool NetworkObjectStateBody(Verifier v, byte tag, uint body) => (NetworkObjectStateType)tag switch
    {
        NetworkObjectStateType.NetworkFoodState => NetworkFoodStateTable(v, body),
        NetworkObjectStateType.NetworkSnakeState => NetworkSnakeStateTable(v, body),
        NetworkObjectStateType.NetworkScoreBoardState => NetworkScoreBoardStateTable(v, body),
        _ => true,
    };

    // Entry 4 of the food and snake states is the retired slot: nothing reads it, so nothing checks it.
    private static bool NetworkFoodStateTable(Verifier v, uint t) =>
        Begin(v, t)
        && Vec2Field(v, t, 6)
        && Scalar(v, t, 8, 1)
        && Scalar(v, t, 10, 1)
        && v.VerifyTableEnd(t);

    private static bool NetworkSnakeStateTable(Verifier v, uint t) =>
        Begin(v, t)
        && StringField(v, t, 6)
        && StringField(v, t, 8)
        && Scalar(v, t, 10, 4)
        && Scalar(v, t, 12, 1)
        && Scalar(v, t, 14, 1)
        && VectorOfTables(v, t, 16, NetworkSnakePartStateTable)
        && Scalar(v, t, 18, 2)
        && Scalar(v, t, 20, 2)
        && v.VerifyTableEnd(t);

    private static bool NetworkSnakePartStateTable(Verifier v, uint t) =>
        Begin(v, t) && Scalar(v, t, 4, 2) && Vec2Field(v, t, 6) && v.VerifyTableEnd(t);

    private static bool NetworkScoreBoardStateTable(Verifier v, uint t) =>
        Begin(v, t) && VectorOfTables(v, t, 4, ScoreboardEntryTable) && v.VerifyTableEnd(t);

    private static bool ScoreboardEntryTable(Verifier v, uint t) =>
        Begin(v, t) && StringField(v, t, 4) && Scalar(v, t, 6, 4) && v.VerifyTableEnd(t);

    /// <summary>
    /// The table's vtable lies in the buffer with a sane size, checked here first so that the
    /// runtime's start check (which counts tables and depth) never meets a value it would throw on.
    /// </summary>
    private static bool Begin(Verifier v, uint table)
    {
        ByteBuffer bb = v.Buf;
        if (!InBuffer(bb, table, UOffsetSize, UOffsetSize))
        {
            return false;
        }
        // Same wrapping arithmetic as the generated readers.
        long vtable = unchecked((int)table - bb.GetInt((int)table));
        if (!InBuffer(bb, vtable, 4, 2))
        {
            return false;
        }
        short vtableSize = bb.GetShort((int)vtable);
        return vtableSize >= 4 && vtableSize % 2 == 0 && InBuffer(bb, vtable, vtableSize, 2)
            && v.VerifyTableStart(table);
    }

    /// <summary>
    /// Finds the field at vtable <paramref name="entry"/>: true with position 0 when it is absent,
    /// true with its position when its <paramref name="size"/> bytes lie in the buffer, aligned.
    /// </summary>
    private static bool Field(Verifier v, uint table, int entry, int size, int align, out int position)
    {
        ByteBuffer bb = v.Buf;
        position = 0;
        int vtable = unchecked((int)table - bb.GetInt((int)table));
        // Readers take an entry beyond the vtable's size as absent; older writers leave newer fields out.
        if (entry + 2 > bb.GetShort(vtable))
        {
            return true;
        }
        short offset = bb.GetShort(vtable + entry);
        if (offset == 0)
        {
            return true;
        }
        long at = (long)table + offset;
        if (offset < UOffsetSize || !InBuffer(bb, at, size, align))
        {
            return false;
        }
        position = (int)at;
        return true;
    }

    private static bool Scalar(Verifier v, uint table, int entry, int size) =>
        Field(v, table, entry, size, size, out _);

    private static bool Vec2Field(Verifier v, uint table, int entry) => Field(v, table, entry, 8, 4, out _);

    private static bool StringField(Verifier v, uint table, int entry)
    {
        if (!Field(v, table, entry, UOffsetSize, UOffsetSize, out int field) || !Follow(v.Buf, field, out uint at))
        {
            return false;
        }
        if (field == 0)
        {
            return true;
        }
        ByteBuffer bb = v.Buf;
        if (!InBuffer(bb, at, UOffsetSize, UOffsetSize))
        {
            return false;
        }
        long end = at + UOffsetSize + (long)bb.GetUint((int)at);
        // The bytes and the zero terminator after them.
        return InBuffer(bb, end, 1, 1) && bb.Get((int)end) == 0;
    }

    private static bool TableField(Verifier v, uint table, int entry, VerifyTableAction verify) =>
        Field(v, table, entry, UOffsetSize, UOffsetSize, out int field)
        && Follow(v.Buf, field, out uint at)
        && (field == 0 || verify(v, at));

    private static bool VectorOfTables(Verifier v, uint table, int entry, VerifyTableAction verify)
    {
        if (!Field(v, table, entry, UOffsetSize, UOffsetSize, out int field) || !Follow(v.Buf, field, out uint at))
        {
            return false;
        }
        if (field == 0)
        {
            return true;
        }
        ByteBuffer bb = v.Buf;
        if (!InBuffer(bb, at, UOffsetSize, UOffsetSize))
        {
            return false;
        }
        long count = bb.GetUint((int)at);
        if (!InBuffer(bb, at + UOffsetSize, count * UOffsetSize, UOffsetSize))
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            int element = (int)at + UOffsetSize + (i * UOffsetSize);
            if (!Follow(bb, element, out uint elementTable) || !verify(v, elementTable))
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
    private static bool Union(Verifier v, uint table, int tagEntry, int bodyEntry, VerifyUnionAction verifyBody)
    {
        if (!Field(v, table, tagEntry, 1, 1, out int tagField)
            || !Field(v, table, bodyEntry, UOffsetSize, UOffsetSize, out int bodyField)
            || !Follow(v.Buf, bodyField, out uint body))
        {
            return false;
        }
        byte tag = tagField == 0 ? (byte)0 : v.Buf.Get(tagField);
        return tag == 0 || bodyField == 0 || verifyBody(v, tag, body);
    }

    /// <summary>
    /// Follows the offset stored at <paramref name="position"/> (0: no offset, trivially true) to a
    /// target inside the buffer.
    /// </summary>
    private static bool Follow(ByteBuffer bb, int position, out uint target)
    {
        target = 0;
        if (position == 0)
        {
            return true;
        }
        uint offset = bb.GetUint(position);
        long at = (long)position + offset;
        if (offset == 0 || at >= bb.Length)
        {
            return false;
        }
        target = (uint)at;
        return true;
    }

    private static bool InBuffer(ByteBuffer bb, long position, long size, int align) =>
        position >= 0 && size >= 0 && position + size <= bb.Length && position % align == 0;
}
