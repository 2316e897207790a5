/*
 * Builds client and server messages as finished byte arrays for other tests, and reads messages
 * back field by field into a sum. The table builders write children before parents and end in
 * Finish, which returns the bytes. ReadEverything switches on the envelope's tag and hands nested
 * data to the private Read overloads and to Sum; a tag it does not know, or a body that is absent,
 * adds just the envelope's own fields. The sample arrays are shared static data, so a test that
 * changes bytes has to work on a copy.
 */
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Shared.Tests.Net;

/// <summary>Datagrams built with the generated builders, and a reader that touches every field.</summary>
public static class WireSamples
{
    /// <summary>
    /// A hello carries the skin in the envelope's first field, the one in which ClientInput sends
    /// the client id and which reads back as ClientId.
    /// </summary>
    public static byte[] ClientHello(string name, ushort skin, byte protocol = 0)
    {
        var b = new FlatBufferBuilder(64);
        StringOffset playerName = b.CreateString(name);
        // The type needs its namespace here because the method of the same name hides it in an
        // expression.
        Offset<ClientHello> hello = quorlen.flatbuffers.ClientHello.CreateClientHello(b, playerName, protocol);
        return Finish(b, ClientMessage.CreateClientMessage(b, skin, ClientMessageType.ClientHello, hello.Value));
    }

    public static byte[] ClientInput(ushort clientId, float x, float y, bool turbo, uint ack = 0, ulong ackBits = 0, ulong secret = 0)
    {
        var b = new FlatBufferBuilder(64);
        // The tick is not added, so it reads back as its default. The Vec2 is a struct and must be
        // created while the table is open.
        ClientInputState.StartClientInputState(b);
        ClientInputState.AddAckBits(b, ackBits);
        ClientInputState.AddDesiredMove(b, Vec2.CreateVec2(b, x, y));
        ClientInputState.AddIsTurbo(b, turbo);
        ClientInputState.AddAck(b, ack);
        Offset<ClientInputState> input = ClientInputState.EndClientInputState(b);
        return Finish(b, ClientMessage.CreateClientMessage(b, clientId, ClientMessageType.ClientInputState, input.Value, secret));
    }

    /// <summary>A server's answer; one of the compact form names it with <paramref name="protocol"/> and gives the session's secret.</summary>
    public static byte[] ServerHello(ushort clientId, byte tickRate, byte protocol = 0, ulong secret = 0)
    {
        var b = new FlatBufferBuilder(64);
        Offset<ServerConfig> config = ServerConfig.CreateServerConfig(b, tickRate);
        // The config is a table of its own and had to be finished before this call starts the
        // hello.
        Offset<ServerHello> hello = quorlen.flatbuffers.ServerHello.CreateServerHello(b, clientId, config, protocol, secret);
        return Finish(b, ServerMessage.CreateServerMessage(b, ServerMessageType.ServerHello, hello.Value));
    }

    /// <summary>A snapshot with every kind of object state; snakes get <paramref name="partsPerSnake"/> ring slots.</summary>
    public static byte[] World(int food, int snakes, int partsPerSnake)
    {
        var b = new FlatBufferBuilder(1024);
        // One place more than food and snakes, for the scoreboard, which is present even when both
        // counts are zero.
        var objects = new Offset<NetworkObjectState>[food + snakes + 1];
        // Ids start at 1 and run on through food, snakes and board, while n counts array places
        // from 0. World(3, 2, 3) gives food the ids 1 to 3, snakes 4 and 5, and the board 6.
        ushort id = 1;
        int n = 0;
        for (int i = 0; i < food; i++)
        {
            NetworkFoodState.StartNetworkFoodState(b);
            NetworkFoodState.AddPosition(b, Vec2.CreateVec2(b, i * 0.25f, -i * 0.5f));
            // The cast wraps, so item 256 has weight 0 again. Positions do not wrap: item 1999
            // lies at (499.75, -999.5), which matters to a test that checks the world's bounds.
            NetworkFoodState.AddWeight(b, (byte)i);
            NetworkFoodState.AddIsActive(b, i % 2 == 0);
            objects[n++] = Object(b, id++, NetworkObjectStateType.NetworkFoodState, NetworkFoodState.EndNetworkFoodState(b).Value);
        }
        for (int s = 0; s < snakes; s++)
        {
            var parts = new Offset<NetworkSnakePartState>[partsPerSnake];
            for (int p = 0; p < partsPerSnake; p++)
            {
                NetworkSnakePartState.StartNetworkSnakePartState(b);
                // Slots start at 990 in a ring of 1000, so more than ten parts run over its end:
                // with 20 parts, slots 990 to 999 are followed by 0 to 9.
                NetworkSnakePartState.AddIndex(b, (ushort)((990 + p) % 1000));
                NetworkSnakePartState.AddPosition(b, Vec2.CreateVec2(b, s, p));
                parts[p] = NetworkSnakePartState.EndNetworkSnakePartState(b);
            }
            // The second snake is dead and the third has turbo, so a sample needs at least three
            // snakes to have one with turbo. The tail is the slot after the last part: 993 for 3
            // parts, 10 for 20. With 1000 parts it would equal the head.
            Offset<NetworkSnakeState> snake = NetworkSnakeState.CreateNetworkSnakeState(
                b, b.CreateString($"snake {s}"), b.CreateString((s % 8).ToString(System.Globalization.CultureInfo.InvariantCulture)),
                (uint)(100 * s), isDead: s == 1, isTurbo: s == 2, NetworkSnakeState.CreatePartsVector(b, parts),
                head: 990, tail: (ushort)((990 + partsPerSnake) % 1000));
            objects[n++] = Object(b, id++, NetworkObjectStateType.NetworkSnakeState, snake.Value);
        }
        // At most ten rows, however many snakes there are. Scores fall from 1000 by 100 a row,
        // down to 100 for the tenth, and are unrelated to the scores in the snakes' own states.
        var rows = new Offset<ScoreboardEntry>[Math.Min(snakes, 10)];
        for (int r = 0; r < rows.Length; r++)
        {
            rows[r] = ScoreboardEntry.CreateScoreboardEntry(b, b.CreateString($"snake {r}"), 1000 - (100 * r));
        }
        Offset<NetworkScoreBoardState> board = NetworkScoreBoardState.CreateNetworkScoreBoardState(
            b, NetworkScoreBoardState.CreateEntriesVector(b, rows));
        // The last object uses n and id as the loops left them, so the board must come after both
        // loops.
        objects[n] = Object(b, id, NetworkObjectStateType.NetworkScoreBoardState, board.Value);
        Offset<ServerWorldState> world = ServerWorldState.CreateServerWorldState(
            b, 42, ServerWorldState.CreateObjectStatesVector(b, objects));
        return Finish(b, ServerMessage.CreateServerMessage(b, ServerMessageType.ServerWorldState, world.Value));
    }

    /// <summary>A compact-form datagram with something in every vector: a removal, two items, two snakes (one over the ring's end), names and a ranking.</summary>
    public static byte[] CompactWorld() => new CompactDatagram { Tick = 42, Sequence = 3 }
        .Name(2, "snake 2").Name(3, "Zoë")
        .Remove(9)
        .Food(4096, 1.5f, -2f, 4).Food(4097, -40f, 30.25f, 1)
        .Snake(2, 998, 4, new System.Numerics.Vector2(3f, 1f), score: 300, flags: CompactForm.FlagTurbo, skin: 5)
        .Snake(3, 10, 13, new System.Numerics.Vector2(-5f, 2f), flags: CompactForm.FlagDead)
        .Board(2, 17, (3, 500), (2, 300))
        .Build();

    /// <summary>One of each valid message, small enough to mutate byte by byte.</summary>
    public static readonly byte[][] ServerMessages =
    [
        ServerHello(7, 30),
        ServerHello(7, 30, CompactForm.Version, 0xFEED_F00D_0000_0001),
        World(3, 2, 3),
        World(0, 0, 0),
        CompactWorld(),
        new CompactDatagram().Build(),
    ];

    /// <summary>
    /// Hellos with and without the compact version, and inputs with the optional fields left at
    /// zero and filled in. The last input sets the highest bit of both 64-bit fields, which a
    /// reader using signed numbers could get wrong.
    /// </summary>
    public static readonly byte[][] ClientMessages =
    [
        ClientHello("Quorlen", 3),
        ClientHello("Quorlen", 3, CompactForm.Version),
        ClientInput(7, 0.6f, -0.8f, true),
        ClientInput(0, 0, 0, false),
        ClientInput(7, 1f, 0f, false, ack: 70, ackBits: 0x8000_0000_0000_0005, secret: 0xFEED_F00D_0000_0001),
    ];

    public static byte[] Finish<T>(FlatBufferBuilder b, Offset<T> root)
        where T : struct
    {
        // The builder fills its buffer from the end towards the front, and SizedByteArray copies
        // out just the written part, so the result starts with the root offset.
        b.Finish(root.Value);
        return b.SizedByteArray();
    }

    /// <summary>
    /// The offset has no type, so the caller must pair it with the tag of the table it points to.
    /// </summary>
    private static Offset<NetworkObjectState> Object(FlatBufferBuilder b, ushort id, NetworkObjectStateType type, int state) =>
        NetworkObjectState.CreateNetworkObjectState(b, id, type, state);

    /// <summary>Reads every field a client or server could read; returns a checksum so nothing is skipped.</summary>
    public static long ReadEverything(ServerMessage message)
    {
        // The generated readers follow the offsets in the buffer, so this is meant for a message
        // whose layout has been verified.
        long sum = (long)message.MsgType;
        switch (message.MsgType)
        {
            case ServerMessageType.ServerHello when message.Msg<ServerHello>() is { } hello:
                // An absent config counts as 0. The shift keeps the secret within the positive
                // range of long; the whole field is still read, though its lowest bit does not
                // reach the sum.
                sum += hello.ClientId + (hello.Config?.TickRate ?? 0) + hello.Protocol + (long)(hello.Secret >> 1);
                break;
            case ServerMessageType.ServerWorldState when message.Msg<ServerWorldState>() is { } world:
                sum += world.Tick;
                for (int j = 0; j < world.ObjectStatesLength; j++)
                {
                    // The accessor gives null when the vector is absent, but then the length is 0
                    // and the loop does not run, so Value is there.
                    sum += Read(world.ObjectStates(j)!.Value);
                }
                break;
            case ServerMessageType.TickAck when message.Msg<TickAck>() is { } ack:
                sum += ack.Tick;
                break;
            case ServerMessageType.CompactWorldState when message.Msg<CompactWorldState>() is { } compact:
                sum += Read(compact);
                break;
        }
        return sum;
    }

    public static long ReadEverything(ClientMessage message)
    {
        // The envelope's own fields count for every tag, and the secret is halved to fit into a
        // long.
        long sum = message.ClientId + (long)message.MsgType + (long)(message.Secret >> 1);
        switch (message.MsgType)
        {
            case ClientMessageType.ClientHello when message.Msg<ClientHello>() is { } hello:
                sum += (hello.PlayerName?.Length ?? 0) + hello.Protocol;
                break;
            case ClientMessageType.ClientInputState when message.Msg<ClientInputState>() is { } input:
                // AckBits is shifted for the same reason as the secret: 0x8000_0000_0000_0005 adds
                // 0x4000_0000_0000_0002.
                sum += input.Tick + (input.IsTurbo ? 1 : 0) + Read(input.DesiredMove) + input.Ack + (long)(input.AckBits >> 1);
                break;
            case ClientMessageType.TickAck when message.Msg<TickAck>() is { } ack:
                sum += ack.Tick;
                break;
        }
        return sum;
    }

    private static long Read(NetworkObjectState state)
    {
        long sum = state.NetworkId;
        // The guard on each case tests that the body is there, so a known tag without one adds
        // just the id.
        switch (state.StateType)
        {
            case NetworkObjectStateType.NetworkFoodState when state.State<NetworkFoodState>() is { } food:
                sum += Read(food.Position) + food.Weight + (food.IsActive ? 1 : 0);
                break;
            case NetworkObjectStateType.NetworkSnakeState when state.State<NetworkSnakeState>() is { } snake:
                sum += (snake.Name?.Length ?? 0) + (snake.Skin?.Length ?? 0) + snake.Score + snake.Head + snake.Tail;
                sum += (snake.IsDead ? 1 : 0) + (snake.IsTurbo ? 1 : 0);
                for (int j = 0; j < snake.PartsLength; j++)
                {
                    NetworkSnakePartState part = snake.Parts(j)!.Value;
                    // A part without a position adds its index alone, since Read gives 0 for null.
                    sum += part.Index + Read(part.Position);
                }
                break;
            case NetworkObjectStateType.NetworkScoreBoardState when state.State<NetworkScoreBoardState>() is { } board:
                for (int j = 0; j < board.EntriesLength; j++)
                {
                    ScoreboardEntry entry = board.Entries(j)!.Value;
                    sum += (entry.PlayerName?.Length ?? 0) + entry.Score;
                }
                break;
        }
        return sum;
    }

    private static long Read(CompactWorldState c)
    {
        // Each vector is walked by its own length, so vectors of unequal length cause no read past
        // an end. Names go in by their length through a lambda, because a string is IConvertible
        // too and Sum would try to parse it as a number.
        long sum = c.Tick + c.Sequence + Sum(c.RemovedLength, c.Removed) + Sum(c.FoodIdsLength, c.FoodIds) + Sum(c.FoodPointsLength, c.FoodPoints)
            + Sum(c.FoodWeightsLength, c.FoodWeights) + Sum(c.SnakeIdsLength, c.SnakeIds) + Sum(c.SnakeHeadsLength, c.SnakeHeads)
            + Sum(c.SnakeTailsLength, c.SnakeTails) + Sum(c.SnakeScoresLength, c.SnakeScores) + Sum(c.SnakeFlagsLength, c.SnakeFlags)
            + Sum(c.SnakeSkinsLength, c.SnakeSkins) + Sum(c.SnakeRunsLength, c.SnakeRuns) + Sum(c.RunsLength, c.Runs)
            + Sum(c.PointsLength, c.Points) + Sum(c.NameIdsLength, c.NameIds) + Sum(c.NamesLength, j => c.Names(j)?.Length ?? 0);
        // The board is an optional table, and without it the four fields inside add nothing.
        if (c.Board is { } board)
        {
            sum += board.Rank + board.Snakes + Sum(board.IdsLength, board.Ids) + Sum(board.ScoresLength, board.Scores);
        }
        return sum;
    }

    /// <summary>
    /// IConvertible lets one loop serve vectors of bytes, shorts and wider integers. An absent
    /// vector has length 0 and gives 0 without calling the accessor.
    /// </summary>
    private static long Sum<T>(int length, Func<int, T> element)
        where T : IConvertible
    {
        long sum = 0;
        for (int j = 0; j < length; j++)
        {
            sum += element(j).ToInt64(System.Globalization.CultureInfo.InvariantCulture);
        }
        return sum;
    }

    /// <summary>
    /// The fraction is cut off towards zero, so (1.5, -2) adds 0. The sum shows that fields were
    /// read; it does not tell two messages apart.
    /// </summary>
    private static long Read(Vec2? v) => v is { } p ? (long)(p.X + p.Y) : 0;
}
