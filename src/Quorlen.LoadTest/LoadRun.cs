using System.Collections.Concurrent;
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
/// warm-up is over is counted for the summary. Through a matchmaker, each player first asks it for a
/// room and plays there, whenever its seat comes (not in order), and asks again after five seconds
/// without word from its room.
/// </summary>
public sealed class LoadRun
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
    private const int SioUdpConnReset = unchecked((int)0x9800000C);

    private readonly Player[] _players;
    private readonly bool _compact;
    private readonly Action<int, ushort>? _joined;
    private readonly Matchmaker? _matchmaker;
    private readonly ConcurrentQueue<(Player Player, IPEndPoint? Room, bool Moving)> _seats = new();
    private readonly Dictionary<string, long> _failures = [];
    private readonly byte[] _buffer = new byte[ReceiveBytes];

    // A datagram is copied to the end of the one of these whose length leaves its start on an 8-byte
    // boundary: the verifier bounds every read by the buffer's end, and nothing is allocated per datagram.
    private readonly ByteBuffer[] _aligned = [.. Enumerable.Range(0, 8).Select(k => new ByteBuffer(new byte[ReceiveBytes + k]))];
    private long _deaths;
    private int _entered;
    private int _timedOut;
    private int _moves;
    private int _seated;
    private double _seatedBy;
    private int _receivingAtEnd;
    private CancellationToken _stopping;
    private volatile bool _measuring;

    /// <param name="server">A server on this machine.</param>
    /// <param name="clients">How many players.</param>
    /// <param name="joined">Told each player's number and snake id whenever a hello is answered with a new snake.</param>
    /// <param name="compact">Ask for the compact form in every hello.</param>
    public LoadRun(IPEndPoint server, int clients, Action<int, ushort>? joined = null, bool compact = true)
        : this(clients, joined, null, compact)
    {
        foreach (Player player in _players)
        {
            player.MoveTo(server, 0);
        }
    }

    /// <param name="matchmaker">Where each player asks for its room.</param>
    /// <param name="clients">How many players.</param>
    /// <param name="compact">Ask for the compact form in every hello.</param>
    public LoadRun(Matchmaker matchmaker, int clients, bool compact = true)
        : this(clients, null, matchmaker ?? throw new ArgumentNullException(nameof(matchmaker)), compact)
    {
    }

    private LoadRun(int clients, Action<int, ushort>? joined, Matchmaker? matchmaker, bool compact)
    {
        _players = [.. Enumerable.Range(0, clients).Select(i => new Player(i, compact))];
        _compact = compact;
        _joined = joined;
        _matchmaker = matchmaker;
    }

    public long Failures => _failures.Values.Sum();

    /// <summary>True once the warm-up is over: from then on what the players receive is counted.</summary>
    public bool Measuring => _measuring;

    /// <summary>Players given a new room after five seconds without word from theirs (through a matchmaker only).</summary>
    public int Moves => _moves;

    /// <summary>Players that got a snapshot in the last second of the run.</summary>
    public int ReceivingAtEnd => _receivingAtEnd;

    public void Run(TimeSpan warmup, TimeSpan measured)
    {
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        _stopping = stop.Token;
        if (_matchmaker is not null)
        {
            foreach (Player player in _players)
            {
                AskForSeat(player, moving: false);
            }
        }
        double nextInput = 0;
        TimeSpan end = warmup + measured;
        while (clock.Elapsed < end)
        {
            double now = clock.Elapsed.TotalSeconds;
            _measuring = clock.Elapsed >= warmup;
            TakeSeats(now);
            foreach (Player player in _players)
            {
                Receive(player, now);
                if (player.Socket is not null && player.Id is null && !player.Asking
                    && (_matchmaker is not null || player.Index <= _entered) && now - player.LastHello >= HelloRetry)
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
        double last = clock.Elapsed.TotalSeconds;
        _receivingAtEnd = _players.Count(p => last - p.LastSnapshot <= 1.0);
        stop.Cancel();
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
        text.AppendLine(CultureInfo.InvariantCulture, $"form: {(_compact ? "compact" : "full")} asked for; {_players.Count(p => p.SpeaksCompact)} clients speaking the compact form at the end; {_players.Sum(p => p.Late)} late compact datagrams left unapplied");
        text.AppendLine(CultureInfo.InvariantCulture, $"snapshots {snapshots}, {all.Sum(f => f.Bytes) / seconds / _players.Length:F0} B/s ({all.Sum(f => f.Bytes) * 8 / seconds / _players.Length / 1000:F1} kbit/s) per client");
        List<int> pooled = [.. all.SelectMany(f => f.Sizes)];
        pooled.Sort();
        text.AppendLine(CultureInfo.InvariantCulture, $"datagram bytes: median {Percentile(pooled, 0.5)}, p99 {Percentile(pooled, 0.99)}, max {Percentile(pooled, 1.0)}");
        text.AppendLine(_failures.Count == 0 ? "checks: all passed" : "checks failed: " + string.Join(", ", _failures.Select(f => $"{f.Key} x{f.Value}")));
        if (_matchmaker is { } matchmaker)
        {
            AppendMatchmaker(text, matchmaker);
        }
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

    private void AppendMatchmaker(StringBuilder text, Matchmaker matchmaker)
    {
        IReadOnlyList<double> latencies = matchmaker.Latencies;
        IReadOnlyDictionary<string, int> failures = matchmaker.Failures;
        string failed = failures.Count == 0 ? "" : " (" + string.Join(", ", failures.OrderByDescending(f => f.Value).Select(f => $"{f.Key} x{f.Value}")) + ")";
        string said = matchmaker.LastError is { } error ? $"; last 503 said \"{error}\"" : "";
        text.AppendLine(CultureInfo.InvariantCulture, $"matchmaker {matchmaker.JoinUrl}: {latencies.Count} joins, latency median {Matchmaker.Percentile(latencies, 0.5):F1} ms, p99 {Matchmaker.Percentile(latencies, 0.99):F1} ms; {failures.Values.Sum()} joins failed{failed}, {matchmaker.GaveUp} clients gave up{said}");
        text.AppendLine(CultureInfo.InvariantCulture, $"seated {_seated} of {_players.Length} clients within {_seatedBy:F2} s of the start; moved to a new room after {SilenceSeconds:F0} s without word: {_moves}");
        text.AppendLine(CultureInfo.InvariantCulture, $"receiving snapshots in the last second: {_receivingAtEnd} of {_players.Length} clients");
        text.AppendLine("sent to each room:  clients");
        foreach ((IPEndPoint room, int sent) in matchmaker.SentTo.OrderBy(r => r.Key.ToString(), StringComparer.Ordinal))
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"  {room,-22} {sent,4}");
        }
    }

    /// <summary>Asks the matchmaker for a seat on the thread pool; the answer is taken on the run's thread.</summary>
    private void AskForSeat(Player player, bool moving)
    {
        player.Asking = true;
        IPAddress from = AddressFor(player.Index);
        CancellationToken stopping = _stopping;
        _ = Task.Run(async () =>
        {
            try
            {
                _seats.Enqueue((player, await _matchmaker!.JoinAsync(from, stopping).ConfigureAwait(false), moving));
            }
            catch (OperationCanceledException)
            {
                // The run is over.
            }
        }, CancellationToken.None);
    }

    private void TakeSeats(double now)
    {
        while (_seats.TryDequeue(out (Player Player, IPEndPoint? Room, bool Moving) seat))
        {
            seat.Player.Asking = false;
            if (seat.Room is { } room)
            {
                if (seat.Moving)
                {
                    _moves++;
                }
                else
                {
                    _seated++;
                    _seatedBy = now;
                }
                seat.Player.MoveTo(room, now);
            }
            else
            {
                // Every call failed (the matchmaker counted them): the player stays out.
                seat.Player.Leave();
            }
        }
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
        if (player.Socket is null)
        {
            return;
        }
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
        if (_matchmaker is not null)
        {
            // Five seconds without word, connected or not: the room is gone (its process died), so ask for another.
            if (!player.Asking && now - player.LastHeard > SilenceSeconds)
            {
                player.Id = null;
                AskForSeat(player, moving: true);
            }
            return;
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
        switch (message.MsgType)
        {
            case ServerMessageType.ServerHello when message.Msg<ServerHello>() is { } hello:
                if (player.Id is null)
                {
                    player.Greeted(hello);
                    _entered = Math.Max(_entered, player.Index + 1);
                    _joined?.Invoke(player.Index, hello.ClientId);
                }
                return;
            case ServerMessageType.ServerWorldState when message.Msg<ServerWorldState>() is { } world:
                CheckFull(player, world, length, now);
                return;
            case ServerMessageType.CompactWorldState when message.Msg<CompactWorldState>() is { } delta:
                CheckCompact(player, delta, length, now);
                return;
            default:
                Fail("unexpected message");
                return;
        }
    }

    private void CheckFull(Player player, ServerWorldState world, int length, double now)
    {
        player.LastSnapshot = now;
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
                        OwnSnake(player, (int)snake.Score, snake.IsDead);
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
        Count(player, length, food, snakes);
        if (!ownSeen && player.Id is not null)
        {
            OwnSnakeGone(player, now);
        }
    }

    /// <summary>A compact datagram: at most 1200 bytes, decoded whole into the player's picture of what it holds, acknowledged.</summary>
    private void CheckCompact(Player player, CompactWorldState delta, int length, double now)
    {
        player.LastSnapshot = now;
        if (length > CompactForm.MaxDatagramBytes)
        {
            Fail("compact datagram over 1200 bytes");
        }
        if (!player.Acks.IsNewer(delta.Sequence))
        {
            // Reordered on the way: the server sends what it held again.
            player.Late++;
            return;
        }
        if (!player.Decoder.TryDecode(delta, player.Update, out string? problem))
        {
            Fail("compact datagram refused: " + problem);
            return;
        }
        player.Acks.Take(delta.Sequence);
        WorldUpdate update = player.Update;
        bool ownGone = false;
        foreach (ushort id in update.Removed)
        {
            ownGone |= id == player.Id;
            player.Held.Remove(id);
        }
        foreach (FoodUpdate food in update.Food)
        {
            player.Held[food.Id] = NetworkObjectStateType.NetworkFoodState;
        }
        foreach (SnakeUpdate snake in update.Snakes)
        {
            player.Held[snake.Id] = NetworkObjectStateType.NetworkSnakeState;
            if (snake.Id == player.Id)
            {
                OwnSnake(player, snake.Score, snake.Dead);
            }
        }
        foreach (BoardUpdate board in update.Boards)
        {
            ReadOnlySpan<BoardRow> rows = update.RowsOf(board);
            for (int j = 1; j < rows.Length; j++)
            {
                if (rows[j].Score > rows[j - 1].Score)
                {
                    Fail("scoreboard not best first");
                }
            }
        }
        int snakes = 0;
        foreach (NetworkObjectStateType kind in player.Held.Values)
        {
            snakes += kind == NetworkObjectStateType.NetworkSnakeState ? 1 : 0;
        }
        Count(player, length, player.Held.Count - snakes, snakes);
        if (ownGone && player.Id is not null)
        {
            OwnSnakeGone(player, now);
        }
    }

    private void Count(Player player, int length, int food, int snakes)
    {
        if (_measuring)
        {
            player.Figures.Sizes.Add(length);
            player.Figures.FoodListed += food;
            player.Figures.SnakesListed += snakes;
        }
    }

    private void OwnSnake(Player player, int score, bool dead)
    {
        player.Figures.Score = score;
        if (dead && !player.Dead)
        {
            player.Dead = true;
            _deaths++;
        }
    }

    /// <summary>Gone after its death: say hello again for a new snake.</summary>
    private void OwnSnakeGone(Player player, double now)
    {
        if (!player.Dead)
        {
            Fail("own snake missing while alive");
        }
        player.Id = null;
        player.Dead = false;
        player.LastHello = now - HelloRetry;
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
        private readonly FlatBufferBuilder _builder = new(128);
        private readonly bool _asksCompact;
        private SocketAddress? _server;
        private ulong _secret;

        public Player(int index, bool compact)
        {
            Index = index;
            _asksCompact = compact;
            Decoder = new CompactFormDecoder(id => Held.GetValueOrDefault(id));
        }

        public int Index { get; }

        /// <summary>What the compact form's datagrams told it it holds, by id; the acknowledgements of them; where they are read.</summary>
        public Dictionary<int, NetworkObjectStateType> Held { get; } = [];

        public CompactAcks Acks { get; } = new();

        public CompactFormDecoder Decoder { get; }

        public WorldUpdate Update { get; } = new();

        public bool SpeaksCompact => _secret != 0;

        /// <summary>Compact datagrams that came after a newer one and were left unapplied.</summary>
        public long Late { get; set; }

        /// <summary>The socket to its room; none while it has no room.</summary>
        public Socket? Socket { get; private set; }

        /// <summary>A call to the matchmaker for its seat is on its way.</summary>
        public bool Asking { get; set; }

        public ClientFigures Figures { get; } = new();

        public ushort? Id { get; set; }

        public bool Dead { get; set; }

        public double LastHello { get; set; }

        public double LastHeard { get; set; }

        public double LastSnapshot { get; set; } = double.NegativeInfinity;

        /// <summary>Plays in the room at <paramref name="server"/> from now on, from a fresh socket, so that nothing of the last room's reaches it.</summary>
        public void MoveTo(IPEndPoint server, double now)
        {
            Leave();
            _server = server.Serialize();
            Socket = new Socket(server.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            if (OperatingSystem.IsWindows())
            {
                // Windows reports a closed port (a room that died) as an error on the next receive; other systems let it pass.
                Socket.IOControl(SioUdpConnReset, [0, 0, 0, 0], null);
            }
            bool loopback = IPAddress.IsLoopback(server.Address);
            if (server.AddressFamily == AddressFamily.InterNetworkV6)
            {
                Socket.Bind(new IPEndPoint(loopback ? IPAddress.IPv6Loopback : IPAddress.IPv6Any, 0));
            }
            else if (!loopback)
            {
                // Another address of this machine: the system picks the source, and the room sees one address.
                Socket.Bind(new IPEndPoint(IPAddress.Any, 0));
            }
            else
            {
                try
                {
                    Socket.Bind(new IPEndPoint(AddressFor(Index), 0));
                }
                catch (SocketException)
                {
                    // A system that gives loopback only 127.0.0.1: all players share it.
                    Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                }
            }
            LastHello = double.NegativeInfinity;
            LastHeard = now;
        }

        public void Leave()
        {
            Socket?.Dispose();
            Socket = null;
            _server = null;
            _secret = 0;
            Id = null;
            Dead = false;
        }

        /// <summary>Its snake's id, and the form the server speaks from now on: the server then takes it to hold nothing.</summary>
        public void Greeted(ServerHello hello)
        {
            Id = hello.ClientId;
            _secret = hello.Protocol == CompactForm.Version ? hello.Secret : 0;
            Held.Clear();
            Acks.Reset();
        }

        public void SendHello(double now)
        {
            LastHello = now;
            _builder.Clear();
            StringOffset name = _builder.CreateString($"load {Index}");
            ClientHello.StartClientHello(_builder);
            ClientHello.AddPlayerName(_builder, name);
            ClientHello.AddProtocol(_builder, _asksCompact ? CompactForm.Version : (byte)0);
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
            ClientInputState.AddAck(_builder, Acks.Ack);
            ClientInputState.AddAckBits(_builder, Acks.Bits);
            Send(id, ClientMessageType.ClientInputState, ClientInputState.EndClientInputState(_builder).Value);
        }

        /// <summary>Closes its socket, keeping what it was at the end for the summary.</summary>
        public void Dispose() => Socket?.Dispose();

        private void Send(ushort clientId, ClientMessageType type, int body)
        {
            ClientMessage.StartClientMessage(_builder);
            ClientMessage.AddClientId(_builder, clientId);
            ClientMessage.AddMsgType(_builder, type);
            ClientMessage.AddMsg(_builder, body);
            ClientMessage.AddSecret(_builder, _secret);
            _builder.Finish(ClientMessage.EndClientMessage(_builder).Value);
            if (Socket is null || _server is null)
            {
                return;
            }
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
