using System.Net;
using System.Net.Sockets;

namespace Quorlen.Engine.Platform;

/// <summary>The system's UDP socket, bound to a port of the system's choice and connected to the peer, over IPv4 or IPv6.</summary>
/// <remarks>Socket failures surface as <see cref="SocketException"/>, for the caller to show.</remarks>
public sealed class UdpSocketClient : IUdpClient
{
    /// <summary>The largest UDP payload over IPv4.</summary>
    public const int MaxDatagramSize = 65_507;

    private readonly Socket _socket;
    private readonly byte[] _scratch = new byte[MaxDatagramSize + 1];

    /// <summary>Resolves <paramref name="host"/> and connects to it; throws <see cref="SocketException"/> when that fails.</summary>
    public UdpSocketClient(string host, int port)
    {
        ArgumentNullException.ThrowIfNull(host);
        IPAddress address = Resolve(host);
        var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Connect(new IPEndPoint(address, port));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        _socket = socket;
    }

    /// <summary>An address as it stands, or the name's first IPv4 address, else its first IPv6 one.</summary>
    /// <remarks>
    /// A connected UDP socket hears nothing of a peer that is not there, so a name with both kinds of address
    /// goes to IPv4, which every server here listens on by default; an IPv6 server is reached by its address.
    /// </remarks>
    private static IPAddress Resolve(string host)
    {
        if (IPAddress.TryParse(host, out IPAddress? literal))
        {
            return literal;
        }
        IPAddress[] addresses = Dns.GetHostAddresses(host);
        return Array.Find(addresses, static a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? Array.Find(addresses, static a => a.AddressFamily == AddressFamily.InterNetworkV6)
            ?? throw new SocketException((int)SocketError.HostNotFound);
    }

    /// <summary>
    /// Bytes of the next datagram, or 1 when the socket is readable with none counted: an empty datagram
    /// (which would otherwise block every one behind it) or a pending error such as an unreachable port.
    /// </summary>
    public int Available
    {
        get
        {
            int counted = _socket.Available;
            return counted > 0 ? counted : _socket.Poll(0, SelectMode.SelectRead) ? 1 : 0;
        }
    }

    public void Send(byte[] datagram)
    {
        ArgumentNullException.ThrowIfNull(datagram);
        _socket.Send(datagram);
    }

    public byte[] Receive()
    {
        // One datagram per call, whatever the system counts as available; the copy is the caller's to keep.
        int length = _socket.Receive(_scratch);
        return _scratch.AsSpan(0, length).ToArray();
    }

    public void Dispose() => _socket.Dispose();
}
