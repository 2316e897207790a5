using System.Net.Sockets;

namespace Quorlen.Engine.Platform;

/// <summary>The system's UDP socket, bound to a port of the system's choice and connected to the peer.</summary>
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
        var udp = new UdpClient();
        try
        {
            udp.Connect(host, port);
        }
        catch
        {
            udp.Dispose();
            throw;
        }
        _socket = udp.Client;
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
