/*
 * Builds complete client and server datagrams as byte arrays and, for the other direction, walks a
 * message and sums its fields. The building methods write the body first, put its offset and type
 * tag into an envelope, and pass that to Finish. ReadEverything picks the body by its tag and goes
 * down through the private Read overloads to object states, parts and positions. The values in
 * World follow fixed formulas, so tests can work out what to expect at an index.
 */
using Google.FlatBuffers;
using quorlen.flatbuffers;

namespace Quorlen.Shared.Tests.Net;

/// <summary>Datagrams built with the generated builders, and a reader that touches every field.</summary>
public static class WireSamples
{
    /// <summary>
    /// The skin travels in the envelope's client id field; the hello body holds only the name.
    /// </summary>
    public static byte[] ClientHello(string name, ushort skin)
    {
        var b = new FlatBufferBuilder(64);
        StringOffset playerName = b.CreateString(name);
        // The namespace is spelled out because the plain name would bind to this method instead of
        // the generated type.
        Offset<ClientHello> hello = quorlen.flatbuffers.ClientHello.CreateClientHello(b, playerName);
        return Finish(b, ClientMessage.CreateClientMessage(b, skin, ClientMessageType.ClientHello, hello.Value));
    }

    public static byte[] ClientInput(ushort clientId, float x, float y, bool turbo)
    {
        var b = new FlatBufferBuilder(64);
        ClientInputState.StartClientInputState(b);
        // The position is a struct and must be written while its table is open. Tick is not set,
        // so it reads as 0.
        ClientInputState.AddDesiredMove(b, Vec2.CreateVec2(b, x, y));
        ClientInputState.AddIsTurbo(b, turbo);
        Offset<ClientInputState> input = ClientInputState.EndClientInputState(b);
        return Finish(b, ClientMessage.CreateClientMessage(b, clientId, ClientMessageType.ClientInputState, input.Value));
    }

    public static byte[] ServerHello(ushort clientId, byte tickRate)
    {
        var b = new FlatBufferBuilder(64);
        Offset<ServerConfig> config = ServerConfig.CreateServerConfig(b, tickRate);
        Offset<ServerHello> hello = quorlen.flatbuffers.ServerHello.CreateServerHello(b, clientId, config);
        return Finish(b, ServerMessage.CreateServerMessage(b, ServerMessageType.ServerHello, hello.Value));
    }

    /// <summary>A snapshot with every kind of object state; snakes get <paramref name="partsPerSnake"/> ring slots.</summary>
    public static byte[] World(int food, int snakes, int partsPerSnake)
    {
        var b = new FlatBufferBuilder(1024);
        // Objects are laid out as food, then snakes, then one scoreboard, with ids counting from
        // 1. For 2 food and 3 snakes, indexes 0 and 1 are food, 2 to 4 are snakes, 5 is the
        // scoreboard, and the ids run from 1 to 6.
        var objects = new Offset<NetworkObjectState>[food + snakes + 1];
        ushort id = 1;
        int n = 0;
        for (int i = 0; i < food; i++)
        {
            NetworkFoodState.StartNetworkFoodState(b);
            NetworkFoodState.AddPosition(b, Vec2.CreateVec2(b, i * 0.25f, -i * 0.5f));
            // Item 0 has weight 0, which equals the default and is left out of the buffer, so
            // samples with food also cover an absent field.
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
                // Slots start at 990 and wrap at 1000, so a snake of more than ten parts crosses
                // the end of the ring. With 15 parts the indexes are 990 to 999 and then 0 to 4,
                // and the tail below is 5, one past the last part.
                NetworkSnakePartState.AddIndex(b, (ushort)((990 + p) % 1000));
                NetworkSnakePartState.AddPosition(b, Vec2.CreateVec2(b, s, p));
                parts[p] = NetworkSnakePartState.EndNetworkSnakePartState(b);
            }
            // The strings and the parts vector are arguments, so they are finished before the
            // snake's own table starts. Snake 1 is the dead one and snake 2 the one in turbo, so
            // fewer than three snakes leave one of these flags untested.
            Offset<NetworkSnakeState> snake = NetworkSnakeState.CreateNetworkSnakeState(
                b, b.CreateString($"snake {s}"), b.CreateString((s % 8).ToString(System.Globalization.CultureInfo.InvariantCulture)),
                (uint)(100 * s), isDead: s == 1, isTurbo: s == 2, NetworkSnakeState.CreatePartsVector(b, parts),
                head: 990, tail: (ushort)((990 + partsPerSnake) % 1000));
            objects[n++] = Object(b, id++, NetworkObjectStateType.NetworkSnakeState, snake.Value);
        }
        // The ranking has at most ten rows, whose scores fall from 1000 in steps of 100, so the
        // tenth row still has 100. With no snakes it is an empty vector.
        var rows = new Offset<ScoreboardEntry>[Math.Min(snakes, 10)];
        for (int r = 0; r < rows.Length; r++)
        {
            rows[r] = ScoreboardEntry.CreateScoreboardEntry(b, b.CreateString($"snake {r}"), 1000 - (100 * r));
        }
        Offset<NetworkScoreBoardState> board = NetworkScoreBoardState.CreateNetworkScoreBoardState(
            b, NetworkScoreBoardState.CreateEntriesVector(b, rows));
        objects[n] = Object(b, id, NetworkObjectStateType.NetworkScoreBoardState, board.Value);
        Offset<ServerWorldState> world = ServerWorldState.CreateServerWorldState(
            b, 42, ServerWorldState.CreateObjectStatesVector(b, objects));
        return Finish(b, ServerMessage.CreateServerMessage(b, ServerMessageType.ServerWorldState, world.Value));
    }

    /// <summary>One of each valid message, small enough to mutate byte by byte.</summary>
    public static readonly byte[][] ServerMessages =
    [
        ServerHello(7, 30),
        World(3, 2, 3),
        World(0, 0, 0),
    ];

    /// <summary>
    /// The second input has client id 0 and no turbo, which are defaults and left out, while its
    /// zero move is a struct and still stored. The arrays are shared, so a test that changes bytes
    /// must work on a copy.
    /// </summary>
    public static readonly byte[][] ClientMessages =
    [
        ClientHello("Quorlen", 3),
        ClientInput(7, 0.6f, -0.8f, true),
        ClientInput(0, 0, 0, false),
    ];

    /// <summary>
    /// Writes the root offset in front and copies out only the used bytes, without the builder's
    /// spare space. The builder must have no open table at this point.
    /// </summary>
    public static byte[] Finish<T>(FlatBufferBuilder b, Offset<T> root)
        where T : struct
    {
        b.Finish(root.Value);
        return b.SizedByteArray();
    }

    private static Offset<NetworkObjectState> Object(FlatBufferBuilder b, ushort id, NetworkObjectStateType type, int state) =>
        NetworkObjectState.CreateNetworkObjectState(b, id, type, state);

    /// <summary>Reads every field a client or server could read; returns a checksum so nothing is skipped.</summary>
    public static long ReadEverything(ServerMessage message)
    {
        // The tag is counted first. A tag without a case, or one whose body is absent, fails the
        // pattern below and leaves just the tag in the sum.
        long sum = (long)message.MsgType;
        switch (message.MsgType)
        {
            case ServerMessageType.ServerHello when message.Msg<ServerHello>() is { } hello:
                sum += hello.ClientId + (hello.Config?.TickRate ?? 0);
                break;
            case ServerMessageType.ServerWorldState when message.Msg<ServerWorldState>() is { } world:
                sum += world.Tick;
                for (int j = 0; j < world.ObjectStatesLength; j++)
                {
                    sum += Read(world.ObjectStates(j)!.Value);
                }
                break;
            case ServerMessageType.TickAck when message.Msg<TickAck>() is { } ack:
                sum += ack.Tick;
                break;
        }
        return sum;
    }

    public static long ReadEverything(ClientMessage message)
    {
        // Client id and tag are in the envelope, so they count even when the body is absent.
        long sum = message.ClientId + (long)message.MsgType;
        switch (message.MsgType)
        {
            case ClientMessageType.ClientHello when message.Msg<ClientHello>() is { } hello:
                sum += hello.PlayerName?.Length ?? 0;
                break;
            case ClientMessageType.ClientInputState when message.Msg<ClientInputState>() is { } input:
                sum += input.Tick + (input.IsTurbo ? 1 : 0) + Read(input.DesiredMove);
                break;
            case ClientMessageType.TickAck when message.Msg<TickAck>() is { } ack:
                sum += ack.Tick;
                break;
        }
        return sum;
    }

    /// <summary>
    /// Works like ReadEverything one level down: the id always counts, and the state's fields only
    /// if the tag has a case here and the body is present.
    /// </summary>
    private static long Read(NetworkObjectState state)
    {
        long sum = state.NetworkId;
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

    /// <summary>
    /// An absent position counts as 0. The cast drops the fraction, so 0.6 and -0.8 also give 0:
    /// the sum shows that the fields were read, not that they were right.
    /// </summary>
    private static long Read(Vec2? v) => v is { } p ? (long)(p.X + p.Y) : 0;
}
