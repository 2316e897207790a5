/*
 * Turns a server datagram into plain records that the tests can search and compare. Snapshot.Read
 * verifies the bytes, then takes one of two paths: a hello reply gives an id and a tick rate, a
 * world state gives food, snakes and perhaps a scoreboard. SnakeView.Read does the same for one
 * snake inside a world state. Checks are made while reading, so a test that merely reads a
 * datagram also fails on a bad one.
 */
using System.Numerics;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Server.Tests;

/// <summary>A received server datagram, checked and read whole the way a client reads it.</summary>
internal sealed record Snapshot(int Size, ushort? HelloId, byte TickRate, List<SnakeView> Snakes, List<ushort> Food, List<(string Name, int Score)> Board, bool HasBoard)
{
    public static Snapshot Read(byte[] datagram)
    {
        var buffer = new ByteBuffer(datagram);
        // Comes before any field is read, because the generated accessors follow the offsets in
        // the buffer as they find them.
        Assert.True(WireVerifier.VerifyServerMessage(buffer), "a server datagram failed verification");
        ServerMessage message = ServerMessage.GetRootAsServerMessage(buffer);
        var snakes = new List<SnakeView>();
        var food = new List<ushort>();
        var board = new List<(string, int)>();
        bool hasBoard = false;
        if (message.MsgType == ServerMessageType.ServerHello)
        {
            ServerHello hello = message.Msg<ServerHello>()!.Value;
            // A non-null HelloId is how callers tell this reply from a world state, whose HelloId
            // is null and tick rate 0.
            return new Snapshot(datagram.Length, hello.ClientId, hello.Config?.TickRate ?? 0, snakes, food, board, false);
        }
        Assert.Equal(ServerMessageType.ServerWorldState, message.MsgType);
        ServerWorldState world = message.Msg<ServerWorldState>()!.Value;
        for (int i = 0; i < world.ObjectStatesLength; i++)
        {
            NetworkObjectState o = world.ObjectStates(i)!.Value;
            switch (o.StateType)
            {
                case NetworkObjectStateType.NetworkFoodState:
                    Assert.True(NetworkIds.IsFood(o.NetworkId));
                    food.Add(o.NetworkId);
                    break;
                case NetworkObjectStateType.NetworkSnakeState:
                    Assert.True(NetworkIds.IsSnake(o.NetworkId));
                    snakes.Add(SnakeView.Read(o.NetworkId, o.State<NetworkSnakeState>()!.Value));
                    break;
                case NetworkObjectStateType.NetworkScoreBoardState:
                    Assert.Equal(NetworkIds.ScoreBoard, o.NetworkId);
                    // Set apart from the entries, so that a board without entries differs from no
                    // board at all.
                    hasBoard = true;
                    NetworkScoreBoardState b = o.State<NetworkScoreBoardState>()!.Value;
                    for (int j = 0; j < b.EntriesLength; j++)
                    {
                        ScoreboardEntry e = b.Entries(j)!.Value;
                        board.Add((e.PlayerName ?? "", e.Score));
                    }
                    break;
                // An object type not handled above fails the test instead of being skipped.
                default:
                    Assert.Fail($"object state of type {o.StateType}");
                    break;
            }
        }
        return new Snapshot(datagram.Length, null, 0, snakes, food, board, hasBoard);
    }

    /// <summary>
    /// Null when the snapshot leaves the snake out, which tests use to see that a dead snake has
    /// disappeared.
    /// </summary>
    public SnakeView? Snake(ushort id) => Snakes.Find(s => s.Id == id);
}

/// <summary>
/// Parts keep the order they have in the datagram, each with its ring slot, so a position can be
/// matched to the slot it belongs to.
/// </summary>
internal sealed record SnakeView(ushort Id, string Name, string Skin, bool IsDead, int Head, int Tail, List<(int Index, Vector2 Position)> Parts)
{
    public static SnakeView Read(ushort id, NetworkSnakeState s)
    {
        var parts = new List<(int, Vector2)>();
        for (int i = 0; i < s.PartsLength; i++)
        {
            NetworkSnakePartState p = s.Parts(i)!.Value;
            Vec2 v = p.Position!.Value;
            // Slots index a ring of 1000 points; the head and tail below are held to the same
            // range.
            Assert.InRange(p.Index, 0, 999);
            parts.Add((p.Index, new Vector2(v.X, v.Y)));
        }
        Assert.InRange(s.Head, 0, 999);
        Assert.InRange(s.Tail, 0, 999);
        return new SnakeView(id, s.Name ?? "", s.Skin ?? "", s.IsDead, s.Head, s.Tail, parts);
    }
}
