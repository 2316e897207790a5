using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.LoadTest;

/// <summary>
/// Simulated players on one thread: each says hello (again while unanswered, and after its snake
/// died), steers in slow circles at 30 Hz (a small one with turbo now and then), and checks every datagram it gets.
/// They enter one after another, in the order of their numbers, so that each enters a world that has
/// its predecessors in it (and a big one grown on entering has room). What each receives once the
/// warm-up is over is counted for the summary.
/// </summary>
/// <param name="server">A server on this machine.</param>
/// <param name="clients">How many players.</param>
/// <param name="joined">Told each player's number and snake id whenever a hello is answered with a new snake.</param>
public sealed class LoadRun(IPEndPoint server, int clients, Action<int, ushort>? joined = null)
{
    public const int MaxClients = 1000;
    public const int MaxSeconds = 600;

    private const int MaxDatagram = 65507;
    private const int ReceiveBytes = 64 * 1024;
    private const double InputPeriod = 1.0 / 30.0;
    private const double HelloRetry = 0.5;
    private const double SilenceSeconds = 5.0;
    private const int PlayersPerAddress = 8;
    private const int SmallScore = 1000;

    private readonly Player[] _players = [.. Enumerable.Range(0, clients).Select(i => new Player(i, server))];
    private readonly Dictionary<string, long> _failures = [];
    private readonly byte[] _buffer = new byte[ReceiveBytes];

    // A datagram is copied to the end of the one of these whose length leaves its start on an 8-byte
    // boundary: the verifier bounds every read by the buffer's end, and nothing is allocated per datagram.
    private readonly ByteBuffer[] _aligned = [.. Enumerable.Range(0, 8).Select(k => new ByteBuffer(new byte[ReceiveBytes + k]))];
    private long _deaths;
    private int _entered;
    private int _timedOut;
    private volatile bool _measuring;

    public long Failures => _failures.Values.Sum();

    /// <summary>True once the warm-up is over: from then on what the players receive is counted.</summary>
    public bool Measuring => _measuring;

    public void Run(TimeSpan warmup, TimeSpan measured)
    {
        var clock = Stopwatch.StartNew();
        double nextInput = 0;
        TimeSpan end = warmup + measured;
        while (clock.Elapsed < end)
        {
            double now = clock.Elapsed.TotalSeconds;
            _measuring = clock.Elapsed >= warmup;
            foreach (Player player in _players)
            {
                Receive(player, now);
                if (player.Id is null && player.Index <= _entered && now - player.LastHello >= HelloRetry)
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
        _measuring = false;
        foreach (Player player in _players)
        {
            player.Dispose();
        }
    }

    public string Summary(TimeSpan measured)
    {
        double seconds = Math.Max(1e-3, measured.TotalSeconds);
        ClientFigures[] all = [.. _players.Select(p => p.Figures)];
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"{_players.Length} clients, {measured.TotalSeconds:F1} s measured: {_players.Count(p => p.Id is not null)} connected at the end, {_timedOut} timed out, {_deaths} deaths seen");
        long snapshots = all.Sum(f => f.Sizes.Count);
        text.AppendLine(CultureInfo.InvariantCulture, $"snapshots {snapshots}, {all.Sum(f => f.Bytes) / seconds / _players.Length:F0} B/s per client");
        List<int> pooled = [.. all.SelectMany(f => f.Sizes)];
        pooled.Sort();
        text.AppendLine(CultureInfo.InvariantCulture, $"datagram bytes: median {Percentile(pooled, 0.5)}, p99 {Percentile(pooled, 0.99)}, max {Percentile(pooled, 1.0)}");
        text.AppendLine(_failures.Count == 0 ? "checks: all passed" : "checks failed: " + string.Join(", ", _failures.Select(f => $"{f.Key} x{f.Value}")));
        text.AppendLine("by score (last seen):  clients  median B  p99 B  max B  B/s per client  food/snapshot  snakes/snapshot");
        foreach ((string band, int low, int high) in new[] { ("under 1,000", int.MinValue, 999), ("1,000-9,999", 1000, 9999), ("10,000 and more", 10_000, int.MaxValue) })
        {
            ClientFigures[] members = [.. all.Where(f => f.Score >= low && f.Score <= high)];
            if (members.Length > 0)
            {
                text.AppendLine(Row($"  {band,-20}", members, seconds));
            }
        }
        text.AppendLine("each client (number, score last seen):  clients  median B  p99 B  max B  B/s  food/snapshot  snakes/snapshot");
        foreach ((ClientFigures figures, int index) in all.Select((f, i) => (f, i)).OrderByDescending(c => c.f.Score))
        {
            text.AppendLine(Row($"  {index,4} {figures.Score,7}", [figures], seconds));
        }
        return text.ToString();
    }

    private static string Row(string label, ClientFigures[] members, double seconds)
    {
        List<int> sizes = [.. members.SelectMany(f => f.Sizes)];
        sizes.Sort();
        long count = Math.Max(1, sizes.Count);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{label} {members.Length,4} {Percentile(sizes, 0.5),8} {Percentile(sizes, 0.99),6} {Percentile(sizes, 1.0),6} {members.Sum(f => f.Bytes) / seconds / members.Length,10:F0} {members.Sum(f => f.FoodListed) / (double)count,8:F1} {members.Sum(f => f.SnakesListed) / (double)count,8:F1}");
    }

    private static int Percentile(List<int> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(sorted.Count * p) - 1, 0, sorted.Count - 1)];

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
            if (n > MaxDatagram)
            {
                Fail("datagram not verified");
                continue;
            }
            ByteBuffer buffer = _aligned[n % _aligned.Length];
            int start = buffer.Length - n;
            _buffer.AsSpan(0, n).CopyTo(buffer.ToArraySegment(start, n));
            buffer.Position = start;
            if (_measuring)
            {
                player.Figures.Bytes += n;
            }
            player.LastHeard = now;
            Check(player, buffer, n, now);
        }
        // Connected, then five seconds without word: the server let this player go.
        if (player.Id is not null && now - player.LastHeard > SilenceSeconds)
        {
            _timedOut++;
            player.Id = null;
        }
    }

    /// <summary>Every client connected at the end, none timed out on the way, and every snapshot passed its checks.</summary>
    public bool Passed => Failures == 0 && _timedOut == 0 && _players.All(static p => p.Id is not null);

    /// <summary>Where client <paramref name="index"/> sends from: eight to an address of 127.0.0.0/8, as players behind a few routers, so that a room fills under its cap of players per address.</summary>
    internal static IPAddress AddressFor(int index)
    {
        int router = index / PlayersPerAddress;
        return new IPAddress([127, 1, (byte)(router / 250), (byte)(1 + (router % 250))]);
    }

    private void Check(Player player, ByteBuffer buffer, int length, double now)
    {
        if (!WireVerifier.VerifyServerMessage(buffer))
        {
            Fail("datagram not verified");
            return;
        }
        ServerMessage message = ServerMessage.GetRootAsServerMessage(buffer);
        if (message.MsgType == ServerMessageType.ServerHello && message.Msg<ServerHello>() is { } hello)
        {
            if (player.Id is null)
            {
                player.Id = hello.ClientId;
                _entered = Math.Max(_entered, player.Index + 1);
                joined?.Invoke(player.Index, hello.ClientId);
            }
            return;
        }
        if (message.MsgType != ServerMessageType.ServerWorldState || message.Msg<ServerWorldState>() is not { } world)
        {
            Fail("unexpected message");
            return;
        }
        bool ownSeen = false;
        int food = 0;
        int snakes = 0;
        for (int i = 0; i < world.ObjectStatesLength; i++)
        {
            NetworkObjectState state = world.ObjectStates(i)!.Value;
            switch (state.StateType)
            {
                case NetworkObjectStateType.NetworkSnakeState:
                    NetworkSnakeState snake = state.State<NetworkSnakeState>()!.Value;
                    CheckSnake(snake);
                    snakes++;
                    if (state.NetworkId == player.Id)
                    {
                        ownSeen = true;
                        player.Figures.Score = (int)snake.Score;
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
                    food++;
                    break;
                default:
                    Fail("unknown object state");
                    break;
            }
        }
        if (_measuring)
        {
            player.Figures.Sizes.Add(length);
            player.Figures.FoodListed += food;
            player.Figures.SnakesListed += snakes;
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
        private readonly SocketAddress _server;
        private readonly FlatBufferBuilder _builder = new(128);

        public Player(int index, IPEndPoint server)
        {
            Index = index;
            _server = server.Serialize();
            Socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                Socket.Bind(new IPEndPoint(AddressFor(index), 0));
            }
            catch (SocketException)
            {
                // A system that gives loopback only 127.0.0.1: all players share it.
                Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            }
            LastHello = double.NegativeInfinity;
        }

        public int Index { get; }

        public Socket Socket { get; }

        public ClientFigures Figures { get; } = new();

        public ushort? Id { get; set; }

        public bool Dead { get; set; }

        public double LastHello { get; set; }

        public double LastHeard { get; set; }

        public void SendHello(double now)
        {
            LastHello = now;
            _builder.Clear();
            StringOffset name = _builder.CreateString($"load {Index}");
            ClientHello.StartClientHello(_builder);
            ClientHello.AddPlayerName(_builder, name);
            Send((ushort)(Index % 8), ClientMessageType.ClientHello, ClientHello.EndClientHello(_builder).Value);
        }

        public void SendInput(double now)
        {
            if (Id is not { } id)
            {
                return;
            }
            double angle = (now * 0.8) + Index;
            _builder.Clear();
            ClientInputState.StartClientInputState(_builder);
            ClientInputState.AddDesiredMove(_builder, Vec2.CreateVec2(_builder, (float)Math.Cos(angle), (float)Math.Sin(angle)));
            // Turbo widens a turn fourfold and sweeps the head through whatever is near; a big snake, whose
            // body fills its neighbourhood, would soon die of it, and the match would lose its big players.
            ClientInputState.AddIsTurbo(_builder, ((int)now + Index) % 7 == 0 && Figures.Score < SmallScore);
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
                Socket.SendTo(_builder.DataBuffer.ToArraySegment(_builder.DataBuffer.Position, _builder.Offset).AsSpan(), SocketFlags.None, _server);
            }
            catch (SocketException)
            {
                // Nothing listening yet: the next hello tries again.
            }
        }
    }
}
