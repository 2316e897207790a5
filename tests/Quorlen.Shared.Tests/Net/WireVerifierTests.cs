/*
 * Checks that the wire verifier accepts well-formed FlatBuffers datagrams and rejects damaged
 * ones, for both server and client messages. Damage comes in three kinds: truncation at each
 * length, single faults aimed at a chosen offset, count or vtable entry, and random edits or
 * random bytes. The aimed faults rely on the private helpers at the end, which walk the raw bytes
 * from root to table to vtable to field without the generated accessors. Where random input may
 * still be valid, the tests read whatever passes in full instead of predicting the verdict. The
 * sample arrays and the large world are shared, so they are cloned before any byte changes.
 */
using System.Buffers.Binary;
using CsCheck;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Shared.Tests.Net;

public sealed class WireVerifierTests
{
    // 2000 food and 20 snakes: well past 32 KiB, where the runtime's own field lookups break down.
    private static readonly byte[] LargeWorld = WireSamples.World(food: 2000, snakes: 20, partsPerSnake: 10);

    /// <summary>
    /// Each case carries only an index and the test looks the datagram up, so a sample added to the
    /// array gets its own case with no change here.
    /// </summary>
    public static TheoryData<int> ServerSamples => [.. Enumerable.Range(0, WireSamples.ServerMessages.Length)];

    public static TheoryData<int> ClientSamples => [.. Enumerable.Range(0, WireSamples.ClientMessages.Length)];

    [Fact]
    public void Checking_a_datagram_allocates_nothing_once_warm()
    {
        // The first call absorbs one-time costs such as JIT compilation, and the buffer is created
        // outside the measured span, so only the second call's own allocations are counted.
        var buffer = new ByteBuffer(WireSamples.ClientMessages[0]);
        Assert.True(WireVerifier.VerifyClientMessage(buffer));

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool valid = WireVerifier.VerifyClientMessage(buffer);
        // The counter belongs to the current thread, so tests running in parallel don't disturb
        // it. It is read before the assertions, whose own allocations would otherwise count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(valid);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [MemberData(nameof(ServerSamples))]
    public void Valid_server_messages_are_accepted_and_every_prefix_rejected(int sample)
    {
        byte[] datagram = WireSamples.ServerMessages[sample];
        Assert.True(WireVerifier.VerifyServerMessage(new ByteBuffer(datagram)));
        // Runs from the empty buffer to one byte short of the whole. The range copies the bytes,
        // so the buffer really ends at the cut instead of hiding the rest behind a length.
        for (int length = 0; length < datagram.Length; length++)
        {
            Assert.False(WireVerifier.VerifyServerMessage(new ByteBuffer(datagram[..length])), $"prefix of {length} bytes");
        }
    }

    [Theory]
    [MemberData(nameof(ClientSamples))]
    public void Valid_client_messages_are_accepted_and_every_prefix_rejected(int sample)
    {
        byte[] datagram = WireSamples.ClientMessages[sample];
        Assert.True(WireVerifier.VerifyClientMessage(new ByteBuffer(datagram)));
        for (int length = 0; length < datagram.Length; length++)
        {
            Assert.False(WireVerifier.VerifyClientMessage(new ByteBuffer(datagram[..length])), $"prefix of {length} bytes");
        }
    }

    [Fact]
    public void A_large_valid_world_is_accepted()
    {
        // Guards the sample itself: if it shrank below 32 KiB (32,768 bytes), the deep faults
        // would still be rejected but would no longer exercise large offsets.
        Assert.True(LargeWorld.Length > 60_000, $"{LargeWorld.Length} bytes");
        Assert.True(WireVerifier.VerifyServerMessage(new ByteBuffer(LargeWorld)));
        Assert.False(WireVerifier.VerifyServerMessage(new ByteBuffer(LargeWorld[..^1])));
    }

    // Faults deep in the large world, below the envelope's union and past 32 KiB.
    public static TheoryData<string, Action<byte[]>> DeepFaults => new()
    {
        { "first food's state offset past the end", w => Poke(w, Field(w, ObjectState(w, 0), 8), 0x7FFF_0000) },
        { "food position field past its table", w => PokeShort(w, VtableOf(w, State(w, 0)) + 6, 0x7FF0) },
        { "snake name without terminator", w => w[TerminatorOfName(w, 2000)] = (byte)'x' },
        { "snake parts vector longer than the buffer", w => Poke(w, Target(w, Field(w, State(w, 2005), 16)), 100_000) },
        { "snake vtable size negative", w => PokeShort(w, VtableOf(w, State(w, 2010)), -2) },
        { "scoreboard entries offset zero", w => Poke(w, Field(w, State(w, 2020), 4), 0) },
        { "food weight inside its table's vtable offset", w => PokeShort(w, VtableOf(w, State(w, 1)) + 8, 2) },
        { "food position off its alignment", w => PokeShort(w, VtableOf(w, State(w, 3)) + 6, (short)(Field(w, State(w, 3), 6) - State(w, 3) + 2)) },
        { "snake vtable too short for its own sizes", w => PokeShort(w, VtableOf(w, State(w, 2007)), 2) },
        { "object table off its alignment", w => Poke(w, ObjectElement(w, 1500), BinaryPrimitives.ReadInt32LittleEndian(w.AsSpan(ObjectElement(w, 1500))) + 2) },
        { "root offset past the end", w => Poke(w, 0, w.Length) },
    };

    // Faults in each kind of vector of the compact form's datagram.
    public static TheoryData<string, Action<byte[]>> CompactFaults => new()
    {
        { "food ids off their alignment", w => Poke(w, CompactField(w, FieldSlots.CompactWorldState.FoodIds), Read(w, CompactField(w, FieldSlots.CompactWorldState.FoodIds)) + 2) },
        { "points longer than the buffer", w => Poke(w, CompactVector(w, FieldSlots.CompactWorldState.Points), w.Length / 2) },
        { "weights (bytes) past the end", w => Poke(w, CompactVector(w, FieldSlots.CompactWorldState.FoodWeights), w.Length) },
        { "scores past the end by one element", w => Poke(w, CompactVector(w, FieldSlots.CompactWorldState.SnakeScores), ((w.Length - CompactVector(w, FieldSlots.CompactWorldState.SnakeScores) - 4) / 4) + 1) },
        { "a name without its terminator", w => w[NameEnd(w, 0)] = (byte)'x' },
        { "a name element offset past the end", w => Poke(w, CompactVector(w, FieldSlots.CompactWorldState.Names) + 4, w.Length) },
        { "the board's scores past the end", w => Poke(w, Target(w, Field(w, CompactBoardTable(w), FieldSlots.CompactBoard.Scores)), 1000) },
        { "the board offset past the end", w => Poke(w, CompactField(w, FieldSlots.CompactWorldState.Board), w.Length) },
        { "the sequence field past the table", w => PokeShort(w, VtableOf(w, CompactTable(w)) + FieldSlots.CompactWorldState.Sequence, 0x7FF0) },
    };

    /// <summary>
    /// Each fault is sized by its vector's element width. For the scores, a vector at 900 in a
    /// 1000-byte buffer has 96 bytes after its count, room for 24 four-byte elements, so the fault
    /// writes 25, the smallest count that overruns.
    /// </summary>
    [Theory]
    [MemberData(nameof(CompactFaults))]
    public void A_fault_in_a_compact_datagram_is_rejected(string fault, Action<byte[]> corrupt)
    {
        byte[] datagram = WireSamples.CompactWorld();
        // Shows the datagram is valid before the fault, so the later rejection can only come from
        // the edit. The edit is made in place, so each case needs an array that no other case
        // holds.
        Assert.True(WireVerifier.VerifyServerMessage(new ByteBuffer(datagram)));
        corrupt(datagram);
        Assert.False(WireVerifier.VerifyServerMessage(new ByteBuffer(datagram)), fault);
    }

    // The runtime's verifier stops at a million tables; offsets that share tables must not make a small
    // datagram a walk without end.
    [Theory]
    [InlineData(900, true)]
    [InlineData(1100, false)]
    public void Shared_tables_count_each_time_they_are_reached_up_to_the_runtimes_limit(int copies, bool accepted)
    {
        // One part table is referenced `copies` times by one snake, which is itself referenced
        // `copies` times by the world. The bytes grow with twice the copies, but the tables
        // visited grow with their square: 900 gives about 810,000 visits, under the million, and
        // 1100 gives about 1,210,000, over it.
        var b = new FlatBufferBuilder(1024);
        NetworkSnakePartState.StartNetworkSnakePartState(b);
        NetworkSnakePartState.AddIndex(b, 5);
        Offset<NetworkSnakePartState> part = NetworkSnakePartState.EndNetworkSnakePartState(b);
        VectorOffset parts = NetworkSnakeState.CreatePartsVector(b, [.. Enumerable.Repeat(part, copies)]);
        Offset<NetworkSnakeState> snake = NetworkSnakeState.CreateNetworkSnakeState(b, default, b.CreateString("1"), 0, false, false, parts, 0, 1);
        Offset<NetworkObjectState> state = NetworkObjectState.CreateNetworkObjectState(b, 2, NetworkObjectStateType.NetworkSnakeState, snake.Value);
        Offset<ServerWorldState> world = ServerWorldState.CreateServerWorldState(b, 1, ServerWorldState.CreateObjectStatesVector(b, [.. Enumerable.Repeat(state, copies)]));
        byte[] datagram = WireSamples.Finish(b, ServerMessage.CreateServerMessage(b, ServerMessageType.ServerWorldState, world.Value));

        // Two vectors of 1100 four-byte offsets take 8,800 bytes, so the refusal comes from the
        // count of visits and not from a large datagram.
        Assert.True(datagram.Length < 10_000, $"{datagram.Length} bytes");
        Assert.Equal(accepted, WireVerifier.VerifyServerMessage(new ByteBuffer(datagram)));
    }

    [Theory]
    [MemberData(nameof(DeepFaults))]
    public void A_fault_deep_in_a_large_world_is_rejected(string fault, Action<byte[]> corrupt)
    {
        // The large world is one static array. Without the clone, faults would pile up across
        // cases, and a case could pass because of an earlier case's damage.
        byte[] world = (byte[])LargeWorld.Clone();
        corrupt(world);
        Assert.False(WireVerifier.VerifyServerMessage(new ByteBuffer(world)), fault);
    }

    [Fact]
    public void Random_bytes_are_rejected()
    {
        // Lengths start at zero, so an empty buffer must give false and not throw. Rejection is a
        // matter of odds: four random bytes rarely form a root offset that lands within 300 bytes.
        Gen.Byte.Array[0, 300].Sample(bytes =>
        {
            Assert.False(WireVerifier.VerifyServerMessage(new ByteBuffer(bytes)));
            Assert.False(WireVerifier.VerifyClientMessage(new ByteBuffer(bytes)));
        }, iter: 2000);
    }

    // Mutations may leave a buffer valid (a float changed, say); what must hold is that the verifier
    // never throws and that whatever it accepts can be read in full without going out of bounds.
    [Fact]
    public void Mutated_server_messages_that_pass_can_be_read()
    {
        Mutations(WireSamples.ServerMessages).Sample(bytes =>
        {
            // A rejected mutation needs no further check; an exception from the verifier or from
            // the read fails the sample.
            if (WireVerifier.VerifyServerMessage(new ByteBuffer(bytes)))
            {
                WireSamples.ReadEverything(ServerMessage.GetRootAsServerMessage(new ByteBuffer(bytes)));
            }
        }, iter: 3000);
    }

    [Fact]
    public void Mutated_client_messages_that_pass_can_be_read()
    {
        Mutations(WireSamples.ClientMessages).Sample(bytes =>
        {
            if (WireVerifier.VerifyClientMessage(new ByteBuffer(bytes)))
            {
                WireSamples.ReadEverything(ClientMessage.GetRootAsClientMessage(new ByteBuffer(bytes)));
            }
        }, iter: 3000);
    }

    // Random tables behind a root offset that lands inside the buffer, to reach past the first check.
    [Fact]
    public void Random_tables_that_pass_can_be_read()
    {
        Gen.Select(Gen.Byte.Array[8, 200], Gen.Int[0, 48]).Sample((bytes, root) =>
        {
            // Keeps the root a multiple of four with at least four bytes left after it. With 10
            // bytes there are 2 slots, so root 5 gives 5 % 2 = 1 and offset 4. The minimum length
            // of 8 keeps the divisor above zero.
            BinaryPrimitives.WriteInt32LittleEndian(bytes, 4 * (root % (bytes.Length / 4)));
            if (WireVerifier.VerifyServerMessage(new ByteBuffer(bytes)))
            {
                WireSamples.ReadEverything(ServerMessage.GetRootAsServerMessage(new ByteBuffer(bytes)));
            }
            if (WireVerifier.VerifyClientMessage(new ByteBuffer(bytes)))
            {
                WireSamples.ReadEverything(ClientMessage.GetRootAsClientMessage(new ByteBuffer(bytes)));
            }
        }, iter: 3000);
    }

    /// <summary>
    /// The sample is drawn first because its length bounds the edit positions. One to four edits
    /// follow; they may hit the same byte, where the last wins, or write the value already there.
    /// </summary>
    private static Gen<byte[]> Mutations(byte[][] samples) =>
        from sample in Gen.Int[0, samples.Length - 1]
        from edits in Gen.Select(Gen.Int[0, samples[sample].Length - 1], Gen.Byte).Array[1, 4]
        select Mutate(samples[sample], edits);

    private static byte[] Mutate(byte[] sample, (int At, byte Value)[] edits)
    {
        byte[] copy = (byte[])sample.Clone();
        foreach ((int at, byte value) in edits)
        {
            copy[at] = value;
        }
        return copy;
    }

    private static int Root(byte[] w) => BinaryPrimitives.ReadInt32LittleEndian(w);

    /// <summary>
    /// A table starts with a signed distance back to its vtable: a table at 100 holding 12 has its
    /// vtable at 88. Vtable entries are 16-bit: 0 holds the vtable's size, 2 the table's size, and
    /// fields follow from 4 in steps of two. An absent field's entry is zero, which would make
    /// `Field` return the table itself, so these helpers suit only fields that are present.
    /// </summary>
    private static int VtableOf(byte[] w, int table) => table - BinaryPrimitives.ReadInt32LittleEndian(w.AsSpan(table));

    /// <summary>Absolute position of the field at vtable <paramref name="entry"/> of a table.</summary>
    private static int Field(byte[] w, int table, int entry) =>
        table + BinaryPrimitives.ReadInt16LittleEndian(w.AsSpan(VtableOf(w, table) + entry));

    /// <summary>
    /// Offsets count from where they are stored: a field at 200 holding 40 leads to 240.
    /// </summary>
    private static int Target(byte[] w, int offsetField) => offsetField + BinaryPrimitives.ReadInt32LittleEndian(w.AsSpan(offsetField));

    /// <summary>
    /// Returns where the element's offset is stored, not the table it leads to, so a fault can
    /// overwrite the offset itself. The elements follow the vector's four-byte count. In the large
    /// world the foods take indexes 0 to 1999, the snakes 2000 to 2019 and the scoreboard 2020.
    /// </summary>
    private static int ObjectElement(byte[] w, int index)
    {
        int world = Target(w, Field(w, Root(w), 6));
        int vector = Target(w, Field(w, world, 6));
        return vector + 4 + (4 * index);
    }

    private static int ObjectState(byte[] w, int index) => Target(w, ObjectElement(w, index));

    /// <summary>
    /// Follows the object's union value without looking at its type, so the caller must know what
    /// the index holds before using an entry number on the result.
    /// </summary>
    private static int State(byte[] w, int index) => Target(w, Field(w, ObjectState(w, index), 8));

    /// <summary>
    /// Only meaningful for a snake, since entry 6 of a food is its position. The stored length
    /// leaves out the terminator: a name at 300 with length 5 ends at 309.
    /// </summary>
    private static int TerminatorOfName(byte[] w, int index)
    {
        int name = Target(w, Field(w, State(w, index), 6));
        return name + 4 + BinaryPrimitives.ReadInt32LittleEndian(w.AsSpan(name));
    }

    private static int Read(byte[] w, int at) => BinaryPrimitives.ReadInt32LittleEndian(w.AsSpan(at));

    private static int CompactTable(byte[] w) => Target(w, Field(w, Root(w), FieldSlots.ServerMessage.Msg));

    private static int CompactField(byte[] w, int entry) => Field(w, CompactTable(w), entry);

    /// <summary>Where a vector of the compact table starts: its length.</summary>
    private static int CompactVector(byte[] w, int entry) => Target(w, CompactField(w, entry));

    private static int CompactBoardTable(byte[] w) => Target(w, CompactField(w, FieldSlots.CompactWorldState.Board));

    /// <summary>
    /// Takes one hop more than a plain string field: the vector holds offsets, and each is resolved
    /// from its own element's position.
    /// </summary>
    private static int NameEnd(byte[] w, int index)
    {
        int name = Target(w, CompactVector(w, FieldSlots.CompactWorldState.Names) + 4 + (4 * index));
        return name + 4 + Read(w, name);
    }

    private static void Poke(byte[] w, int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(at), value);

    /// <summary>
    /// Vtable entries are two bytes wide, so a four-byte `Poke` there would also overwrite the next
    /// entry and blur which fault was tested.
    /// </summary>
    private static void PokeShort(byte[] w, int at, short value) => BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(at), value);
}
