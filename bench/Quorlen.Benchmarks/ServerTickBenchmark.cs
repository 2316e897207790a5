using System.Net;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Google.FlatBuffers;
using Quorlen.Server;
using quorlen.flatbuffers;

namespace Quorlen.Benchmarks;

/// <summary>
/// One server tick with N players steering in slow circles (and the default food and bots): input, one
/// engine frame, and the snapshots of the players whose turn it is, built on one thread or several. A
/// player whose snake died says hello again, so the room stays full. With a match's scores, players enter
/// anywhere in the world and each player's first snake is grown to its score at once (the load tool's
/// spread: five at 10,000 or 12,500, a tenth at 1,000 to 5,000, the rest small). Datagrams go to a counter, not a socket.
/// </summary>
[MemoryDiagnoser]
public class ServerTickBenchmark
{
    private const int Headings = 64;

    private ServerRoom _room = null!;
    private IPEndPoint[] _players = [];
    private byte[][] _hellos = [];
    private byte[][][] _inputs = [];
    private ushort[] _ids = [];
    private bool[] _grown = [];
    private int _tick;
    private long _bytes;

    [Params(10, 50, 100, 250, 500)]
    public int Players { get; set; }

    /// <summary>Players with a match's spread of scores, or all small as they enter.</summary>
    [Params(false, true)]
    public bool MatchScores { get; set; }

    [Params(1, 8)]
    public int SnapshotThreads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var options = new ServerOptions
        {
            Seed = 5,
            MaxPlayers = 1000,
            SnapshotThreads = SnapshotThreads,
            PlayerSpawnRadius = MatchScores ? 40 : new ServerOptions().PlayerSpawnRadius,
        };
        _room = new ServerRoom(options, (d, _) => Interlocked.Add(ref _bytes, d.Length), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        _players = [.. Enumerable.Range(0, Players).Select(i => new IPEndPoint(new IPAddress([10, 0, (byte)(i / 250), (byte)(1 + (i % 250))]), 4000 + i))];
        _hellos = [.. Enumerable.Range(0, Players).Select(i => Hello($"p{i}", (ushort)(i % 8)))];
        _inputs = new byte[Players][][];
        _ids = new ushort[Players];
        _grown = new bool[Players];
        _room.Step();
        // Warm: rings grown, snapshots flowing, deaths and respawns under way.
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
        _tick++;
        for (int i = 0; i < _players.Length; i++)
        {
            if (_room.FindSession(_players[i])?.Snake is not { IsDead: false } snake)
            {
                _room.HandleDatagram(_hellos[i], _players[i]);
                continue;
            }
            if (MatchScores && !_grown[i])
            {
                _grown[i] = true;
                _room.GrowSnake(snake, Quorlen.LoadTest.MatchScores.For(i, Players));
            }
            if (_ids[i] != snake.Id || _inputs[i] is null)
            {
                _ids[i] = snake.Id;
                _inputs[i] = [.. Enumerable.Range(0, Headings).Select(k => Input(snake.Id, MathF.Tau * k / Headings))];
            }
            // A full turn in about seven seconds, each player a different way round.
            _room.HandleDatagram(_inputs[i][(i * 7 + (_tick / 3)) % Headings], _players[i]);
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

    private static byte[] Input(ushort id, float angle)
    {
        var move = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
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
