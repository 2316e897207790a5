/*
 * Runs UdpSocketClient against a real loopback socket for IPv4, IPv6 and a host name, and checks
 * that an unresolvable name fails in the constructor.
 */
using System.Net;
using System.Net.Sockets;
using Quorlen.Engine.Platform;

namespace Quorlen.Engine.Tests.Platform;

public sealed class UdpSocketClientTests
{
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::1", "::1")]
    [InlineData("localhost", "127.0.0.1")]
    public void A_datagram_goes_to_the_peer_and_its_answer_comes_back(string host, string peer)
    {
        IPAddress address = IPAddress.Parse(peer);
        using var server = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, which the client then reads from LocalEndPoint.
        server.Bind(new IPEndPoint(address, 0));
        server.ReceiveTimeout = 5000;
        using var client = new UdpSocketClient(host, ((IPEndPoint)server.LocalEndPoint!).Port);

        client.Send([1, 2, 3]);
        var buffer = new byte[16];
        EndPoint from = new IPEndPoint(address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        int received = server.ReceiveFrom(buffer, ref from);
        // The answer is reversed so that it cannot be mistaken for the client's own datagram.
        server.SendTo(buffer.AsSpan(0, received).ToArray().Reverse().ToArray(), from);

        Assert.Equal(3, received);
        Assert.True(SpinWait.SpinUntil(() => client.Available > 0, 5000), "no answer came back");
        Assert.Equal([3, 2, 1], client.Receive());
    }

    [Fact]
    public void A_name_that_does_not_resolve_fails_with_a_socket_error() =>
        Assert.ThrowsAny<SocketException>(() => new UdpSocketClient("no-such-host.invalid", 3000));
}
