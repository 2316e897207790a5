using System.Net;
using System.Net.Sockets;

namespace Quorlen.Server.Tests;

/// <summary>A real UDP socket on 127.0.0.1 (or another loopback address, ::1 among them) talking to the server under test.</summary>
internal sealed class TestClient : IDisposable
{
    private readonly Socket _socket;
    private readonly byte[] _buffer = new byte[64 * 1024];

    public TestClient(IPEndPoint server, IPAddress? from = null)
    {
        Server = server;
        IPAddress local = from ?? (server.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback);
        _socket = new Socket(local.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(local, 0));
        // A guard against a hang, not a measure: datagrams on loopback are there at once.
        _socket.ReceiveTimeout = 5000;
    }

    public IPEndPoint Server { get; }

    public IPEndPoint LocalEndPoint => (IPEndPoint)_socket.LocalEndPoint!;

    public ushort Id { get; set; }

    /// <summary>The compact session's secret, which input then carries; 0 in the full form.</summary>
    public ulong Secret { get; set; }

    public void Send(byte[] datagram) => _socket.SendTo(datagram, Server);

    public void Hello(string name = "tester", ushort skin = 1) => Send(ClientDatagrams.Hello(name, skin));

    public void Input(float x, float y, bool turbo = false) => Send(ClientDatagrams.Input(Id, x, y, turbo, Secret));

    /// <summary>Every datagram waiting now, oldest first.</summary>
    public List<byte[]> Drain()
    {
        var all = new List<byte[]>();
        while (_socket.Poll(0, SelectMode.SelectRead))
        {
            int n = _socket.Receive(_buffer);
            all.Add(_buffer.AsSpan(0, n).ToArray());
        }
        return all;
    }

    public List<Snapshot> DrainSnapshots() => Drain().ConvertAll(Snapshot.Read);

    public void Dispose() => _socket.Dispose();
}
