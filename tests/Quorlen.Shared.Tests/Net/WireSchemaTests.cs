/*
 * Pins the binary layout of the generated wire tables and the values their readers return. Some
 * tests decode raw bytes, namely the root offset, the vtable and the struct layout, so that a
 * schema change that moves a slot is seen even when writer and reader still agree with each other.
 * The others build a message and read it back through the generated accessors, covering absent
 * fields, signedness and a missing body. The helpers at the end build bodies for the Tables cases
 * and return bare offsets, since the cases have different table types.
 */
using System.Buffers.Binary;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Shared.Tests.Net;

public sealed class WireSchemaTests
{
    [Fact]
    public void Vec2_is_two_little_endian_floats_x_first()
    {
        var b = new FlatBufferBuilder(16);
        Vec2.CreateVec2(b, 1f, 2f);

        // The builder fills its buffer from the end towards the start, so the written bytes are
        // the last Offset bytes of it.
        byte[] written = b.DataBuffer.ToArray(b.DataBuffer.Length - b.Offset, b.Offset);
        // 1f is 0x3F800000 and 2f is 0x40000000, each stored with its lowest byte first.
        Assert.Equal(new byte[] { 0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x00, 0x40 }, written);
    }

    [Fact]
    public void A_datagram_starts_with_the_root_offset_and_nothing_else()
    {
        byte[] datagram = WireSamples.ServerHello(12, 30);
        uint root = BinaryPrimitives.ReadUInt32LittleEndian(datagram);

        // The root table's first word is its vtable's distance, so the root offset points at a table.
        int vtable = (int)root - BinaryPrimitives.ReadInt32LittleEndian(datagram.AsSpan((int)root));
        // A vtable opens with two 16-bit sizes, its own and the table's, followed by one 16-bit
        // entry per slot. ServerMessage has two slots, the tag and the body, which makes 8 bytes.
        Assert.Equal(4 + (2 * 2), BinaryPrimitives.ReadInt16LittleEndian(datagram.AsSpan(vtable)));
        ServerMessage message = ServerMessage.GetRootAsServerMessage(new ByteBuffer(datagram));
        Assert.Equal(ServerMessageType.ServerHello, message.MsgType);
        Assert.Equal(12, message.MsgAsServerHello().ClientId);
        Assert.Equal(30, message.MsgAsServerHello().Config!.Value.TickRate);
    }

    // Each table finished as a root with its last field set: the vtable then has one entry per slot,
    // and holds only the fields that differ from their defaults.
    public static TheoryData<string, Func<FlatBufferBuilder, int>, int, int[]> Tables => new()
    {
        { "ClientMessage, id 0", b => ClientMessage.CreateClientMessage(b, 0, ClientMessageType.ClientGoodbye, Goodbye(b, client: true)).Value, 3, [6, 8] },
        { "ServerMessage", b => ServerMessage.CreateServerMessage(b, ServerMessageType.ServerGoodbye, Goodbye(b, client: false)).Value, 2, [4, 6] },
        { "NetworkMessage", b => NetworkMessage.CreateNetworkMessage(b, 5, NetworkMessageType.ServerMessage, ServerMessage.CreateServerMessage(b).Value).Value, 3, [4, 6, 8] },
        { "ClientHello", b => ClientHello.CreateClientHello(b, b.CreateString("a")).Value, 1, [4] },
        { "ClientInputState, tick 0", b => Input(b, turbo: true), 3, [6, 8] },
        { "ClientGoodbye", b => Goodbye(b, client: true), 0, [] },
        { "ServerGoodbye", b => Goodbye(b, client: false), 0, [] },
        { "TickAck", b => TickAck.CreateTickAck(b, 9).Value, 1, [4] },
        { "ServerHello, id 0", b => ServerHello.CreateServerHello(b, 0, ServerConfig.CreateServerConfig(b, 30)).Value, 2, [6] },
        { "ServerConfig", b => ServerConfig.CreateServerConfig(b, 30).Value, 1, [4] },
        { "ServerWorldState", b => ServerWorldState.CreateServerWorldState(b, 1, ServerWorldState.CreateObjectStatesVector(b, [])).Value, 2, [4, 6] },
        { "NetworkObjectState", b => NetworkObjectState.CreateNetworkObjectState(b, 3, NetworkObjectStateType.NetworkFoodState, Food(b, 0, false)).Value, 3, [4, 6, 8] },
        { "NetworkFoodState, weight 0", b => Food(b, 0, true), 4, [6, 10] },
        { "NetworkSnakeState, tail only", b => NetworkSnakeState.CreateNetworkSnakeState(b, tail: 5).Value, 9, [20] },
        { "NetworkSnakePartState", b => Part(b, 7), 2, [4, 6] },
        { "SnakePartState, index 0", b => SnakePart(b), 2, [6] },
        { "NetworkScoreBoardState", b => NetworkScoreBoardState.CreateNetworkScoreBoardState(b, NetworkScoreBoardState.CreateEntriesVector(b, [])).Value, 1, [4] },
        { "ScoreboardEntry, no name", b => ScoreboardEntry.CreateScoreboardEntry(b, default, -5).Value, 2, [6] },
    };

    /// <summary>
    /// The numbers in present are byte positions in the vtable, where slot i has its entry at 4 +
    /// 2i. For "ClientMessage, id 0" there are 3 slots and [6, 8]: the entry at 4 is zero because
    /// id 0 is the default. For "NetworkSnakeState, tail only" the ninth slot has its entry at 4 +
    /// 2 * 8 = 20. A field inserted, removed or reordered in the schema shows up here as a
    /// different size or position.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void Tables_have_their_slots_and_leave_defaults_out(string table, Func<FlatBufferBuilder, int> build, int slots, int[] present)
    {
        var b = new FlatBufferBuilder(64);
        b.Finish(build(b));
        byte[] buffer = b.SizedByteArray();

        int root = BinaryPrimitives.ReadInt32LittleEndian(buffer);
        // The word is signed and is subtracted from the table's position, so this finds the vtable
        // whether it lies before or after the table.
        int vtable = root - BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(root));
        int size = BinaryPrimitives.ReadInt16LittleEndian(buffer.AsSpan(vtable));
        // Skips the two size fields and keeps the positions of non-zero entries. An entry holds
        // the field's offset inside the table, and zero means that the field was not written.
        int[] written = [.. Enumerable.Range(0, (size - 4) / 2).Select(i => 4 + (2 * i))
            .Where(entry => BinaryPrimitives.ReadInt16LittleEndian(buffer.AsSpan(vtable + entry)) != 0)];
        // The builder trims unset slots from the end of a vtable, so this size equals the slot
        // count only for a build that sets the last slot.
        Assert.True(4 + (2 * slots) == size, $"{table}: vtable of {size} bytes");
        Assert.Equal(present, written);
    }

    [Fact]
    public void A_world_reads_back_in_place()
    {
        // Objects 0 and 1 are food, 2 to 4 are snakes and 5 is the scoreboard. The expected values
        // below follow from the formulas in WireSamples.World and must change with them.
        ServerMessage message = ServerMessage.GetRootAsServerMessage(new ByteBuffer(WireSamples.World(food: 2, snakes: 3, partsPerSnake: 15)));
        ServerWorldState world = message.MsgAsServerWorldState();

        Assert.Equal(42u, world.Tick);
        Assert.Equal(2 + 3 + 1, world.ObjectStatesLength);
        NetworkObjectState second = world.ObjectStates(1)!.Value;
        Assert.Equal((2, NetworkObjectStateType.NetworkFoodState), (second.NetworkId, second.StateType));
        NetworkFoodState food = second.StateAsNetworkFoodState();
        // This is item 1: x is 1 * 0.25, y is -1 * 0.5, the weight is 1, and odd items are
        // inactive.
        Assert.Equal((0.25f, -0.5f, (byte)1, false), (food.Position!.Value.X, food.Position.Value.Y, food.Weight, food.IsActive));
        NetworkSnakeState snake = world.ObjectStates(4)!.Value.StateAsNetworkSnakeState();
        Assert.Equal(("snake 2", "2", 200u, false, true), (snake.Name, snake.Skin, snake.Score, snake.IsDead, snake.IsTurbo));
        // The tail is (990 + 15) % 1000 = 5, so the snake wraps past the end of the ring.
        Assert.Equal((990, 5, 15), (snake.Head, snake.Tail, snake.PartsLength));
        NetworkSnakePartState last = snake.Parts(14)!.Value;
        // Part 14 of snake 2 has slot (990 + 14) % 1000 = 4 and lies at x 2, the snake's number,
        // and y 14, the part's number.
        Assert.Equal((4, 2f, 14f), (last.Index, last.Position!.Value.X, last.Position.Value.Y));
        NetworkScoreBoardState board = world.ObjectStates(5)!.Value.StateAsNetworkScoreBoardState();
        Assert.Equal(("snake 1", 900), (board.Entries(1)!.Value.PlayerName, board.Entries(1)!.Value.Score));
    }

    [Fact]
    public void Absent_fields_read_as_their_defaults()
    {
        var b = new FlatBufferBuilder(64);
        // Starting and ending with nothing in between gives a table whose fields are all absent.
        // DesiredMove is a struct and has no default, so it reads as null instead of as zeros.
        ClientInputState.StartClientInputState(b);
        b.Finish(ClientInputState.EndClientInputState(b).Value);
        ClientInputState input = ClientInputState.GetRootAsClientInputState(new ByteBuffer(b.SizedByteArray()));
        Assert.Equal((0u, false, false), (input.Tick, input.IsTurbo, input.DesiredMove.HasValue));

        // Clear lets the builder be used again. The reader above has its own copy of the bytes and
        // is not affected.
        b.Clear();
        b.Finish(NetworkSnakeState.CreateNetworkSnakeState(b).Value);
        NetworkSnakeState snake = NetworkSnakeState.GetRootAsNetworkSnakeState(new ByteBuffer(b.SizedByteArray()));
        // Absent strings read as null, but an absent vector reads as length 0, so a loop over the
        // parts needs no null check.
        Assert.Equal((null, null, 0u, 0, 0, 0), (snake.Name, snake.Skin, snake.Score, snake.Head, snake.Tail, snake.PartsLength));

        b.Clear();
        b.Finish(ServerHello.CreateServerHello(b, 4).Value);
        Assert.Null(ServerHello.GetRootAsServerHello(new ByteBuffer(b.SizedByteArray())).Config);

        b.Clear();
        b.Finish(ServerWorldState.CreateServerWorldState(b, 1).Value);
        Assert.Equal(0, ServerWorldState.GetRootAsServerWorldState(new ByteBuffer(b.SizedByteArray())).ObjectStatesLength);
    }

    [Fact]
    public void An_envelope_with_a_tag_but_no_body_reads_no_body()
    {
        var b = new FlatBufferBuilder(64);
        // The envelope is built field by field in order to set the tag alone.
        ClientMessage.StartClientMessage(b);
        ClientMessage.AddMsgType(b, ClientMessageType.ClientHello);
        byte[] datagram = WireSamples.Finish(b, ClientMessage.EndClientMessage(b));

        ClientMessage message = ClientMessage.GetRootAsClientMessage(new ByteBuffer(datagram));
        Assert.Equal(ClientMessageType.ClientHello, message.MsgType);
        Assert.Null(message.Msg<ClientHello>());
        // The verifier accepts such a datagram, so passing it does not prove that a body is
        // present. Code that reads a verified message still has to handle a null body.
        Assert.True(WireVerifier.VerifyClientMessage(new ByteBuffer(datagram)));
    }

    /// <summary>
    /// Both values fail if the field's type changes sign: -5 has no unsigned form, and
    /// 4,000,000,000 is above the largest int, 2,147,483,647. A ranking's score is signed and a
    /// snake's is unsigned.
    /// </summary>
    [Fact]
    public void Scores_keep_their_signedness()
    {
        var b = new FlatBufferBuilder(64);
        b.Finish(ScoreboardEntry.CreateScoreboardEntry(b, default, -5).Value);
        Assert.Equal(-5, ScoreboardEntry.GetRootAsScoreboardEntry(new ByteBuffer(b.SizedByteArray())).Score);

        b.Clear();
        b.Finish(NetworkSnakeState.CreateNetworkSnakeState(b, score: 4_000_000_000u).Value);
        Assert.Equal(4_000_000_000u, NetworkSnakeState.GetRootAsNetworkSnakeState(new ByteBuffer(b.SizedByteArray())).Score);
    }

    [Fact]
    public void A_value_in_the_retired_slot_changes_nothing()
    {
        var b = new FlatBufferBuilder(64);
        NetworkFoodState.StartNetworkFoodState(b);
        // Writes straight into slot 0, for which the generated code is not used here. The last
        // argument is the default; the value differs from it, so it is really stored.
        b.AddUint(0, 0xDEADBEEF, 0);
        NetworkFoodState.AddWeight(b, 9);
        Offset<NetworkFoodState> food = NetworkFoodState.EndNetworkFoodState(b);
        Offset<NetworkObjectState> state = NetworkObjectState.CreateNetworkObjectState(b, 1, NetworkObjectStateType.NetworkFoodState, food.Value);
        Offset<ServerWorldState> world = ServerWorldState.CreateServerWorldState(b, 0, ServerWorldState.CreateObjectStatesVector(b, [state]));
        byte[] datagram = WireSamples.Finish(b, ServerMessage.CreateServerMessage(b, ServerMessageType.ServerWorldState, world.Value));

        NetworkFoodState read = ServerMessage.GetRootAsServerMessage(new ByteBuffer(datagram))
            .MsgAsServerWorldState().ObjectStates(0)!.Value.StateAsNetworkFoodState();
        // The weight comes back as 9 and the other fields as absent, which shows that no reader
        // takes slot 0 for one of its own.
        Assert.Equal((9, false, false), (read.Weight, read.IsActive, read.Position.HasValue));
        Assert.True(WireVerifier.VerifyServerMessage(new ByteBuffer(datagram)));
    }

    /// <summary>
    /// Both goodbye tables have no fields, yet an empty table still has a non-zero offset, so an
    /// envelope that holds one has its body entry set.
    /// </summary>
    private static int Goodbye(FlatBufferBuilder b, bool client)
    {
        if (client)
        {
            ClientGoodbye.StartClientGoodbye(b);
            return ClientGoodbye.EndClientGoodbye(b).Value;
        }
        ServerGoodbye.StartServerGoodbye(b);
        return ServerGoodbye.EndServerGoodbye(b).Value;
    }

    private static int Input(FlatBufferBuilder b, bool turbo)
    {
        ClientInputState.StartClientInputState(b);
        // Tick 0 equals the default, so nothing is stored and the case expects entries only at 6
        // and 8.
        ClientInputState.AddTick(b, 0);
        ClientInputState.AddDesiredMove(b, Vec2.CreateVec2(b, 0.6f, 0.8f));
        ClientInputState.AddIsTurbo(b, turbo);
        return ClientInputState.EndClientInputState(b).Value;
    }

    /// <summary>
    /// A weight of 0 or an inactive item leaves its slot unset. With weight 0 and active true the
    /// entries are at 6 and 10, and the last slot is set, as the Tables case needs.
    /// </summary>
    private static int Food(FlatBufferBuilder b, byte weight, bool active)
    {
        NetworkFoodState.StartNetworkFoodState(b);
        NetworkFoodState.AddPosition(b, Vec2.CreateVec2(b, 1, 2));
        NetworkFoodState.AddWeight(b, weight);
        NetworkFoodState.AddIsActive(b, active);
        return NetworkFoodState.EndNetworkFoodState(b).Value;
    }

    /// <summary>
    /// The case passes 7 because index 0 would be left out, and the entry at 4 would then be
    /// missing.
    /// </summary>
    private static int Part(FlatBufferBuilder b, ushort index)
    {
        NetworkSnakePartState.StartNetworkSnakePartState(b);
        NetworkSnakePartState.AddIndex(b, index);
        NetworkSnakePartState.AddPosition(b, Vec2.CreateVec2(b, 1, 2));
        return NetworkSnakePartState.EndNetworkSnakePartState(b).Value;
    }

    private static int SnakePart(FlatBufferBuilder b)
    {
        SnakePartState.StartSnakePartState(b);
        // Index 0 is the default and is dropped, so only the position's entry at 6 remains. It is
        // the last slot, so the vtable still has both entries.
        SnakePartState.AddIndex(b, 0);
        SnakePartState.AddPosition(b, Vec2.CreateVec2(b, 1, 2));
        return SnakePartState.EndSnakePartState(b).Value;
    }
}
