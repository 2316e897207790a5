/*
 * Drives a server harness with scripted clients and raw UDP, then checks its counters, the room's
 * player count, the log and the snapshots that come back. The order is the same throughout:
 * clients send, Tick lets the server act, and only then are snapshots drained. Each test builds
 * its own harness without bots, so the players counted are the ones it brought in.
 */
using System.Net;
using System.Net.Sockets;

namespace Quorlen.Server.Tests;

/// <summary>What one address, a flood, or a forged datagram can do to the players of a room: not lock them out.</summary>
public sealed class AbuseTests
{
    private static IPAddress Loopback(int n) => new([127, 0, 0, (byte)n]);

    [Fact]
    public void One_address_has_at_most_its_share_of_the_room_while_another_still_gets_in()
    {
        var log = new ListLogger();
        using var harness = new ServerHarness(new ServerOptions { Bots = 0, Food = 50, MaxPlayersPerAddress = 4 }, log);
        // ToList matters: the clients are enumerated twice, and a lazy query would create six new
        // ones the second time.
        var greedy = Enumerable.Range(0, 6).Select(_ => harness.NewClient(Loopback(1))).ToList();
        foreach (TestClient client in greedy)
        {
            client.Hello();
        }
        harness.Tick();

        // Six hellos against a share of four: four are answered with a HelloId and two are counted
        // as dropped, yet the log gets a single line for both.
        Assert.Equal(4, greedy.Count(c => c.DrainSnapshots().Any(s => s.HelloId is not null)));
        Assert.Equal(2, harness.Stats.DroppedAddressFull);
        Assert.Single(log.Lines, line => line.Contains("the most one address may have", StringComparison.Ordinal));
        TestClient newcomer = harness.NewClient(Loopback(2));
        newcomer.Hello();
        harness.Tick();
        Assert.Contains(newcomer.DrainSnapshots(), s => s.HelloId is not null);
    }

    [Fact]
    public void A_flood_from_the_players_own_address_times_none_of_them_out()
    {
        using var harness = new ServerHarness(new ServerOptions { Bots = 0, Food = 50 });
        List<TestClient> players = [.. Enumerable.Range(0, 5).Select(i => harness.Join("player" + i))];
        using var flood = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, so the flood does not share a port with any
        // player.
        flood.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var server = new IPEndPoint(IPAddress.Loopback, harness.Server.Port);
        // The fixed seed gives the same sequence of junk on each run.
        var random = new Random(3);
        var junk = new byte[64];

        // Six seconds of ticks, 10,000 random datagrams a second from another port of the same address.
        for (int tick = 0; tick < 180; tick++)
        {
            for (int i = 0; i < 333; i++)
            {
                random.NextBytes(junk);
                // The upper bound is exclusive, so lengths run from 1 to 63 bytes. 333 datagrams a
                // tick for 180 ticks make 59,940, of which more than 10,000 must be counted as
                // rate-limited below.
                flood.SendTo(junk.AsSpan(0, random.Next(1, junk.Length)), server);
            }
            players.ForEach(p => p.Input(0f, 1f));
            harness.Tick();
            players.ForEach(p => p.Drain());
        }

        Assert.Equal(0, harness.Stats.TimedOut);
        Assert.Equal(5, harness.Room.PlayerCount);
        Assert.True(harness.Stats.DroppedRateLimited > 10_000, $"{harness.Stats.DroppedRateLimited} rate-limited");
        players.ForEach(p => p.Input(0f, 1f));
        harness.Tick(2);
        Assert.All(players, p => Assert.Contains(p.DrainSnapshots(), s => s.Snake(p.Id) is not null));
    }

    [Fact]
    public void A_goodbye_ends_no_session_since_its_source_may_be_forged()
    {
        using var harness = new ServerHarness(new ServerOptions { Bots = 0, Food = 50 });
        TestClient player = harness.Join();

        player.Send(ClientDatagrams.Goodbye(player.Id));
        // Sent after the goodbye, to show that the session still takes input and gets snapshots.
        player.Input(0f, 1f);
        harness.Tick(3);

        Assert.Equal(1, harness.Room.PlayerCount);
        Assert.Equal(1, harness.Stats.DroppedUnknownType);
        Assert.Contains(player.DrainSnapshots(), s => s.Snake(player.Id) is not null);
    }

    [Fact]
    public void Only_input_keeps_a_session_alive_not_any_datagram_it_sends()
    {
        using var harness = new ServerHarness(new ServerOptions { Bots = 0, Food = 50 });
        TestClient player = harness.Join();

        // Five seconds of hellos and junk that verifies, without one input.
        for (int tick = 0; tick < 5 * 30 + 2; tick++)
        {
            player.Send(ClientDatagrams.Goodbye(player.Id));
            harness.Tick();
        }

        Assert.Equal(1, harness.Stats.TimedOut);
        Assert.Equal(0, harness.Room.PlayerCount);
    }

    [Fact]
    public void A_full_room_says_so_in_the_log_at_most_once_in_ten_seconds()
    {
        var log = new ListLogger();
        using var harness = new ServerHarness(new ServerOptions { Bots = 0, Food = 50, MaxPlayers = 1 }, log);
        TestClient player = harness.Join();
        TestClient late = harness.NewClient(Loopback(3));

        // 360 ticks with a hello at every fifteenth make 24 refused hellos. The first is logged at
        // once and another about 300 ticks later; a third line would need about 600.
        for (int tick = 0; tick < 12 * 30; tick++)
        {
            if (tick % 15 == 0)
            {
                late.Hello();
            }
            // Keeps the only seat taken; without input this player would time out and the late one
            // could get in.
            player.Input(0f, 1f);
            harness.Tick();
        }

        Assert.Equal(2, log.Lines.Count(line => line.StartsWith("Room full", StringComparison.Ordinal)));
        Assert.Empty(late.DrainSnapshots());
    }
}
