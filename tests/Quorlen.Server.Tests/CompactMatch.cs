using System.Net;
using Google.FlatBuffers;
using Microsoft.Extensions.Logging.Abstractions;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Server.Tests;

/// <summary>
/// A real room and players of the compact form on one thread, joined by in-memory datagrams: each tick, every
/// player's input (with its acknowledgements) goes in, the room steps, and what it sent is applied to each
/// player's picture, so that after a tick a picture can be held against the room as it stands.
/// </summary>
internal sealed class CompactMatch : IDisposable
{
    private readonly Dictionary<IPEndPoint, CompactPlayer> _players = [];

    /// <summary>By default the room's usual world of food, a snapshot turn every tick, and no computer snakes.</summary>
    public CompactMatch(ServerOptions? options = null) =>
        Room = new ServerRoom((options ?? Options()) with { RunTickThread = false }, Deliver, NullLogger.Instance);

    public ServerRoom Room { get; }

    public IReadOnlyCollection<CompactPlayer> Players => _players.Values;

    /// <summary>A player whose hello asked for the compact form and was agreed, with its first input in.</summary>
    public CompactPlayer Join(string name = "tester")
    {
        var player = new CompactPlayer(new IPEndPoint(new IPAddress([10, 2, 0, (byte)(_players.Count + 1)]), 6000 + _players.Count));
        _players.Add(player.EndPoint, player);
        ServerHello hello = Hello(player, name);
        Assert.Equal(CompactForm.Version, hello.Protocol);
        Assert.NotEqual(0UL, hello.Secret);
        player.Id = hello.ClientId;
        player.Secret = hello.Secret;
        return player;
    }

    /// <summary>The player's hello asking for the compact form, and the room's answer, which it sends at once.</summary>
    public ServerHello Hello(CompactPlayer player, string name = "tester")
    {
        Room.HandleDatagram(ClientDatagrams.Hello(name, 1, CompactForm.Version), player.EndPoint);
        ServerHello hello = ReadHello(Assert.Single(player.Inbox));
        player.Inbox.Clear();
        return hello;
    }

    /// <summary>
    /// The match's options. Computer snakes are kept at <paramref name="bots"/> less one a player, and those
    /// beyond retired one a tick: so a test's own snakes stay when as many are asked for.
    /// </summary>
    public static ServerOptions Options(int food = 4000, int bots = 0) => new() { Bots = bots, Food = food, SnapshotRate = 30, Seed = 5 };

    public ServerSession Session(CompactPlayer player) => Room.FindSession(player.EndPoint) ?? throw new InvalidOperationException("No session.");

    public static ServerHello ReadHello(byte[] datagram)
    {
        var buffer = new ByteBuffer(datagram);
        Assert.True(WireVerifier.VerifyServerMessage(buffer));
        ServerMessage message = ServerMessage.GetRootAsServerMessage(buffer);
        Assert.Equal(ServerMessageType.ServerHello, message.MsgType);
        return message.Msg<ServerHello>()!.Value;
    }

    public void Tick(int ticks = 1)
    {
        for (int i = 0; i < ticks; i++)
        {
            foreach (CompactPlayer player in _players.Values)
            {
                Room.HandleDatagram(player.Input(), player.EndPoint);
            }
            Room.Step();
            foreach (CompactPlayer player in _players.Values)
            {
                player.Receive();
            }
        }
    }

    /// <summary>Ticks until every player's picture is the room's view, at most <paramref name="ticks"/>; true if it came to be.</summary>
    public bool TickUntilEveryPictureIsTheRooms(int ticks)
    {
        for (int i = 0; i < ticks; i++)
        {
            Tick();
            if (_players.Values.All(p => p.Picture.Differences(Room, Session(p)).Count == 0))
            {
                return true;
            }
        }
        return false;
    }

    public void Dispose() => Room.Dispose();

    /// <summary>The room reuses its buffer: the copy is what a socket would have received. Each player's list is written by one snapshot thread at a time.</summary>
    private void Deliver(ReadOnlySpan<byte> datagram, IPEndPoint to) => _players[to].Inbox.Add(datagram.ToArray());
}
