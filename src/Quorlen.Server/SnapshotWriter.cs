using System.Globalization;
using System.Runtime.InteropServices;
using Google.FlatBuffers;
using Quorlen.Model;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Server;

/// <summary>
/// Builds each player's snapshot: its own snake, the scoreboard, and every snake and food item within its
/// view; for each snake only the ring slots that player lacks, for each item its position only while the
/// player may lack it. One builder is reused for every datagram.
/// </summary>
/// <remarks>
/// <para>
/// A writer reads the room and writes only to itself and to the session it builds for, so a room with
/// several snapshot threads gives each thread a writer of its own and runs them at once; what a player
/// is sent does not depend on which writer built it.
/// </para>
/// <para>
/// Nothing acknowledges a snapshot, so what a player lacks is judged by what was sent: a snake new to
/// the player gets its whole ring, again in the next snapshot; after that, every slot that changed
/// within <see cref="ServerRoom.RepeatTicks"/> ticks (that player's last few snapshots), plus an older
/// slot now and then, which slowly repairs a longer loss; and whole rings when a player's input comes
/// back after a silence, since it has likely missed more than the repeats cover. An item new to the player
/// carries its position in its first <see cref="PositionRepeats"/> snapshots and then now and then.
/// The view is <see cref="ViewGatherer"/>'s, what was listed last time being what the client holds.
/// Nothing in the view is left out to save bytes: only a view larger than a datagram carries loses its
/// farthest objects.
/// </para>
/// </remarks>
internal sealed class SnapshotWriter : IHeldObjects
{
    public const int MaxDatagramBytes = 65507;

    /// <summary>A snake new to a player goes whole in this many of its snapshots, so that all of them lost (one in 625 at a fifth lost) is rare.</summary>
    public const int WholeRingSnapshots = 4;

    /// <summary>
    /// Every snake listed is swept from head to tail over this long, a share of its older slots in each snapshot:
    /// whatever loss took beyond the repeats comes right within it, however long the snake.
    /// </summary>
    public const float SweepSeconds = 2f;

    /// <summary>Snapshots that carry a newly listed item's position, as many as a changed ring slot is repeated in.</summary>
    public const int PositionRepeats = ServerRoom.RepeatSnapshots;

    /// <summary>An item's position goes again once in this many snapshots, so one whose first few were all lost shows within a second.</summary>
    public const int PositionRefreshEvery = 12;

    /// <summary>What a view too large for a datagram is cut to first, leaving room for estimates that fall short.</summary>
    private const int CutBytes = MaxDatagramBytes - 4096;

    // Bytes an object adds to a snapshot, near enough to decide what a cut view keeps; the build is measured after.
    private const int FoodBytes = 28 + 4;
    private const int SnakeBytes = 96;
    private const int SlotBytes = 20;

    private static readonly string[] s_skinTexts = [.. Enumerable.Range(0, GameConfig.NUM_SNAKE_SKINS).Select(static i => i.ToString(CultureInfo.InvariantCulture))];
    private static readonly Comparison<(float DistanceSquared, ServerFood Food)> s_nearestFood = static (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared);
    private static readonly Comparison<ViewedSnake> s_nearestSnake = static (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared);

    private readonly ServerRoom _room;
    private readonly ViewGatherer _view;
    private readonly FlatBufferBuilder _builder = new(64 * 1024);
    private readonly List<(float DistanceSquared, ServerFood Food)> _food = [];
    private readonly List<ListedFood> _listedFood = [];
    private readonly List<ViewedSnake> _candidates = [];
    private readonly List<Chosen> _chosen = [];
    private readonly List<int> _slots = [];
    private readonly List<Offset<NetworkObjectState>> _objects = [];
    private readonly SnakePartWriter _parts = new();
    private readonly FoodObjectWriter _foodObjects = new();
    private readonly List<ushort> _stale = [];
    private readonly StringOffset[] _skinOffsets = new StringOffset[GameConfig.NUM_SNAKE_SKINS];

    // By snake id: the build that last wrote the snake's name, and where; a datagram holds one copy of it.
    private readonly long[] _nameBuild = new long[NetworkIds.LastSnake + 1];
    private readonly int[] _nameOffset = new int[NetworkIds.LastSnake + 1];
    private readonly int _sweepSnapshots;
    private long _build;

    public SnapshotWriter(ServerRoom room)
    {
        _room = room;
        _view = new ViewGatherer(room);
        _sweepSnapshots = Math.Max(1, (int)MathF.Round(SweepSeconds / (room.SnapshotInterval * room.DeltaTime)));
    }

    /// <summary>The answer to a hello: with a <paramref name="secret"/> it agrees to the compact form, and without one it is what a server of the full form alone answers.</summary>
    public ArraySegment<byte> WriteHello(ushort clientId, byte tickRate, ulong secret)
    {
        FlatBufferBuilder b = _builder;
        b.Clear();
        ServerConfig.StartServerConfig(b);
        ServerConfig.AddTickRate(b, tickRate);
        Offset<ServerConfig> config = ServerConfig.EndServerConfig(b);
        ServerHello.StartServerHello(b);
        ServerHello.AddClientId(b, clientId);
        ServerHello.AddConfig(b, config);
        if (secret != 0)
        {
            ServerHello.AddProtocol(b, CompactForm.Version);
            ServerHello.AddSecret(b, secret);
        }
        Offset<ServerHello> hello = ServerHello.EndServerHello(b);
        return Finish(ServerMessageType.ServerHello, hello.Value);
    }

    /// <summary>The player's snapshot; <paramref name="cut"/> tells whether its view held more than a datagram carries.</summary>
    public ArraySegment<byte> WriteSnapshot(ServerSession session, out bool cut)
    {
        _view.Gather(session, this, _candidates, _food);
        int budget = int.MaxValue;
        for (int attempt = 0; ; attempt++)
        {
            Select(session, budget);
            ArraySegment<byte> datagram = Build();
            if (datagram.Count <= MaxDatagramBytes || attempt >= 8)
            {
                cut = budget != int.MaxValue;
                Commit(session);
                return datagram;
            }
            budget = budget == int.MaxValue ? CutBytes : budget * 3 / 4;
        }
    }

    /// <summary>
    /// Chooses the snakes with their ring slots, and the food with or without positions: all of them, or with
    /// a <paramref name="budget"/> in bytes, the nearest that fit it after the player's own snake.
    /// </summary>
    private void Select(ServerSession session, int budget)
    {
        _chosen.Clear();
        _slots.Clear();
        _listedFood.Clear();
        if (session.Snake is { } own)
        {
            // The player's own snake always goes, whole if need be, whatever it costs.
            Choose(session, own, known: Holds(session, own));
        }
        bool cut = budget != int.MaxValue;
        int spent = cut ? EstimateOwn() : 0;
        if (cut)
        {
            _candidates.Sort(s_nearestSnake);
            _food.Sort(s_nearestFood);
        }
        int snake = 0;
        int food = 0;
        while (snake < _candidates.Count || food < _food.Count)
        {
            // Nearest first, snakes and food alike, while the budget lasts.
            bool takeSnake = food >= _food.Count || (snake < _candidates.Count && _candidates[snake].DistanceSquared <= _food[food].DistanceSquared);
            if (takeSnake)
            {
                ViewedSnake candidate = _candidates[snake++];
                int cost = SnakeBytes + (SlotBytes * (candidate.Known ? candidate.Entry.WindowSlots.Count + SweepCount(candidate.Entry) : candidate.Entry.Length));
                if (cut && spent + cost > budget)
                {
                    continue;
                }
                spent += cost;
                Choose(session, candidate.Entry, candidate.Known);
            }
            else
            {
                if (cut && spent + FoodBytes > budget)
                {
                    food = _food.Count;
                    continue;
                }
                spent += FoodBytes;
                ServerFood item = _food[food++].Food;
                _listedFood.Add(new ListedFood(item, SendsPosition(session, item)));
            }
        }
    }

    private int EstimateOwn() => _chosen.Count == 0 ? SnakeBytes : SnakeBytes + (SlotBytes * _chosen[0].SlotCount);

    /// <summary>Whether this snapshot carries the item's position: new to the player, among its first few, its refresh turn, or a resync.</summary>
    private bool SendsPosition(ServerSession session, ServerFood item) =>
        session.ResyncPending
        || !session.Food.TryGetValue(item.NetworkId, out FoodSighting seen)
        || seen.PositionsSent < PositionRepeats
        || (session.SnapshotsBuilt + item.NetworkId) % PositionRefreshEvery == 0;

    /// <summary>Adds a snake with the ring slots the player lacks: the whole ring when it is new to it.</summary>
    private void Choose(ServerSession session, SnakeEntry entry, bool known)
    {
        uint tick = _room.TickNumber;
        int first = _slots.Count;
        if (entry.IsDead)
        {
            _chosen.Add(new Chosen(entry, first, 0));
            return;
        }
        SnakeReplica? replica = known ? session.Replicas[entry.Id] : null;
        // A snake is listed only with its whole ring, or it would be drawn from stale slots; and whole again
        // in the next few snapshots, in case the first were lost.
        if (replica is null || tick - replica.FirstListedTick < (uint)(WholeRingSnapshots * _room.SnapshotInterval))
        {
            AddWholeRing(entry);
            _chosen.Add(new Chosen(entry, first, entry.Length));
            return;
        }
        _slots.AddRange(entry.WindowSlots);
        // Older slots in turn, never the head (it is always in the window).
        int older = entry.Length - 1;
        int swept = older > 0 ? SweepCount(entry) : 0;
        for (int k = 0; k < swept; k++)
        {
            int logical = 1 + ((replica.SweepCursor + k) % older);
            _slots.Add((entry.Head + logical) % SnakeState.MAX_BACKBONE_POINTS);
        }
        _chosen.Add(new Chosen(entry, first, _slots.Count - first, Swept: swept));
    }

    /// <summary>The older slots of <paramref name="entry"/> swept in each snapshot: all of them over <see cref="SweepSeconds"/>.</summary>
    private int SweepCount(SnakeEntry entry) => Math.Max(1, (entry.Length - 1 + _sweepSnapshots - 1) / _sweepSnapshots);

    /// <summary>Every live slot from the head on: up to the ring's end, then on from its start.</summary>
    private void AddWholeRing(SnakeEntry entry)
    {
        int first = _slots.Count;
        CollectionsMarshal.SetCount(_slots, first + entry.Length);
        Span<int> slots = CollectionsMarshal.AsSpan(_slots)[first..];
        int beforeWrap = Math.Min(entry.Length, SnakeState.MAX_BACKBONE_POINTS - entry.Head);
        for (int i = 0; i < beforeWrap; i++)
        {
            slots[i] = entry.Head + i;
        }
        for (int i = beforeWrap; i < slots.Length; i++)
        {
            slots[i] = i - beforeWrap;
        }
    }

    private ArraySegment<byte> Build()
    {
        FlatBufferBuilder b = _builder;
        b.Clear();
        _parts.Reset();
        _foodObjects.Reset();
        _build++;
        Array.Clear(_skinOffsets);
        _objects.Clear();

        foreach (Chosen chosen in _chosen)
        {
            _objects.Add(WriteSnake(chosen));
        }
        _objects.Add(WriteScoreBoard());
        _foodObjects.Write(b, _listedFood, _objects);

        ServerWorldState.StartObjectStatesVector(b, _objects.Count);
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            b.AddOffset(_objects[i].Value);
        }
        VectorOffset objects = b.EndVector();
        ServerWorldState.StartServerWorldState(b);
        ServerWorldState.AddTick(b, _room.TickNumber);
        ServerWorldState.AddObjectStates(b, objects);
        Offset<ServerWorldState> world = ServerWorldState.EndServerWorldState(b);
        return Finish(ServerMessageType.ServerWorldState, world.Value);
    }

    private Offset<NetworkObjectState> WriteSnake(Chosen chosen)
    {
        FlatBufferBuilder b = _builder;
        SnakeEntry entry = chosen.Entry;
        VectorOffset parts = chosen.SlotCount > 0
            ? _parts.Write(b, entry.SlotPoints, CollectionsMarshal.AsSpan(_slots).Slice(chosen.FirstSlot, chosen.SlotCount))
            : default;
        StringOffset name = NameOffset(entry);
        StringOffset skin = SkinOffset(entry);
        NetworkSnakeState.StartNetworkSnakeState(b);
        NetworkSnakeState.AddName(b, name);
        NetworkSnakeState.AddSkin(b, skin);
        NetworkSnakeState.AddScore(b, (uint)Math.Max(0, entry.Score));
        NetworkSnakeState.AddIsDead(b, entry.IsDead);
        NetworkSnakeState.AddIsTurbo(b, entry.IsTurbo);
        if (chosen.SlotCount > 0)
        {
            NetworkSnakeState.AddParts(b, parts);
        }
        NetworkSnakeState.AddHead(b, (ushort)entry.Head);
        NetworkSnakeState.AddTail(b, (ushort)entry.Tail);
        Offset<NetworkSnakeState> state = NetworkSnakeState.EndNetworkSnakeState(b);
        return NetworkObjectState.CreateNetworkObjectState(b, entry.Id, NetworkObjectStateType.NetworkSnakeState, state.Value);
    }

    /// <summary>One copy of a snake's name per datagram, shared by its state and its scoreboard row.</summary>
    private StringOffset NameOffset(SnakeEntry entry)
    {
        if (_nameBuild[entry.Id] != _build)
        {
            _nameBuild[entry.Id] = _build;
            _nameOffset[entry.Id] = _builder.CreateString(entry.Name).Value;
        }
        return new StringOffset(_nameOffset[entry.Id]);
    }

    private StringOffset SkinOffset(SnakeEntry entry)
    {
        int skin = entry.Snake.snakeSkinID;
        if (skin < 0 || skin >= _skinOffsets.Length)
        {
            return _builder.CreateString(entry.SkinText);
        }
        // One copy of each skin's text per datagram, however many snakes wear it.
        if (_skinOffsets[skin].Value == 0)
        {
            _skinOffsets[skin] = _builder.CreateString(s_skinTexts[skin]);
        }
        return _skinOffsets[skin];
    }

    private Offset<NetworkObjectState> WriteScoreBoard()
    {
        FlatBufferBuilder b = _builder;
        IReadOnlyList<SnakeEntry> ranking = _room.Ranking;
        int rows = Math.Min(ranking.Count, GameConfig.MAX_SCOREBOARD_PLAYERS);
        Span<int> names = stackalloc int[GameConfig.MAX_SCOREBOARD_PLAYERS];
        for (int i = 0; i < rows; i++)
        {
            names[i] = NameOffset(ranking[i]).Value;
        }
        Span<int> entries = stackalloc int[GameConfig.MAX_SCOREBOARD_PLAYERS];
        for (int i = 0; i < rows; i++)
        {
            ScoreboardEntry.StartScoreboardEntry(b);
            ScoreboardEntry.AddPlayerName(b, new StringOffset(names[i]));
            ScoreboardEntry.AddScore(b, ranking[i].Score);
            entries[i] = ScoreboardEntry.EndScoreboardEntry(b).Value;
        }
        NetworkScoreBoardState.StartEntriesVector(b, rows);
        for (int i = rows - 1; i >= 0; i--)
        {
            b.AddOffset(entries[i]);
        }
        VectorOffset vector = b.EndVector();
        NetworkScoreBoardState.StartNetworkScoreBoardState(b);
        NetworkScoreBoardState.AddEntries(b, vector);
        Offset<NetworkScoreBoardState> board = NetworkScoreBoardState.EndNetworkScoreBoardState(b);
        return NetworkObjectState.CreateNetworkObjectState(b, NetworkIds.ScoreBoard, NetworkObjectStateType.NetworkScoreBoardState, board.Value);
    }

    private void Commit(ServerSession session)
    {
        uint tick = _room.TickNumber;
        foreach (Chosen chosen in _chosen)
        {
            ushort id = chosen.Entry.Id;
            if (!IsKnown(session, chosen.Entry))
            {
                session.Replicas[id] = new SnakeReplica { FirstListedTick = tick };
            }
            SnakeReplica replica = session.Replicas[id];
            replica.LastListedTick = tick;
            replica.SweepCursor += chosen.Swept;
        }
        // What this snapshot left out, the client has just destroyed.
        _stale.Clear();
        foreach ((ushort id, SnakeReplica replica) in session.Replicas)
        {
            if (replica.LastListedTick != tick)
            {
                _stale.Add(id);
            }
        }
        foreach (ushort id in _stale)
        {
            session.Replicas.Remove(id);
        }
        // Likewise for food: what this snapshot listed the client holds, and it has just destroyed the rest.
        long snapshot = ++session.SnapshotsBuilt;
        foreach ((ServerFood item, bool withPosition) in _listedFood)
        {
            ref FoodSighting seen = ref CollectionsMarshal.GetValueRefOrAddDefault(session.Food, item.NetworkId, out _);
            seen.LastListed = snapshot;
            if (withPosition)
            {
                seen.PositionsSent++;
            }
        }
        foreach ((ushort id, FoodSighting seen) in session.Food)
        {
            if (seen.LastListed != snapshot)
            {
                session.Food.Remove(id);
            }
        }
        session.LastSnapshotTick = tick;
        session.ResyncPending = false;
    }

    /// <summary>Listed in the last snapshot sent to this player, and no resync is due.</summary>
    public bool Holds(ServerSession session, SnakeEntry entry) => !session.ResyncPending && IsKnown(session, entry);

    public bool Holds(ServerSession session, ServerFood food) => session.Food.ContainsKey(food.NetworkId);

    /// <summary>Listed in the last snapshot sent to this player, so the client holds it now.</summary>
    private static bool IsKnown(ServerSession session, SnakeEntry entry) =>
        session.Replicas.TryGetValue(entry.Id, out SnakeReplica? replica) && replica.LastListedTick == session.LastSnapshotTick
        && session.LastSnapshotTick != 0;

    private ArraySegment<byte> Finish(ServerMessageType type, int body)
    {
        FlatBufferBuilder b = _builder;
        ServerMessage.StartServerMessage(b);
        ServerMessage.AddMsgType(b, type);
        ServerMessage.AddMsg(b, body);
        b.Finish(ServerMessage.EndServerMessage(b).Value);
        return b.DataBuffer.ToArraySegment(b.DataBuffer.Position, b.Offset);
    }

    private readonly record struct Chosen(SnakeEntry Entry, int FirstSlot, int SlotCount, int Swept = 0);
}
