using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Net;
using Quorlen.Scenes;
using Quorlen.UI;

namespace Quorlen.Benchmarks;

/// <summary>
/// An online match on an in-memory socket that has received a hello and a first snapshot (of either form),
/// ten frames on: the scene objects of that snapshot exist, as they do when the next one arrives.
/// </summary>
public sealed class OnlineMatch : IDisposable
{
    private readonly string _dataDirectory;

    public OnlineMatch(byte[] firstSnapshot, int expectedObjects)
    {
        _dataDirectory = Directory.CreateTempSubdirectory("quorlen-bench-").FullName;
        var socket = new InMemoryUdpClient();
        Engine = new GameEngine(seed: 42);
        Engine.Log.Attach(new DiscardingLogSink());
        Engine.PersistentDataDirectory = _dataDirectory;
        Engine.OpenUdpClient = (_, _) => socket;
        GameScenes.Register(Engine, new SceneOptions());
        Engine.Scenes.LoadScene(SceneNames.Opening);
        Engine.Scenes.LoadScene(SceneNames.InGameMultiplayer);
        socket.Deliver(Hello(1));
        socket.Deliver(firstSnapshot);
        for (int i = 0; i < 10; i++)
        {
            Engine.Step(1f / 60f);
        }
        Replication = Engine.FindComponent<ReplicationManager>()!;
        if (Replication.Replicated.Count != expectedObjects)
        {
            throw new InvalidOperationException($"The snapshot made {Replication.Replicated.Count} objects, not {expectedObjects}.");
        }
    }

    public GameEngine Engine { get; }

    public ReplicationManager Replication { get; }

    public void Dispose() => Directory.Delete(_dataDirectory, recursive: true);

    /// <summary>Applies a snapshot that has been verified, as the network controller does.</summary>
    public void Apply(ByteBuffer datagram)
    {
        using CurrentScope scope = Engine.MakeCurrent();
        ServerMessage message = ServerMessage.GetRootAsServerMessage(datagram);
        Replication.ReceiveReplicatedGameObjects(message.Msg<ServerWorldState>()!.Value);
    }

    /// <summary>Applies a compact-form datagram that has been verified, as the network controller does once its sequence is the newest.</summary>
    public bool ApplyCompact(ByteBuffer datagram)
    {
        using CurrentScope scope = Engine.MakeCurrent();
        ServerMessage message = ServerMessage.GetRootAsServerMessage(datagram);
        return Replication.ReceiveReplicatedGameObjects(message.Msg<CompactWorldState>()!.Value, out _);
    }

    private static byte[] Hello(ushort id)
    {
        var b = new FlatBufferBuilder(64);
        Offset<ServerHello> hello = ServerHello.CreateServerHello(b, id);
        b.Finish(ServerMessage.CreateServerMessage(b, ServerMessageType.ServerHello, hello.Value).Value);
        return b.SizedByteArray();
    }
}
