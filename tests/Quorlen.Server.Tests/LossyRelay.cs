using System.Net;
using System.Net.Sockets;

namespace Quorlen.Server.Tests;

/// <summary>
/// Stands between one client and the server on 127.0.0.1: passes everything to the server, and passes
/// the server's datagrams back except those the drop rule picks (by their number, from 0).
/// </summary>
internal sealed class LossyRelay : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly Func<int, bool> _drop;
    private readonly byte[] _buffer = new byte[64 * 1024];
    private IPEndPoint? _client;
    private int _fromServer;

    public LossyRelay(IPEndPoint server, Func<int, bool> drop)
    {
        _server = server;
        _drop = drop;
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public IPEndPoint EndPoint => (IPEndPoint)_socket.LocalEndPoint!;

    public int Dropped { get; private set; }

    /// <summary>Forwards whatever is waiting, both ways.</summary>
    public void Pump()
    {
        while (_socket.Poll(0, SelectMode.SelectRead))
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n = _socket.ReceiveFrom(_buffer, ref from);
            var sender = (IPEndPoint)from;
            if (sender.Equals(_server))
            {
                if (_drop(_fromServer++))
                {
                    Dropped++;
                }
                else if (_client is not null)
                {
                    _socket.SendTo(_buffer.AsSpan(0, n), _client);
                }
            }
            else
            {
                _client = sender;
                _socket.SendTo(_buffer.AsSpan(0, n), _server);
            }
        }
    }

    public void Dispose() => _socket.Dispose();
}
