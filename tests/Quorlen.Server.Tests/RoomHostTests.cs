/*
 * Opens several rooms in one host on real UDP ports and checks how ports are given out, skipped
 * and released. The rooms tick on their own threads, so the test waits for a result instead of
 * ticking.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quorlen.Server.Tests;

public sealed class RoomHostTests
{
    private static readonly ServerOptions Quiet = new() { Bots = 0, Food = 0, SnapshotThreads = 1 };

    [Fact]
    public void Rooms_take_consecutive_ports_run_apart_and_a_room_opened_later_skips_a_port_in_use()
    {
        // Four ports for three rooms: two at the start, one to be blocked, and one for the late
        // room to skip to.
        int first = FreePorts.UdpRun(4);
        using RoomHost host = RoomHost.Bind(Quiet with { Port = first }, 2, 3);
        host.Start(NullLoggerFactory.Instance);
        Assert.Equal([first, first + 1], host.Rooms.Select(r => r.Port));

        // Each room lets in the player who said hello on its own port, and no other.
        using var a = new TestClient(new IPEndPoint(IPAddress.Loopback, first));
        using var b = new TestClient(new IPEndPoint(IPAddress.Loopback, first + 1));
        a.Hello();
        b.Hello();
        // A second hello from the same client must not count as a second player.
        b.Hello("again");
        // A guard against a hang, not a measure: the rooms tick on their own threads.
        Assert.True(SpinWait.SpinUntil(() => host.Rooms.All(r => r.PlayerCount == 1), 5000));

        using Socket taken = FreePorts.BindUdp(first + 2);
        Assert.Equal(first + 3, host.OpenRoom()!.Port);
        // The host is at its limit of three rooms, the last argument to Bind.
        Assert.Null(host.OpenRoom());
        Assert.Equal(3, host.Rooms.Count);
    }

    [Fact]
    public void A_port_in_use_among_the_rooms_is_named_and_none_is_left_bound()
    {
        int first = FreePorts.UdpRun(3);
        // Blocking the middle port makes Bind fail after the first room's turn. The block frees
        // this port at its end, and binding the first one again below shows that the failed call
        // let go of it.
        using (Socket taken = FreePorts.BindUdp(first + 1))
        {
            var e = Assert.Throws<IOException>(() => RoomHost.Bind(Quiet with { Port = first }, 3, 3));
            Assert.Contains($":{first + 1}", e.Message, StringComparison.Ordinal);
        }
        using Socket again = FreePorts.BindUdp(first);
    }
}
