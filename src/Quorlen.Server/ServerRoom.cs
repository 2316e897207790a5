using System.Net;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;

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

    private readonly ServerOptions _options;
    private readonly DatagramSender _send;
    private readonly GameEngine _engine;
    private readonly RoomPopulation _population;
    private readonly RoomSessions _sessions;
    private readonly SnapshotWriter[] _writers;
    private readonly CompactSnapshotWriter[] _compactWriters;
    private readonly ParallelOptions _parallel;
    private readonly Action<int> _writeDueWith;
    private readonly List<ServerSession> _due = [];
    private SentSnapshot[] _sent = [];
    private int _nextDue;
    private readonly List<SnakeEntry> _ranking = [];
    private readonly List<int> _snapshotSizes = [];
    private readonly float _dt;

    public ServerRoom(ServerOptions options, DatagramSender send, ILogger logger)
    {
        _options = options;
        _send = send;
        _dt = 1f / options.TickRate;
        SnapshotInterval = options.SnapshotInterval;
        RepeatTicks = RepeatSnapshots * SnapshotInterval;
        Food = new FoodGrid(WorldRadius);
        ulong seed = options.Seed ?? (ulong)System.Random.Shared.NextInt64();
        _engine = new GameEngine(seed);
        _engine.Log.Attach(new EngineLogForwarder(logger));
        _engine.SetSingleton(this);
        using CurrentScope scope = _engine.MakeCurrent();
        GameObject world = _engine.CreateObject("World");
        world.Tag = Tags.World;
        GameWorld gameWorld = world.AddComponent<GameWorld>();
        gameWorld.worldRadius = WorldRadius;
        world.AddComponent<EatenFoodRecycler>();
        _population = new RoomPopulation(this, _engine, gameWorld, Food, seed);
        _writers = [.. Enumerable.Range(0, Math.Max(1, options.SnapshotThreads)).Select(_ => new SnapshotWriter(this))];
        _compactWriters = [.. _writers.Select(_ => new CompactSnapshotWriter(this))];
        _parallel = new ParallelOptions { MaxDegreeOfParallelism = _writers.Length };
        _writeDueWith = WriteDue;
        _sessions = new RoomSessions(this, _population, _writers[0], send, logger);
    }

    public float WorldRadius => GameConfig.WORLD_RADIUS_REMOTE;

    public ServerOptions Options => _options;

    public ServerStats Stats { get; } = new();

    /// <summary>Ticks run so far; the room's clock (seconds are ticks ÷ tick rate).</summary>
    public uint TickNumber { get; private set; }

    public GameEngine Engine => _engine;

    public FoodGrid Food { get; }

    public IReadOnlyList<SnakeEntry> Snakes => _population.Snakes;

    public IReadOnlyList<ServerSession> Sessions => _sessions.List;

    /// <summary>The live snakes, best score first, as this tick's scoreboard shows them.</summary>
    public IReadOnlyList<SnakeEntry> Ranking => _ranking;

    public int PlayerCount => _sessions.Count;

    public int BotCount => _population.BotCount;

    public float DeltaTime => _dt;

    /// <summary>Ticks between two snapshots to the same player.</summary>
    public int SnapshotInterval { get; }

    /// <summary>How long a changed slot keeps being sent: <see cref="RepeatSnapshots"/> of one player's snapshots.</summary>
    public int RepeatTicks { get; }

    /// <summary>Sizes of the full form's snapshots sent since the last call; the caller takes the list's contents.</summary>
    public List<int> SnapshotSizes => _snapshotSizes;

    public SnakeEntry? FindSnake(ushort id) => _population.FindSnake(id);

    public ServerSession? FindSession(IPEndPoint endPoint) => _sessions.Find(endPoint);

    /// <summary>Handles one received datagram: checked, rate-limited, then read. Nothing is trusted.</summary>
    public void HandleDatagram(ReadOnlySpan<byte> data, IPEndPoint from) => _sessions.HandleDatagram(data, from);

    /// <summary>One tick: time-outs, top-ups, one engine frame, then a snapshot to each player whose turn it is and who has shown it receives.</summary>
    public void Step()
    {
        using CurrentScope scope = _engine.MakeCurrent();
        TickNumber++;
        _sessions.ExpireSessions();
        _population.TopUpFood();
        _population.TopUpBots(_sessions.Count);
        _engine.Step(_dt);
        foreach (SnakeEntry entry in _population.Snakes)
        {
            entry.Observe(TickNumber, RepeatTicks);
        }
        _population.RetireDead();
        UpdateViews();
        Rank();
        SendSnapshots();
        if (TickNumber % (uint)(_options.TickRate * 10) == 0)
        {
            _sessions.PurgeLimits();
        }
    }

    /// <summary>A computer snake laid at <paramref name="at"/>, for tests and benchmarks that want a crowd in one place.</summary>
    internal SnakeEntry? SpawnBot(Vector2 at) => _population.SpawnBot(at);

    /// <inheritdoc cref="RoomPopulation.SpawnFood"/>
    internal ServerFood? SpawnFood(Vector2 at, int weight) => _population.SpawnFood(at, weight);

    /// <summary>An eaten item leaves the world and waits in the pool.</summary>
    internal void RecycleFood(ServerFood food) => _population.RecycleFood(food);

    internal void RemoveFood(ServerFood food) => _population.RemoveFood(food);

    internal void OnSnakeDestroyed(ServerSnakeBody body) => _population.OnSnakeDestroyed(body);

    public void Dispose() => _engine.Quit();

    /// <summary>
    /// Gives a live snake <paramref name="score"/> and the body that score makes, coiled where the room has
    /// most space for it, as if it had grown there: how the load tool and the
    /// benchmarks make a match's big snakes without playing for minutes. Call between ticks.
    /// </summary>
    internal void GrowSnake(SnakeEntry entry, int score) => _population.GrowSnake(entry, score);

    /// <summary>Lays a snake's start line afresh from <paramref name="tail"/> along the unit <paramref name="direction"/>, as if it had entered there; how tests set snakes side by side.</summary>
    internal void PlaceSnake(SnakeEntry entry, Vector2 tail, Vector2 direction) => RoomPopulation.PlaceSnake(entry, tail, direction);

    private void UpdateViews()
    {
        foreach (ServerSession session in _sessions.List)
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
        foreach (SnakeEntry entry in _population.Snakes)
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
        foreach (ServerSession session in _sessions.List)
        {
            if (session.Confirmed && ((TickNumber + (uint)session.SnapshotPhase) % (uint)SnapshotInterval == 0 || session.Compact is { Backlog: true }))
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
            WriteDue(0);
        }
        else
        {
            Parallel.For(0, workers, _parallel, _writeDueWith);
        }
        for (int i = 0; i < _due.Count; i++)
        {
            (int datagrams, int bytes, bool cut, bool compact) = _sent[i];
            Stats.Snapshots++;
            Stats.DatagramsOut += datagrams;
            Stats.BytesOut += bytes;
            if (compact)
            {
                Stats.Compact.Count(datagrams, bytes);
                continue;
            }
            Stats.Full.Count(datagrams, bytes);
            Stats.SnapshotsCut += cut ? 1 : 0;
            Stats.LargestSnapshot = Math.Max(Stats.LargestSnapshot, bytes);
            if (_snapshotSizes.Count < 100_000)
            {
                _snapshotSizes.Add(bytes);
            }
        }
    }

    /// <summary>Takes the next due player until none is left, and builds and sends its snapshot with the writers of thread <paramref name="writer"/>.</summary>
    private void WriteDue(int writer)
    {
        for (int i = Interlocked.Increment(ref _nextDue) - 1; i < _due.Count; i = Interlocked.Increment(ref _nextDue) - 1)
        {
            ServerSession session = _due[i];
            if (session.Compact is not null)
            {
                (int datagrams, int bytes) = _compactWriters[writer].WriteSnapshot(session, _send);
                _sent[i] = new SentSnapshot(datagrams, bytes, Cut: false, Compact: true);
                continue;
            }
            ArraySegment<byte> datagram = _writers[writer].WriteSnapshot(session, out bool cut);
            _sent[i] = new SentSnapshot(1, datagram.Count, cut, Compact: false);
            _send(datagram, session.EndPoint);
        }
    }

    /// <summary>What one player's snapshot turn sent: one datagram in the full form (cut or not), up to sixteen in the compact one.</summary>
    private readonly record struct SentSnapshot(int Datagrams, int Bytes, bool Cut, bool Compact);
}
