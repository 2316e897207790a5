using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Client.Tests.Scenes;
using Quorlen.Engine.Platform;
using Quorlen.Local;
using Quorlen.Net;
using Quorlen.Scenes;
using Quorlen.Shared.Tests.Net;
using Quorlen.UI;

namespace Quorlen.Client.Tests.Net;

/// <summary>The online match scene on an in-memory socket: the test delivers the server's datagrams and reads what the game sent.</summary>
public sealed class InMemoryMatch : IDisposable
{
    public const ushort Me = 7;
    public const ulong Secret = 0xFEED_F00D_0000_0001;

    private readonly string _data = Directory.CreateTempSubdirectory("quorlen-online-").FullName;
    private readonly InMemoryUdpClient _socket = new();

    public InMemoryMatch(SceneOptions? options = null)
    {
        Launch = new GameLaunch(_data, options: options);
        Launch.Engine.OpenUdpClient = (_, _) => _socket;
        _socket.Sending = Sent.Add;
        Launch.Engine.Scenes.LoadScene(SceneNames.InGameMultiplayer);
        Connection = Launch.Engine.FindComponent<NetworkController>()!;
        Replication = Launch.Engine.FindComponent<ReplicationManager>()!;
        Board = Launch.Engine.FindComponent<ScoreBoardState>()!;
    }

    public GameLaunch Launch { get; }

    public NetworkController Connection { get; }

    public ReplicationManager Replication { get; }

    public ScoreBoardState Board { get; }

    /// <summary>Every datagram the game sent, oldest first.</summary>
    public List<byte[]> Sent { get; } = [];

    public IEnumerable<ClientMessage> SentOf(ClientMessageType type) =>
        Sent.Select(d => ClientMessage.GetRootAsClientMessage(new ByteBuffer(d))).Where(m => m.MsgType == type);

    /// <summary>The server's answer: of the compact form with <see cref="Secret"/>, or of a server that knows only the full form.</summary>
    public void Answer(bool compact = true) => Deliver(compact ? ServerDatagrams.CompactHello(Me, Secret) : ServerDatagrams.Hello(Me));

    /// <summary>The datagrams arrive together, and one frame runs.</summary>
    public void Deliver(params byte[][] datagrams)
    {
        foreach (byte[] datagram in datagrams)
        {
            _socket.Deliver(datagram);
        }
        Launch.Step();
    }

    public T? Linked<T>(int id) where T : INetworkGameObject => Connection.linkingContext.GetGameObject(id) as T;

    public void Dispose()
    {
        Launch.Dispose();
        Directory.Delete(_data, recursive: true);
    }
}
