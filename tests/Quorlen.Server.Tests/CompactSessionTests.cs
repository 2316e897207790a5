/*
 * Runs server rooms on hand-built datagrams to check which form of the protocol a hello is
 * answered in, and how the session's secret guards input. Play scripts one short session on a
 * fixed seed and returns the raw datagrams, hello's answer first, so that two runs can be compared
 * byte by byte or one run read through in order. The tests of a session already under way use
 * CompactMatch instead, whose player keeps a picture of the room to check against. Either way the
 * hello comes first, because the id and secret in its answer go into the input that follows.
 */
using System.Net;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Server.Tests;

public sealed class CompactSessionTests
{
    private const ServerProtocols Both = ServerProtocols.Full | ServerProtocols.Compact;

    private static readonly IPEndPoint Player = new(new IPAddress([10, 3, 0, 1]), 7000);

    /// <summary>
    /// Two ways to end without an agreement: the room speaks both forms but the hello asks for
    /// neither, or the hello asks and the room speaks only the full one.
    /// </summary>
    [Theory]
    [InlineData(Both, 0)]
    [InlineData(ServerProtocols.Full, CompactForm.Version)]
    public void A_hello_not_agreed_the_compact_form_gets_byte_for_byte_what_a_server_of_the_full_form_alone_sends(ServerProtocols protocols, byte asks)
    {
        // Both runs share the seed, the name and the steering, which leaves the forms allowed and
        // asked for as the only difference between them.
        List<byte[]> fullAlone = Play(ServerProtocols.Full, asks: 0);
        List<byte[]> sent = Play(protocols, asks);

        Assert.True(sent.Count > 10, $"{sent.Count} datagrams");
        Assert.Equal(fullAlone.Count, sent.Count);
        Assert.All(Enumerable.Range(0, sent.Count), i => Assert.True(fullAlone[i].AsSpan().SequenceEqual(sent[i]), $"datagram {i} differs"));
        // The answer has no field of the compact form, as before there was one.
        ServerHello hello = CompactMatch.ReadHello(sent[0]);
        // Reading the properties would give the default whether a field is absent or stored as
        // zero, so the table itself is asked.
        Assert.Equal(0, WireTable.Of(hello).Field(FieldSlots.ServerHello.Protocol) + WireTable.Of(hello).Field(FieldSlots.ServerHello.Secret));
        Assert.All(sent.Skip(1), d => Assert.NotEmpty(Snapshot.Read(d).Snakes));
    }

    [Theory]
    [InlineData(Both)]
    [InlineData(ServerProtocols.Compact)]
    public void A_hello_asking_for_the_compact_form_is_answered_with_it_and_a_secret(ServerProtocols protocols)
    {
        // Replaced through the callback, which Play calls while its room is still alive.
        ServerStats stats = new();
        List<byte[]> sent = Play(protocols, CompactForm.Version, s => stats = s);

        ServerHello hello = CompactMatch.ReadHello(sent[0]);
        Assert.Equal(CompactForm.Version, hello.Protocol);
        Assert.NotEqual(0UL, hello.Secret);
        var picture = new CompactPicture();
        // One picture takes the datagrams in the order sent, as each may build on those before it.
        Assert.All(sent.Skip(1), d => Assert.True(picture.Apply(d)));
        Assert.Contains(hello.ClientId, picture.Snakes.Keys);
        // The answer to the hello is in the list but is not counted as a compact datagram, hence
        // one less.
        Assert.Equal(sent.Count - 1, stats.Compact.Datagrams);
        Assert.Equal(0, stats.Full.Datagrams);
    }

    [Fact]
    public void A_server_of_the_compact_form_alone_answers_no_hello_that_does_not_ask_for_it_and_says_so_once()
    {
        var log = new ListLogger();
        var sent = new List<byte[]>();
        using var room = new ServerRoom(new ServerOptions { Bots = 0, Food = 10, Protocols = ServerProtocols.Compact }, (d, _) => sent.Add(d.ToArray()), log);
        for (int i = 0; i < 8; i++)
        {
            room.HandleDatagram(ClientDatagrams.Hello("old", 1), Player);
            room.Step();
        }
        Assert.Empty(sent);
        // The total equals this count, so each of the eight hellos was dropped once and for this
        // reason alone.
        Assert.Equal(8, room.Stats.DroppedFormRefused);
        Assert.Equal(8, room.Stats.DroppedTotal);
        Assert.Equal(0, room.PlayerCount);
        Assert.Single(log.Lines, l => l.Contains("compact form", StringComparison.Ordinal));

        // The same endpoint is answered as soon as it asks for the compact form: eight refusals
        // leave nothing behind that blocks it.
        room.HandleDatagram(ClientDatagrams.Hello("new", 1, CompactForm.Version), Player);
        Assert.Equal(CompactForm.Version, CompactMatch.ReadHello(Assert.Single(sent)).Protocol);
    }

    [Fact]
    public void Every_hello_of_a_compact_session_carries_its_secret_and_leaves_the_client_holding_nothing()
    {
        using var match = new CompactMatch();
        CompactPlayer player = match.Join();
        Assert.True(match.TickUntilEveryPictureIsTheRooms(ticks: 4));
        int held = player.Picture.Food.Count;

        ServerHello again = match.Hello(player);
        // With the picture emptied, one tick can make it whole only if the room has also forgotten
        // what this player had acknowledged.
        player.Picture.Forget();
        match.Tick();

        Assert.Equal(player.Secret, again.Secret);
        Assert.Equal(player.Id, again.ClientId);
        Assert.True(player.Picture.Differences(match.Room, match.Session(player)).Count == 0, "the view did not come again whole");
        Assert.InRange(player.Picture.Food.Count, held - 10, held + 10);
    }

    /// <summary>
    /// Zero stands for no secret; the others flip the lowest and the highest bit, so a comparison
    /// of only part of the 64 bits would fail here.
    /// </summary>
    [Theory]
    [InlineData(0UL)]
    [InlineData(1UL)]
    [InlineData(0x8000_0000_0000_0000UL)]
    public void Input_without_the_sessions_secret_is_dropped_before_any_of_it_is_read_and_with_it_is_applied(ulong flip)
    {
        using var match = new CompactMatch();
        CompactPlayer player = match.Join();
        match.Tick(3);
        ServerSession session = match.Session(player);
        RemoteSnakeInput steering = session.Snake!.Snake.GetComponent<RemoteSnakeInput>()!;
        (uint heard, int inFlight, Vector2 move) = (session.LastHeardTick, session.Compact!.InFlight, steering.desiredMove);
        // Without datagrams in flight, the unchanged count below would not show that the
        // acknowledgements went unread.
        Assert.True(inFlight > 0);

        // No secret at all, or one that differs from the session's in a bit.
        ulong secret = flip == 0 ? 0 : player.Secret ^ flip;
        match.Room.HandleDatagram(ClientDatagrams.Input(player.Id, -1f, 0f, turbo: true, secret, player.Picture.Ack, player.Picture.AckBits), player.EndPoint);
        Assert.Equal(1, match.Room.Stats.DroppedWrongSecret);
        Assert.Equal((heard, inFlight, move, false), (session.LastHeardTick, session.Compact.InFlight, steering.desiredMove, steering.wantsTurbo));

        match.Room.HandleDatagram(ClientDatagrams.Input(player.Id, -1f, 0f, turbo: true, player.Secret, player.Picture.Ack, player.Picture.AckBits), player.EndPoint);
        // The same acknowledgements, now with the right secret, bring the count in flight down to
        // zero.
        Assert.Equal((0, new Vector2(-1f, 0f), true), (session.Compact.InFlight, steering.desiredMove, steering.wantsTurbo));
        Assert.Equal(1, match.Room.Stats.DroppedTotal);
    }

    /// <summary>
    /// A player's first seconds in a room of the given forms, its hello asking for <paramref name="asks"/>: every
    /// datagram the room sent it, the answer to its hello first. Its input carries the secret it was given.
    /// </summary>
    private static List<byte[]> Play(ServerProtocols protocols, byte asks, Action<ServerStats>? stats = null)
    {
        var sent = new List<byte[]>();
        using var room = new ServerRoom(new ServerOptions { Bots = 2, Food = 300, Seed = 3, Protocols = protocols }, (d, _) => sent.Add(d.ToArray()), NullLogger.Instance);
        room.Step();
        room.HandleDatagram(ClientDatagrams.Hello("same", 2, asks), Player);
        // The room answers within HandleDatagram, before the next step, and the step before the
        // hello sent nothing; otherwise Single fails.
        ServerHello hello = CompactMatch.ReadHello(Assert.Single(sent));
        for (int t = 0; t < 30; t++)
        {
            room.HandleDatagram(ClientDatagrams.Input(hello.ClientId, MathF.Cos(t * 0.1f), MathF.Sin(t * 0.1f), turbo: t % 10 == 0, hello.Secret), Player);
            room.Step();
        }
        Assert.Equal(0, room.Stats.DroppedTotal);
        stats?.Invoke(room.Stats);
        return sent;
    }
}
