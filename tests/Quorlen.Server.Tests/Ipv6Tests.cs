/*
 * Runs the server over IPv6 sockets, first on the loopback alone and then on the address that
 * takes both families. Players join from real loopback endpoints, and the tests look at their
 * snapshots, at the session found by endpoint and at the per-address player limit. An IPv4 player
 * on a dual-mode socket has to be known by its plain IPv4 endpoint, since both the session lookup
 * and the limit depend on it.
 */
using System.Net;

namespace Quorlen.Server.Tests;

public sealed class Ipv6Tests
{
    [Fact]
    public void A_server_on_the_IPv6_loopback_serves_a_player_there()
    {
        using var harness = new ServerHarness(bind: IPAddress.IPv6Loopback);
        TestClient client = harness.Join(from: IPAddress.IPv6Loopback);

        client.Input(1f, 0f);
        harness.Tick(2);
        // The last snapshot is the one examined; with none received, the index itself throws and
        // fails the test.
        Assert.NotNull(client.DrainSnapshots()[^1].Snake(client.Id));
        Assert.NotNull(harness.Room.FindSession(client.LocalEndPoint));
    }

    [Fact]
    public void A_server_on_every_address_serves_IPv4_and_IPv6_players_and_keys_IPv4_ones_by_their_IPv4_address()
    {
        using var harness = new ServerHarness(bind: IPAddress.IPv6Any);
        TestClient six = harness.Join("six", from: IPAddress.IPv6Loopback);
        TestClient four = harness.Join("four", from: IPAddress.Loopback);

        six.Input(1f, 0f);
        four.Input(0f, 1f);
        harness.Tick(2);
        Assert.NotNull(six.DrainSnapshots()[^1].Snake(six.Id));
        Assert.NotNull(four.DrainSnapshots()[^1].Snake(four.Id));
        Assert.Equal(2, harness.Room.PlayerCount);
        // The session is the plain IPv4 endpoint, not ::ffff:127.0.0.1, so its address shares one limit however it is written.
        Assert.NotNull(harness.Room.FindSession(four.LocalEndPoint));
    }

    [Fact]
    public void An_IPv4_address_on_a_dual_mode_server_holds_at_most_its_players()
    {
        using var harness = new ServerHarness(new ServerOptions { Bots = 0, Food = 100, MaxPlayersPerAddress = 1 }, bind: IPAddress.IPv6Any);
        harness.Join(from: IPAddress.Loopback);
        TestClient second = harness.NewClient(IPAddress.Loopback);
        // The first player already fills the limit of 1, so this hello is dropped and counted
        // without a reply.
        second.Hello();
        harness.Tick();
        Assert.Empty(second.Drain());
        Assert.Equal(1, harness.Stats.DroppedAddressFull);

        // Another address of the machine is another household.
        harness.Join(from: IPAddress.IPv6Loopback);
        Assert.Equal(2, harness.Room.PlayerCount);
    }
}
