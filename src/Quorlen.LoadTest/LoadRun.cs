using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Google.FlatBuffers;
using Quorlen.Net;
using quorlen.flatbuffers;

namespace Quorlen.LoadTest;

/// <summary>
/// Simulated players on one thread: each says hello (again while unanswered, and after its snake
/// died), steers in slow circles at 30 Hz with turbo now and then, and checks every datagram it gets.
/// </summary>
public sealed class LoadRun(IPEndPoint server, int clients)
{
    public const int MaxClients = 1000;
    public const int MaxSeconds = 600;

    private const double InputPeriod = 1.0 / 30.0;
    private const double HelloRetry = 0.5;

    private readonly Player[] _players = [.. Enumerable.Range(0, clients).Select(i => new Player(i, server))];
    private readonly List<int> _sizes = [];
    private readonly Dictionary<string, long> _failures = [];
    private readonly byte[] _buffer = new byte[64 * 1024];
    private long _snapshots;
    private long _bytes;
    private long _deaths;

    public long Failures => _failures.Values.Sum();

    public void Run(TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        double nextInput = 0;
        while (clock.Elapsed < duration)
        {
            double now = clock.Elapsed.TotalSeconds;
            foreach (Player player in _players)
            {
                Receive(player, now);
                if (player.Id is null && now - player.LastHello >= HelloRetry)
                {
                    player.SendHello(now);
                }
            }
            if (now >= nextInput)
            {
                nextInput = now + InputPeriod;
                foreach (Player player in _players)
                {
                    player.SendInput(now);
                }
            }
            Thread.Sleep(1);
        }
        foreach (Player player in _players)
        {
            player.Dispose();
        }
    }

    public string Summary(TimeSpan elapsed)
    {
        _sizes.Sort();
        int Percentile(double p) => _sizes.Count == 0 ? 0 : _sizes[Math.Min(_sizes.Count - 1, (int)Math.Ceiling(_sizes.Count * p) - 1)];
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"{_players.Length} clients for {elapsed.TotalSeconds:F1} s: {_players.Count(p => p.Id is not null)} connected at the end, {_deaths} deaths seen");
        text.AppendLine(CultureInfo.InvariantCulture, $"snapshots {_snapshots}, {_bytes / Math.Max(1, elapsed.TotalSeconds) / _players.Length:F0} B/s per client");
        text.AppendLine(CultureInfo.InvariantCulture, $"datagram bytes: median {Percentile(0.5)}, p99 {Percentile(0.99)}, max {Percentile(1.0)}");
        text.Append(_failures.Count == 0 ? "checks: all passed" : "checks failed: " + string.Join(", ", _failures.Select(f => $"{f.Key} x{f.Value}")));
        return text.ToString();
    }

    private void Receive(Player player, double now)
    {
        while (player.Socket.Poll(0, SelectMode.SelectRead))
        {
            int n;
            try
            {
                n = player.Socket.Receive(_buffer);
            }
            catch (SocketException)
            {
                Fail("receive error");
                continue;
            }
            _bytes += n;
            Check(player, _buffer.AsSpan(0, n).ToArray(), now);
        }
    }

    private void Check(Player player, byte[] datagram, double now)
    {
        var buffer = new ByteBuffer(datagram);
        if (datagram.Length > 65507 || !WireVerifier.VerifyServerMessage(buffer))
        {
            Fail("datagram not verified");
            return;
        }
        ServerMessage message = ServerMessage.GetRootAsServerMessage(buffer);
        if (message.MsgType == ServerMessageType.ServerHello && message.Msg<ServerHello>() is { } hello)
        {
            player.Id = hello.ClientId;
            return;
        }
        if (message.MsgType != ServerMessageType.ServerWorldState || message.Msg<ServerWorldState>() is not { } world)
        {
            Fail("unexpected message");
            return;
        }
        _snapshots++;
        _sizes.Add(datagram.Length);
        bool ownSeen = false;
        for (int i = 0; i < world.ObjectStatesLength; i++)
        {
            NetworkObjectState state = world.ObjectStates(i)!.Value;
            switch (state.StateType)
            {
                case NetworkObjectStateType.NetworkSnakeState:
                    NetworkSnakeState snake = state.State<NetworkSnakeState>()!.Value;
                    CheckSnake(snake);
                    if (state.NetworkId == player.Id)
                    {
                        ownSeen = true;
                        if (snake.IsDead && !player.Dead)
                        {
                            player.Dead = true;
                            _deaths++;
                        }
                    }
                    break;
                case NetworkObjectStateType.NetworkScoreBoardState:
                    CheckBoard(state.State<NetworkScoreBoardState>()!.Value);
                    break;
                case NetworkObjectStateType.NetworkFoodState:
                    break;
                default:
                    Fail("unknown object state");
                    break;
            }
        }
        if (!ownSeen && player.Id is not null)
        {
            // Gone after its death: say hello again for a new snake.
            if (!player.Dead)
            {
                Fail("own snake missing while alive");
            }
            player.Id = null;
            player.Dead = false;
            player.LastHello = now - HelloRetry;
        }
    }

    private void CheckSnake(NetworkSnakeState snake)
    {
        if (snake.Head >= 1000 || snake.Tail >= 1000)
        {
            Fail("ring index 1000 or more");
        }
        for (int j = 0; j < snake.PartsLength; j++)
        {
            if (snake.Parts(j)!.Value.Index >= 1000)
            {
                Fail("ring index 1000 or more");
            }
        }
        if (!int.TryParse(snake.Skin, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            Fail("skin not a decimal integer");
        }
    }

    private void CheckBoard(NetworkScoreBoardState board)
    {
        for (int j = 1; j < board.EntriesLength; j++)
        {
            if (board.Entries(j)!.Value.Score > board.Entries(j - 1)!.Value.Score)
            {
                Fail("scoreboard not best first");
            }
        }
    }

    private void Fail(string what) => _failures[what] = _failures.GetValueOrDefault(what) + 1;

    private sealed class Player : IDisposable
    {
        private readonly int _index;
        private readonly IPEndPoint _server;
        private readonly FlatBufferBuilder _builder = new(128);

        public Player(int index, IPEndPoint server)
        {
            _index = index;
            _server = server;
            Socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            LastHello = double.NegativeInfinity;
        }

        public Socket Socket { get; }

        public ushort? Id { get; set; }

        public bool Dead { get; set; }

        public double LastHello { get; set; }

        public void SendHello(double now)
        {
            LastHello = now;
            _builder.Clear();
            StringOffset name = _builder.CreateString($"load {_index}");
            ClientHello.StartClientHello(_builder);
            ClientHello.AddPlayerName(_builder, name);
            Send((ushort)(_index % 8), ClientMessageType.ClientHello, ClientHello.EndClientHello(_builder).Value);
        }

        public void SendInput(double now)
        {
            if (Id is not { } id)
            {
                return;
            }
            double angle = (now * 0.8) + _index;
            _builder.Clear();
            ClientInputState.StartClientInputState(_builder);
            ClientInputState.AddDesiredMove(_builder, Vec2.CreateVec2(_builder, (float)Math.Cos(angle), (float)Math.Sin(angle)));
            ClientInputState.AddIsTurbo(_builder, ((int)now + _index) % 7 == 0);
            Send(id, ClientMessageType.ClientInputState, ClientInputState.EndClientInputState(_builder).Value);
        }

        public void Dispose() => Socket.Dispose();

        private void Send(ushort clientId, ClientMessageType type, int body)
        {
            ClientMessage.StartClientMessage(_builder);
            ClientMessage.AddClientId(_builder, clientId);
            ClientMessage.AddMsgType(_builder, type);
            ClientMessage.AddMsg(_builder, body);
            _builder.Finish(ClientMessage.EndClientMessage(_builder).Value);
            try
            {
                Socket.SendTo(_builder.DataBuffer.ToArraySegment(_builder.DataBuffer.Position, _builder.Offset), _server);
            }
            catch (SocketException)
            {
                // Nothing listening yet: the next hello tries again.
            }
        }
    }
}
