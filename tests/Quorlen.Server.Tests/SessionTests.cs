/*
 * Follows a player's session from hello to timeout, death and respawn, mostly over real loopback
 * sockets against a server whose ticks the test runs itself. The usual path is a hello, a tick, a
 * reply carrying the snake's id, and then input with that id, after which world snapshots arrive.
 * Since nothing happens between ticks, the tests can count exactly which datagram or drop belongs
 * to which tick. The last test leaves the harness out and lets the server tick on its own thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;

namespace Quorlen.Server.Tests;

public sealed class SessionTests
{
    /// <summary>
    /// The rows show control and invisible characters removed, outer blanks trimmed, a long name
    /// cut, and "Player" used when nothing is left. Skins above 7 become 7: 12 gives "7", where a
    /// remainder of 8 would give 4.
    /// </summary>
    [Theory]
    [InlineData("Ann", 3, "Ann", "3")]
    [InlineData("  Bob\u0007\n ", 12, "Bob", "7")]
    [InlineData("\u202Eevil\u200B", 0, "evil", "0")]
    [InlineData("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", 65535, "xxxxxxxxxxxxxxxxxxxxxxxx", "7")]
    [InlineData("\u0001\u0002", 5, "Player", "5")]
    public void A_hello_gets_a_snake_with_a_clean_name_a_real_skin_and_the_tick_rate(string name, int skin, string shownName, string shownSkin)
    {
        using var harness = new ServerHarness();
        TestClient client = harness.NewClient();
        client.Hello(name, (ushort)skin);
        harness.Tick();
        Snapshot hello = Assert.Single(client.DrainSnapshots());
        Assert.True(NetworkIds.IsSnake(hello.HelloId!.Value));
        Assert.Equal(30, hello.TickRate);

        // Input has to carry the id from the reply; until it does, no snapshot with the snake in
        // it is sent.
        client.Id = hello.HelloId.Value;
        client.Input(1f, 0f);
        harness.Tick();
        SnakeView own = Assert.Single(client.DrainSnapshots()).Snake(client.Id)!;
        Assert.Equal(shownName, own.Name);
        Assert.Equal(shownSkin, own.Skin);
        Assert.False(own.IsDead);
    }

    [Fact]
    public void A_repeated_hello_is_answered_with_the_same_id()
    {
        using var harness = new ServerHarness();
        TestClient client = harness.Join();
        client.Hello();
        harness.Tick();
        // World snapshots may be waiting beside the reply, so the reply is picked out by its
        // HelloId.
        Snapshot again = client.DrainSnapshots().Single(s => s.HelloId is not null);
        Assert.Equal(client.Id, again.HelloId);
        Assert.Equal(1, harness.Room.PlayerCount);
    }

    [Fact]
    public void Nothing_but_the_hello_reply_goes_out_until_input_carries_the_endpoints_id()
    {
        using var harness = new ServerHarness();
        TestClient client = harness.NewClient();
        client.Hello();
        // Five ticks are more than two snapshot intervals, so a world snapshot would have shown up
        // by now if one were sent without input.
        harness.Tick(5);
        Snapshot hello = Assert.Single(client.DrainSnapshots());
        ushort id = hello.HelloId!.Value;

        // A wrong id neither confirms the endpoint nor gets an answer; it is only counted as
        // forged.
        client.Id = (ushort)(id + 1);
        client.Input(0f, 1f);
        harness.Tick(3);
        Assert.Empty(client.Drain());
        Assert.Equal(1, harness.Stats.DroppedForged);

        client.Id = id;
        client.Input(0f, 1f);
        // One whole interval contains exactly one turn for this player, hence the single snapshot.
        harness.Tick(harness.Room.SnapshotInterval);
        Assert.NotNull(Assert.Single(client.DrainSnapshots()).Snake(id));
    }

    [Fact]
    public void Input_steers_only_the_snake_of_the_endpoint_that_sent_it_whatever_id_it_claims()
    {
        using var harness = new ServerHarness();
        TestClient owner = harness.Join("owner");
        TestClient forger = harness.Join("forger");
        owner.Input(0f, 1f);
        harness.Tick();

        // Sent from the forger's socket with the owner's id. The direction and turbo both differ
        // from the owner's last input, so either one leaking through would show below.
        forger.Send(ClientDatagrams.Input(owner.Id, -1f, 0f, turbo: true));
        harness.Tick();

        RemoteSnakeInput steering = harness.Room.FindSnake(owner.Id)!.Snake.GetComponent<RemoteSnakeInput>()!;
        Assert.Equal(new Vector2(0f, 1f), steering.desiredMove);
        Assert.False(steering.wantsTurbo);
        Assert.Equal(1, harness.Stats.DroppedForged);
    }

    [Fact]
    public void An_endpoint_silent_for_five_seconds_loses_its_snake()
    {
        using var harness = new ServerHarness();
        TestClient quiet = harness.Join("quiet");
        TestClient talker = harness.Join("talker");
        IPEndPoint quietEndPoint = quiet.LocalEndPoint;
        quiet.Input(0f, 1f);

        // 150 ticks are five seconds at 30 ticks a second. The quiet client's last input is
        // handled in the first of them, so its session must still exist after the loop and be gone
        // a few ticks later.
        for (int i = 0; i < 5 * 30; i++)
        {
            talker.Input(0f, 1f);
            harness.Tick();
        }
        Assert.NotNull(harness.Room.FindSession(quietEndPoint));

        for (int i = 0; i < 3; i++)
        {
            talker.Input(0f, 1f);
            harness.Tick();
        }
        Assert.Null(harness.Room.FindSession(quietEndPoint));
        // The snake may already have been removed from the room or still be there as dead; both
        // count as lost.
        Assert.True(harness.Room.FindSnake(quiet.Id)?.IsDead ?? true);
        Assert.Equal(1, harness.Stats.TimedOut);
        Assert.NotNull(harness.Room.FindSession(talker.LocalEndPoint));
    }

    [Fact]
    public void A_snake_beyond_the_edge_dies_is_shown_dead_then_left_out_and_a_new_hello_respawns_it()
    {
        using var harness = new ServerHarness();
        TestClient client = harness.Join();
        Vector2 head = harness.Room.FindSnake(client.Id)!.HeadPosition;
        // Straight away from the centre is the shortest way out. A zero vector cannot be
        // normalized, as it would give NaN, so a head at the centre goes along X.
        Vector2 outward = head == Vector2.Zero ? Vector2.UnitX : Vector2.Normalize(head);

        var seen = new List<SnakeView?>();
        // Collects the player's own snake from each snapshot, with null where it is left out, and
        // stops at the first null. A run such as alive, alive, dead, null gives firstDead = 2. The
        // cap of 1500 ticks ends the loop if the snake never disappears.
        for (int i = 0; i < 1500 && (seen.Count == 0 || seen[^1] is not null); i++)
        {
            client.Input(outward.X, outward.Y);
            harness.Tick();
            seen.AddRange(client.DrainSnapshots().Select(s => s.Snake(client.Id)));
        }
        int firstDead = seen.FindIndex(s => s is { IsDead: true });
        // FindIndex gives -1 when no dead snake was seen, and 0 would mean it was never shown
        // alive.
        Assert.True(firstDead > 0, "the snake never died");
        Assert.All(seen.Take(firstDead), s => Assert.False(s!.IsDead));
        Assert.Null(seen[^1]);
        Assert.Equal(1, harness.Stats.Deaths);

        ushort oldId = client.Id;
        client.Hello();
        harness.Tick();
        Snapshot hello = client.DrainSnapshots().Single(s => s.HelloId is not null);
        Assert.NotEqual(oldId, hello.HelloId);
        client.Id = hello.HelloId!.Value;
        client.Input(0f, 1f);
        harness.Tick();
        Assert.False(client.DrainSnapshots()[^1].Snake(client.Id)!.IsDead);
        Assert.Equal(1, harness.Stats.Respawns);
    }

    [Fact]
    public void Each_player_gets_a_snapshot_every_few_ticks_and_players_take_turns()
    {
        using var harness = new ServerHarness();
        TestClient first = harness.Join("first");
        TestClient second = harness.Join("second");
        // Throws away what reached the first client while the second was joining, so that the
        // counts start even.
        first.Drain();
        int interval = harness.Room.SnapshotInterval;
        Assert.Equal(2, interval);
        var perTick = new List<(int First, int Second)>();
        // Twelve ticks at an interval of two give each player six snapshots.
        for (int i = 0; i < 6 * interval; i++)
        {
            first.Input(0f, 1f);
            second.Input(0f, 1f);
            harness.Tick();
            perTick.Add((first.DrainSnapshots().Count, second.DrainSnapshots().Count));
        }
        Assert.Equal(6, perTick.Sum(p => p.First));
        Assert.Equal(6, perTick.Sum(p => p.Second));
        // Never both in one tick: the work of a tick stays even.
        Assert.All(perTick, p => Assert.Equal(1, p.First + p.Second));
    }

    [Fact]
    public void A_full_room_answers_nothing()
    {
        using var harness = new ServerHarness(new ServerOptions { MaxPlayers = 1, Bots = 0, Food = 10 });
        harness.Join("first");
        TestClient late = harness.NewClient();
        late.Hello("late");
        harness.Tick(2);
        // The late client gets no refusal either; the drop shows only in the room's counter.
        Assert.Empty(late.Drain());
        Assert.Equal(1, harness.Stats.DroppedRoomFull);
    }

    [Fact]
    public void Hellos_from_one_address_beyond_its_allowance_are_dropped()
    {
        using var harness = new ServerHarness();
        TestClient client = harness.NewClient();
        // All fifty hellos are waiting before the single tick, so they are judged together. The
        // client sends no input, so each datagram it receives answers one hello, and the rest must
        // be counted as rate limited.
        for (int i = 0; i < 50; i++)
        {
            client.Hello();
        }
        harness.Tick();
        int answered = client.Drain().Count;
        Assert.InRange(answered, 1, 25);
        Assert.Equal(50 - answered, harness.Stats.DroppedRateLimited);
    }

    [Fact]
    public void A_server_on_its_own_tick_thread_answers_a_hello()
    {
        using GameServer server = GameServer.Start(new ServerOptions { Port = 0, Bots = 2, Food = 50 });
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Here the reply comes from another thread, so Receive blocks for it; after five seconds
        // it throws instead of hanging the test run.
        socket.ReceiveTimeout = 5000;
        socket.SendTo(ClientDatagrams.Hello("threaded", 2), new IPEndPoint(IPAddress.Loopback, server.Port));
        byte[] buffer = new byte[2048];
        int n = socket.Receive(buffer);
        Assert.NotNull(Snapshot.Read(buffer[..n]).HelloId);
    }
}
