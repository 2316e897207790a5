using System.Net;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Google.FlatBuffers;
using Quorlen.Server;
using quorlen.flatbuffers;

namespace Quorlen.Benchmarks;

/// <summary>
/// One server tick with N players steering (and the default food and bots): input, one engine frame,
/// and a snapshot built and handed out per player. Datagrams go to a counter, not a socket.
/// </summary>
[MemoryDiagnoser]
public class ServerTickBenchmark
{
    private ServerRoom _room = null!;
    private IPEndPoint[] _players = [];
    private byte[][] _inputs = [];
    private long _bytes;

    [Params(10, 50, 100)]
    public int Players { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _room = new ServerRoom(new ServerOptions { Seed = 5, MaxPlayers = 200 }, (d, _) => _bytes += d.Length, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        _players = [.. Enumerable.Range(0, Players).Select(i => new IPEndPoint(new IPAddress([10, 0, (byte)(i / 250), (byte)(1 + (i % 250))]), 4000 + i))];
        _room.Step();
        _inputs = new byte[Players][];
        ushort[] ids = new ushort[Players];
        for (int i = 0; i < Players; i++)
        {
            _room.HandleDatagram(Hello($"p{i}", (ushort)(i % 8)), _players[i]);
            ids[i] = _room.FindSession(_players[i])!.Snake!.Id;
        }
        for (int i = 0; i < Players; i++)
        {
            float a = i * 0.7f;
            _inputs[i] = Input(ids[i], new Vector2(MathF.Cos(a), MathF.Sin(a)));
            _room.HandleDatagram(_inputs[i], _players[i]);
        }
        // Warm: rings grown, snapshots flowing.
        for (int t = 0; t < 300; t++)
        {
            Tick();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _room.Dispose();

    [Benchmark]
    public void Tick()
    {
        for (int i = 0; i < _players.Length; i++)
        {
            _room.HandleDatagram(_inputs[i], _players[i]);
        }
        _room.Step();
    }

    private static byte[] Hello(string name, ushort skin)
    {
        var b = new FlatBufferBuilder(64);
        StringOffset n = b.CreateString(name);
        ClientHello.StartClientHello(b);
        ClientHello.AddPlayerName(b, n);
        return Envelope(b, skin, ClientMessageType.ClientHello, ClientHello.EndClientHello(b).Value);
    }

    private static byte[] Input(ushort id, Vector2 move)
    {
        var b = new FlatBufferBuilder(64);
        ClientInputState.StartClientInputState(b);
        ClientInputState.AddDesiredMove(b, Vec2.CreateVec2(b, move.X, move.Y));
        return Envelope(b, id, ClientMessageType.ClientInputState, ClientInputState.EndClientInputState(b).Value);
    }

    private static byte[] Envelope(FlatBufferBuilder b, ushort id, ClientMessageType type, int body)
    {
        ClientMessage.StartClientMessage(b);
        ClientMessage.AddClientId(b, id);
        ClientMessage.AddMsgType(b, type);
        ClientMessage.AddMsg(b, body);
        b.Finish(ClientMessage.EndClientMessage(b).Value);
        return b.SizedByteArray();
    }
}
