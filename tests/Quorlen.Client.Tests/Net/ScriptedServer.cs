using System.Net;
using System.Net.Sockets;
using Google.FlatBuffers;
using quorlen.flatbuffers;

namespace Quorlen.Client.Tests.Net;

/// <summary>A game server played by the test: a real UDP socket on 127.0.0.1 that records what the client sends and answers as told.</summary>
public sealed class ScriptedServer : IDisposable
{
    private readonly UdpClient _socket = new(new IPEndPoint(IPAddress.Loopback, 0));
    private IPEndPoint? _client;

    public int Port => ((IPEndPoint)_socket.Client.LocalEndPoint!).Port;

    /// <summary>Every datagram received so far, oldest first.</summary>
    public List<byte[]> Received { get; } = [];

    /// <summary>Takes in what has arrived, waiting up to <paramref name="atLeast"/> datagrams for a moment, since loopback delivery is quick but not instant.</summary>
    public List<byte[]> Collect(int atLeast = 0)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(2);
        while (true)
        {
            while (_socket.Available > 0)
            {
                IPEndPoint? from = null;
                Received.Add(_socket.Receive(ref from));
                _client = from;
            }
            if (Received.Count >= atLeast || DateTime.UtcNow > until)
            {
                return Received;
            }
            Thread.Sleep(1);
        }
    }

    public IEnumerable<ClientMessage> Messages(ClientMessageType type) =>
        Collect().Select(d => ClientMessage.GetRootAsClientMessage(new ByteBuffer(d))).Where(m => m.MsgType == type);

    /// <summary>Sends to the address the client's datagrams came from.</summary>
    public void Send(byte[] datagram) =>
        _socket.Send(datagram, datagram.Length, _client ?? throw new InvalidOperationException("The client has sent nothing yet."));

    public void Dispose() => _socket.Dispose();
}
