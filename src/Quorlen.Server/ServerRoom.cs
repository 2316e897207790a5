using System.Net;
using System.Numerics;
using Google.FlatBuffers;
using Microsoft.Extensions.Logging;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Net;
using quorlen.flatbuffers;

namespace Quorlen.Server;

/// <summary>
/// One match on the server: a headless engine running the snake model of a single-player match, whose
/// player snakes are steered by the endpoints that said hello; sessions, input, time-outs, top-ups,
/// and a snapshot to each player every few ticks, players taking turns.
/// </summary>
/// <remarks>
/// Not thread-safe: datagrams are handed in and ticks are run by one thread at a time, the engine's. Within
/// a tick, once the world has stepped, the snapshots may be built and sent by several threads
/// (<see cref="ServerOptions.SnapshotThreads"/>) while the room's state stands still.
/// </remarks>
internal sealed class ServerRoom : IDisposable
{
    /// <summary>Every changed ring slot is sent in this many consecutive snapshots to each player, so that up to this many less one lost in a row heal.</summary>
    public const int RepeatSnapshots = 8;

    /// <summary>A player's endpoint is answered this many hellos a second at most: the game repeats its hello twice a second until answered.</summary>
    public const float HellosPerSecondPerSession = 2f;

    /// <summary>A room full of players, or an address with all it may have, says so in the log at most once in this many seconds.</summary>
    public const int FullLogSeconds = 10;

    /// <summary>No client message comes near this; anything larger is not read.</summary>
    public const int MaxClientDatagram = 1024;

    private const int MinClientDatagram = 8;
    private const float BotSpawnMin = 0.25f;
    private const float BotSpawnMax = 0.9f;
    private const int SpawnTries = 8;

    /// <summary>A grown snake's coil wants much more room than a new snake, so more places are tried for it.</summary>
    private const int GrowTries = 64;
    private const float GrowEdgeMargin = 6f;
    private const int MaxPooledFood = 20_000;

    private readonly ServerOptions _options;
    private readonly DatagramSender _send;
    private readonly ILogger _logger;
    private readonly GameEngine _engine;
    private readonly GameWorld _world;
    private readonly FoodState _foodTemplate;
    private readonly SnakeState _playerTemplate;
    private readonly SnakeState _botTemplate;
    private readonly IdAllocator _snakeIds;
    private readonly IdAllocator _foodIds;
    private readonly List<SnakeEntry> _snakes = [];
    private readonly Dictionary<ushort, SnakeEntry> _snakesById = [];
    private readonly Dictionary<IPEndPoint, ServerSession> _sessions = [];
    private readonly List<ServerSession> _sessionList = [];
    private readonly Dictionary<IPAddress, int> _playersPerAddress = [];
    private readonly AddressRateLimiter _limiter;
    private readonly SnapshotWriter[] _writers;
    private readonly ParallelOptions _parallel;
    private readonly Action<int> _writeDueWith;
    private readonly List<ServerSession> _due = [];
    private SentSnapshot[] _sent = [];
    private int _nextDue;
    private readonly List<SnakeEntry> _ranking = [];
    private readonly List<int> _snapshotSizes = [];
    private readonly Stack<ServerFood> _foodPool = new();
    private readonly byte[]?[] _datagramCopies = new byte[]?[MaxClientDatagram + 1];
    private readonly ByteBuffer?[] _datagramBuffers = new ByteBuffer?[MaxClientDatagram + 1];
    private readonly float _dt;
    private uint? _lastFullRoomLogTick;
    private uint? _lastFullAddressLogTick;
    private int _nextSnapshotPhase;

    public ServerRoom(ServerOptions options, DatagramSender send, ILogger logger)
    {
        _options = options;
        _send = send;
        _logger = logger;
        _dt = 1f / options.TickRate;
        SnapshotInterval = options.SnapshotInterval;
        RepeatTicks = RepeatSnapshots * SnapshotInterval;
        _limiter = new AddressRateLimiter(options.TickRate, options.HellosPerSecondPerAddress, options.DatagramsPerSecondPerAddress);
        Food = new FoodGrid(WorldRadius);
        ulong seed = options.Seed ?? (ulong)System.Random.Shared.NextInt64();
        _engine = new GameEngine(seed);
        // Apart from the world's generator, so that ids take nothing from a seeded world's draws.
        var ids = new System.Random(unchecked((int)seed ^ (int)(seed >> 32)));
        _snakeIds = new IdAllocator(NetworkIds.FirstSnake, NetworkIds.LastSnake, ids);
        _foodIds = new IdAllocator(NetworkIds.FirstFood, NetworkIds.LastFood, ids);
        _engine.Log.Attach(new EngineLogForwarder(logger));
        _engine.SetSingleton(this);
        using CurrentScope scope = _engine.MakeCurrent();
        GameObject world = _engine.CreateObject("World");
        world.Tag = Tags.World;
        _world = world.AddComponent<GameWorld>();
        _world.worldRadius = WorldRadius;
        world.AddComponent<EatenFoodRecycler>();
        _foodTemplate = FoodTemplate(_engine);
        _playerTemplate = SnakeTemplate(_engine, bot: false);
        _botTemplate = SnakeTemplate(_engine, bot: true);
        _writers = [.. Enumerable.Range(0, Math.Max(1, options.SnapshotThreads)).Select(_ => new SnapshotWriter(this))];
        _parallel = new ParallelOptions { MaxDegreeOfParallelism = _writers.Length };
        _writeDueWith = w => WriteDue(_writers[w]);
    }

    public float WorldRadius => GameConfig.WORLD_RADIUS_REMOTE;

    public ServerOptions Options => _options;

    public ServerStats Stats { get; } = new();

    /// <summary>Ticks run so far; the room's clock (seconds are ticks ÷ tick rate).</summary>
    public uint TickNumber { get; private set; }

    public GameEngine Engine => _engine;

    public FoodGrid Food { get; }

    public IReadOnlyList<SnakeEntry> Snakes => _snakes;

    public IReadOnlyList<ServerSession> Sessions => _sessionList;

    /// <summary>The live snakes, best score first, as this tick's scoreboard shows them.</summary>
    public IReadOnlyList<SnakeEntry> Ranking => _ranking;

    public int PlayerCount => _sessions.Count;

    public int BotCount { get; private set; }

    public float DeltaTime => _dt;

    /// <summary>Ticks between two snapshots to the same player.</summary>
    public int SnapshotInterval { get; }

    /// <summary>How long a changed slot keeps being sent: <see cref="RepeatSnapshots"/> of one player's snapshots.</summary>
    public int RepeatTicks { get; }

    /// <summary>Sizes of the snapshots sent since the last call; the caller takes the list's contents.</summary>
    public List<int> SnapshotSizes => _snapshotSizes;

    public SnakeEntry? FindSnake(ushort id) => _snakesById.GetValueOrDefault(id);

    public ServerSession? FindSession(IPEndPoint endPoint) => _sessions.GetValueOrDefault(endPoint);

    /// <summary>Handles one received datagram: checked, rate-limited, then read. Nothing is trusted.</summary>
    public void HandleDatagram(ReadOnlySpan<byte> data, IPEndPoint from)
    {
        Stats.DatagramsIn++;
        Stats.BytesIn += data.Length;
        if (data.Length > MaxClientDatagram)
        {
            Stats.DroppedOversized++;
            return;
        }
        ServerSession? session = _sessions.GetValueOrDefault(from);
        // A player's endpoint spends its own allowance; others from its address, however many, share the address's.
        bool allowed = session is not null
            ? session.Datagrams.TryTake(TickNumber, _options.TickRate)
            : _limiter.TryTakeDatagram(from.Address, _playersPerAddress.GetValueOrDefault(from.Address), TickNumber);
        if (!allowed)
        {
            Stats.DroppedRateLimited++;
            return;
        }
        if (data.Length < MinClientDatagram)
        {
            Stats.DroppedMalformed++;
            return;
        }
        ByteBuffer buffer = ReusedBuffer(data);
        if (!WireVerifier.VerifyClientMessage(buffer))
        {
            Stats.DroppedMalformed++;
            return;
        }
        ClientMessage message = ClientMessage.GetRootAsClientMessage(buffer);
        switch (message.MsgType)
        {
            case ClientMessageType.ClientHello when message.Msg<ClientHello>() is { } hello:
                HandleHello(from, session, message.ClientId, hello);
                break;
            case ClientMessageType.ClientInputState when message.Msg<ClientInputState>() is { } input:
                HandleInput(session, message.ClientId, input);
                break;
            // The game never says goodbye, and a goodbye with a forged source would end someone else's
            // session: a session ends by silence alone. Like every tag given no meaning, it is dropped.
            default:
                Stats.DroppedUnknownType++;
                break;
        }
    }

    /// <summary>One tick: time-outs, top-ups, one engine frame, then a snapshot to each player whose turn it is and who has shown it receives.</summary>
    public void Step()
    {
        using CurrentScope scope = _engine.MakeCurrent();
        TickNumber++;
        ExpireSessions();
        TopUpFood();
        TopUpBots();
        _engine.Step(_dt);
        foreach (SnakeEntry entry in _snakes)
        {
            entry.Observe(TickNumber, RepeatTicks);
        }
        RetireDead();
        UpdateViews();
        Rank();
        SendSnapshots();
        if (TickNumber % (uint)(_options.TickRate * 10) == 0)
        {
            _limiter.Purge(TickNumber);
        }
    }

    /// <summary>A computer snake laid at <paramref name="at"/>, for tests and benchmarks that want a crowd in one place.</summary>
    internal SnakeEntry? SpawnBot(Vector2 at)
    {
        using CurrentScope scope = _engine.MakeCurrent();
        SnakeEntry? entry = SpawnSnake(null, at);
        if (entry is not null)
        {
            BotCount++;
        }
        return entry;
    }

    /// <summary>
    /// A food item at <paramref name="at"/>, taken from the pool of eaten ones when there is one: copying
    /// the template costs far more, and a big snake's death leaves thousands at once. None when every
    /// food id is in use.
    /// </summary>
    internal ServerFood? SpawnFood(Vector2 at, int weight)
    {
        if (!_foodIds.TryAllocate(out ushort id))
        {
            return null;
        }
        ServerFood food;
        if (_foodPool.Count > 0)
        {
            food = _foodPool.Pop();
            food.Place(at, weight);
            food.GameObject.SetActive(true);
        }
        else
        {
            food = _engine.Instantiate(_foodTemplate, new Vector3(at, 0f)).GetComponent<ServerFood>()!;
            food.Room = this;
            food.Place(at, weight);
        }
        food.NetworkId = id;
        Food.Add(food);
        return food;
    }

    /// <summary>An eaten item leaves the world and waits in the pool.</summary>
    internal void RecycleFood(ServerFood food)
    {
        RemoveFood(food);
        if (_foodPool.Count < MaxPooledFood)
        {
            food.GameObject.SetActive(false);
            _foodPool.Push(food);
        }
        else
        {
            _engine.Destroy(food.GameObject);
        }
    }

    internal void RemoveFood(ServerFood food)
    {
        if (food.GridCell < 0)
        {
            return;
        }
        Food.Remove(food);
        _foodIds.Release(food.NetworkId);
    }

    internal void OnSnakeDestroyed(ServerSnakeBody body)
    {
        if (body.Entry is { IsDead: false } entry)
        {
            entry.MarkDead(TickNumber);
            Stats.Deaths++;
            if (entry.IsBot)
            {
                BotCount--;
            }
        }
    }

    public void Dispose() => _engine.Quit();

    /// <summary>
    /// The datagram copied into a buffer kept for its exact length: the verifier bounds every read by the
    /// buffer's length, and a buffer per length costs nothing per datagram once the sizes in use are met.
    /// </summary>
    private ByteBuffer ReusedBuffer(ReadOnlySpan<byte> data)
    {
        byte[] copy = _datagramCopies[data.Length] ??= new byte[data.Length];
        data.CopyTo(copy);
        ByteBuffer buffer = _datagramBuffers[data.Length] ??= new ByteBuffer(copy);
        buffer.Position = 0;
        return buffer;
    }

    private void HandleHello(IPEndPoint from, ServerSession? session, ushort clientId, ClientHello hello)
    {
        // A player's own hello (to come back after a death) is paid for from its own allowance; newcomers share their address's.
        if (session is not null ? !session.Hellos.TryTake(TickNumber, _options.TickRate) : !_limiter.TryTakeHello(from.Address, TickNumber))
        {
            Stats.DroppedRateLimited++;
            return;
        }
        Stats.Hellos++;
        bool isNew = session is null;
        if (session is null)
        {
            if (_sessions.Count >= _options.MaxPlayers)
            {
                Stats.DroppedRoomFull++;
                LogRoomFull(from);
                return;
            }
            if (_playersPerAddress.GetValueOrDefault(from.Address) >= _options.MaxPlayersPerAddress)
            {
                Stats.DroppedAddressFull++;
                LogAddressFull(from);
                return;
            }
            session = new ServerSession(from, TickNumber)
            {
                Datagrams = new TokenBucket(_options.DatagramsPerSecondPerSession, TickNumber),
                Hellos = new TokenBucket(HellosPerSecondPerSession, TickNumber),
                Name = PlayerNames.Sanitize(hello.PlayerName),
                Skin = PlayerNames.Skin(clientId),
                SnapshotPhase = _nextSnapshotPhase,
            };
            _nextSnapshotPhase = (_nextSnapshotPhase + 1) % SnapshotInterval;
        }
        if (session.Snake is null || session.Snake.IsDead)
        {
            bool respawn = !isNew;
            using CurrentScope scope = _engine.MakeCurrent();
            SnakeEntry? entry = SpawnSnake(session, PlayerSpawnPoint());
            if (entry is null)
            {
                Stats.DroppedRoomFull++;
                LogRoomFull(from);
                return;
            }
            if (respawn)
            {
                Stats.Respawns++;
            }
            session.Snake = entry;
            session.Confirmed = false;
            session.ViewCentre = entry.HeadPosition;
        }
        if (isNew)
        {
            _sessions[from] = session;
            _sessionList.Add(session);
            _playersPerAddress[from.Address] = _playersPerAddress.GetValueOrDefault(from.Address) + 1;
            _logger.LogInformation("Player '{Name}' joined from {EndPoint} as snake {Id}", session.Name, from, session.Snake.Id);
        }
        Send(_writers[0].WriteHello(session.Snake.Id, (byte)Math.Min(_options.TickRate, byte.MaxValue)), from);
    }

    private void HandleInput(ServerSession? session, ushort clientId, ClientInputState input)
    {
        if (session is null)
        {
            Stats.DroppedUnsolicited++;
            return;
        }
        SnakeEntry? snake = session.Snake;
        if (snake is null || clientId != snake.Id)
        {
            Stats.DroppedForged++;
            return;
        }
        Stats.Inputs++;
        // A client sends input 20 to 30 times a second: a longer silence is an outage, which has likely
        // taken snapshots with it too.
        if (TickNumber - session.LastHeardTick > RepeatTicks && session.LastSnapshotTick != 0)
        {
            session.ResyncPending = true;
        }
        session.LastHeardTick = TickNumber;
        session.Confirmed = true;
        if (!snake.IsDead && snake.Snake.GetComponent<RemoteSnakeInput>() is { } steering)
        {
            Vec2? move = input.DesiredMove;
            steering.SetInput(move is { } m ? new Vector2(m.X, m.Y) : Vector2.Zero, input.IsTurbo);
        }
    }

    private void EndSession(ServerSession session)
    {
        _sessions.Remove(session.EndPoint);
        _sessionList.Remove(session);
        int left = _playersPerAddress.GetValueOrDefault(session.EndPoint.Address) - 1;
        if (left > 0)
        {
            _playersPerAddress[session.EndPoint.Address] = left;
        }
        else
        {
            _playersPerAddress.Remove(session.EndPoint.Address);
        }
        if (session.Snake is { IsDead: false } snake)
        {
            _engine.Destroy(snake.Snake.GameObject);
        }
    }

    private void ExpireSessions()
    {
        int timeout = _options.TimeoutTicks;
        for (int i = _sessionList.Count - 1; i >= 0; i--)
        {
            ServerSession session = _sessionList[i];
            if (TickNumber - session.LastHeardTick > timeout)
            {
                Stats.TimedOut++;
                _logger.LogInformation("Player '{Name}' at {EndPoint} timed out", session.Name, session.EndPoint);
                EndSession(session);
            }
        }
    }

    private void TopUpFood()
    {
        int missing = _options.Food - Food.Count;
        if (missing <= 0)
        {
            return;
        }
        // The first tick fills the world; after that food comes back gradually, as if it grew.
        int batch = TickNumber <= 1 ? missing : Math.Min(missing, Math.Max(20, _options.Food / 50));
        float radius = WorldRadius * 0.98f;
        for (int i = 0; i < batch; i++)
        {
            // Even over the area, unlike the single-player scatter, so that every view costs about the same.
            float angle = _engine.Random.Range(0f, MathF.Tau);
            float r = radius * MathF.Sqrt(_engine.Random.Range(0f, 1f));
            var at = new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
            SpawnFood(at, (int)_engine.Random.Range(2f, 8f));
        }
    }

    private void TopUpBots()
    {
        int wanted = Math.Max(0, _options.Bots - _sessions.Count);
        if (BotCount < wanted)
        {
            // One a tick, so a refill never makes one tick slow; never onto a snake, which one of the two would not survive.
            if (SpawnSnake(null, BotSpawnPoint()) is not null)
            {
                BotCount++;
            }
        }
        else if (BotCount > wanted)
        {
            RetireBot();
        }
    }

    /// <summary>
    /// Players have taken a computer snake's place: the smallest one goes (one a tick, as refills come),
    /// since every snake costs the engine and every view whether anyone plays with it or not.
    /// </summary>
    private void RetireBot()
    {
        SnakeEntry? smallest = null;
        foreach (SnakeEntry entry in _snakes)
        {
            if (entry.IsBot && !entry.IsDead && !entry.Snake.GameObject.IsDestroyed && (smallest is null || entry.Score < smallest.Score))
            {
                smallest = entry;
            }
        }
        if (smallest is not null)
        {
            _engine.Destroy(smallest.Snake.GameObject);
        }
    }

    private SnakeEntry? SpawnSnake(ServerSession? owner, Vector2 at)
    {
        if (!_snakeIds.TryAllocate(out ushort id))
        {
            return null;
        }
        SnakeState snake = _engine.Instantiate(owner is null ? _botTemplate : _playerTemplate);
        // A fresh start line at the spawn point only, so no segment runs back to the origin.
        snake.InitBackbone();
        snake.SetRandomStartBackbone(at);
        FaceAlongStartLine(snake);
        if (owner is not null)
        {
            snake.name = owner.Name;
            snake.snakeSkinID = owner.Skin;
        }
        else
        {
            snake.snakeSkinID = _engine.Random.Range(0, GameConfig.NUM_SNAKE_SKINS);
        }
        ServerSnakeBody body = snake.GetComponent<ServerSnakeBody>()!;
        body.UpdateBodyTrigger();
        var entry = new SnakeEntry(id, snake, body, owner);
        body.Entry = entry;
        _snakes.Add(entry);
        _snakesById[id] = entry;
        entry.Observe(TickNumber, RepeatTicks);
        return entry;
    }

    /// <summary>
    /// Gives a live snake <paramref name="score"/> and the body that score makes, coiled where the room has
    /// most space for it, as if it had grown there: how the load tool and the
    /// benchmarks make a match's big snakes without playing for minutes. Call between ticks.
    /// </summary>
    internal void GrowSnake(SnakeEntry entry, int score)
    {
        if (entry.IsDead || entry.Snake.GameObject.IsDestroyed)
        {
            return;
        }
        using CurrentScope scope = _engine.MakeCurrent();
        SnakeState snake = entry.Snake;
        snake.score = score;
        // Anywhere the whole coil and the head's turning stay inside the world.
        float reach = MathF.Max(0f, WorldRadius - GrowEdgeMargin - SnakeCoil.Radius(snake.GetSnakeLength(), snake.GetSnakeThickness()));
        Vector2 centre = ClearestOf(() => _world.GenerateRandomWorldPoint(0f, reach), GrowTries, except: entry);
        snake.InitBackbone();
        foreach (Vector2 point in SnakeCoil.Points(centre, snake.GetSnakeLength(), snake.GetSnakeThickness()))
        {
            snake.AddBackboneHeadPoint(point);
        }
        FaceAlongStartLine(snake);
        entry.Body.UpdateBodyTrigger();
        entry.Observe(TickNumber, RepeatTicks);
    }

    /// <summary>Lays a snake's start line afresh from <paramref name="tail"/> along the unit <paramref name="direction"/>, as if it had entered there; how tests set snakes side by side.</summary>
    internal void PlaceSnake(SnakeEntry entry, Vector2 tail, Vector2 direction)
    {
        entry.Snake.InitBackbone();
        entry.Snake.SetStartBackbone(tail, direction);
        FaceAlongStartLine(entry.Snake);
        entry.Body.UpdateBodyTrigger();
    }

    private static void FaceAlongStartLine(SnakeState snake)
    {
        snake.FaceAlong(snake.GetHeadPosition() - snake.GetBackbonePoint(1));
        snake.CenterPositionOnHead();
    }

    /// <summary>A random point near the middle, as far from every other snake as a few tries find.</summary>
    private Vector2 PlayerSpawnPoint() => ClearestOf(() =>
    {
        float angle = _engine.Random.Range(0f, MathF.Tau);
        float r = _options.PlayerSpawnRadius * MathF.Sqrt(_engine.Random.Range(0f, 1f));
        return new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
    });

    /// <summary>A random point of the ring where computer snakes enter, as far from every other snake as a few tries find.</summary>
    private Vector2 BotSpawnPoint() =>
        ClearestOf(() => _world.GenerateRandomWorldPoint(WorldRadius * BotSpawnMin, WorldRadius * BotSpawnMax));

    /// <summary>The best of a few drawn points: the one farthest from every living snake's body (but <paramref name="except"/>'s).</summary>
    private Vector2 ClearestOf(Func<Vector2> draw, int tries = SpawnTries, SnakeEntry? except = null)
    {
        Vector2 best = Vector2.Zero;
        float bestClearance = -1f;
        for (int i = 0; i < tries; i++)
        {
            Vector2 p = draw();
            float clearance = float.MaxValue;
            foreach (SnakeEntry other in _snakes)
            {
                if (!other.IsDead && other != except)
                {
                    clearance = MathF.Min(clearance, other.DistanceSquaredTo(p));
                }
            }
            if (clearance > bestClearance)
            {
                bestClearance = clearance;
                best = p;
            }
        }
        return best;
    }

    private void RetireDead()
    {
        uint linger = (uint)_options.TickRate;
        for (int i = _snakes.Count - 1; i >= 0; i--)
        {
            SnakeEntry entry = _snakes[i];
            if (entry.IsDead && TickNumber - entry.DiedTick >= linger)
            {
                _snakes.RemoveAt(i);
                _snakesById.Remove(entry.Id);
                _snakeIds.Release(entry.Id);
                if (entry.Owner is { } owner && owner.Snake == entry)
                {
                    owner.Snake = null;
                }
            }
        }
    }

    private void UpdateViews()
    {
        foreach (ServerSession session in _sessionList)
        {
            if (session.Snake is { IsDead: false } snake)
            {
                session.ViewCentre = snake.HeadPosition;
                session.FogDistance = snake.Thickness * GameConfig.SNAKE_FOG_MULTIPLIER;
            }
        }
    }

    private void Rank()
    {
        _ranking.Clear();
        foreach (SnakeEntry entry in _snakes)
        {
            if (!entry.IsDead)
            {
                _ranking.Add(entry);
            }
        }
        _ranking.Sort(static (a, b) => b.Score.CompareTo(a.Score));
    }

    /// <summary>
    /// The snapshots of the players whose turn it is, spread over the snapshot threads (each player's
    /// independent of the others'), then counted in the players' order.
    /// </summary>
    private void SendSnapshots()
    {
        _due.Clear();
        foreach (ServerSession session in _sessionList)
        {
            if (session.Confirmed && (TickNumber + (uint)session.SnapshotPhase) % (uint)SnapshotInterval == 0)
            {
                _due.Add(session);
            }
        }
        if (_sent.Length < _due.Count)
        {
            _sent = new SentSnapshot[_due.Count * 2];
        }
        _nextDue = 0;
        int workers = Math.Min(_writers.Length, _due.Count);
        if (workers <= 1)
        {
            WriteDue(_writers[0]);
        }
        else
        {
            Parallel.For(0, workers, _parallel, _writeDueWith);
        }
        for (int i = 0; i < _due.Count; i++)
        {
            (int bytes, bool cut) = _sent[i];
            Stats.Snapshots++;
            Stats.SnapshotsCut += cut ? 1 : 0;
            Stats.LargestSnapshot = Math.Max(Stats.LargestSnapshot, bytes);
            Stats.DatagramsOut++;
            Stats.BytesOut += bytes;
            if (_snapshotSizes.Count < 100_000)
            {
                _snapshotSizes.Add(bytes);
            }
        }
    }

    /// <summary>Takes the next due player until none is left, and builds and sends its snapshot with <paramref name="writer"/>.</summary>
    private void WriteDue(SnapshotWriter writer)
    {
        for (int i = Interlocked.Increment(ref _nextDue) - 1; i < _due.Count; i = Interlocked.Increment(ref _nextDue) - 1)
        {
            ServerSession session = _due[i];
            ArraySegment<byte> datagram = writer.WriteSnapshot(session, out bool cut);
            _sent[i] = new SentSnapshot(datagram.Count, cut);
            _send(datagram, session.EndPoint);
        }
    }

    private void Send(ArraySegment<byte> datagram, IPEndPoint to)
    {
        Stats.DatagramsOut++;
        Stats.BytesOut += datagram.Count;
        _send(datagram, to);
    }

    private void LogRoomFull(IPEndPoint from)
    {
        if (FullLogDue(ref _lastFullRoomLogTick))
        {
            _logger.LogWarning("Room full ({Players} players): hello from {EndPoint} not answered", _sessions.Count, from);
        }
    }

    private void LogAddressFull(IPEndPoint from)
    {
        if (FullLogDue(ref _lastFullAddressLogTick))
        {
            _logger.LogWarning("{Address} has {Players} players, the most one address may have: hello from {EndPoint} not answered", from.Address, _options.MaxPlayersPerAddress, from);
        }
    }

    /// <summary>At most one line in <see cref="FullLogSeconds"/>: a full room is asked again and again.</summary>
    private bool FullLogDue(ref uint? lastTick)
    {
        if (lastTick is { } last && TickNumber - last < (uint)(FullLogSeconds * _options.TickRate))
        {
            return false;
        }
        lastTick = TickNumber;
        return true;
    }


    private static FoodState FoodTemplate(GameEngine engine)
    {
        GameObject item = engine.CreateTemplate("Food");
        item.Tag = Tags.Food;
        // Computer snakes sweep for bodies and pass over food.
        item.Layer = Layers.IgnoreRaycast;
        FoodState record = item.AddComponent<FoodState>();
        // Only the record: the server places items grown and never animates them, so no frame changes one.
        record.Enabled = false;
        item.AddComponent<CircleCollider2D>().IsTrigger = true;
        item.AddComponent<ServerFood>();
        return record;
    }

    /// <summary>
    /// A snake as the single-player templates make it, without its looks: the record first (so its object
    /// sits on the head before anything moves it), the body, then whatever steers it.
    /// </summary>
    private static SnakeState SnakeTemplate(GameEngine engine, bool bot)
    {
        GameObject snake = engine.CreateTemplate(bot ? "RivalSnake" : "PlayerSnake");
        // Never "Player": on the server no snake is the local player, and that tag reaches for a profile.
        snake.Tag = Tags.Snake;
        snake.Transform.LocalRotation = SnakeState.StartHeading;
        SnakeState record = snake.AddComponent<SnakeState>();
        snake.AddComponent<ServerSnakeBody>();
        if (bot)
        {
            snake.AddComponent<AISnakeController>().snake = record;
            snake.AddComponent<GiveSnakeRandomName>();
        }
        else
        {
            snake.AddComponent<RemoteSnakeInput>().snakeState = record;
        }
        snake.AddComponent<CircleCollider2D>().IsTrigger = true;
        snake.AddComponent<Rigidbody2D>().IsKinematic = true;
        return record;
    }

    private readonly record struct SentSnapshot(int Bytes, bool Cut);
}
