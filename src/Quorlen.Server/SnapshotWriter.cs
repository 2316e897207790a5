using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Google.FlatBuffers;
using Quorlen.Model;
using quorlen.flatbuffers;

namespace Quorlen.Server;

/// <summary>
/// Builds each player's snapshot: its own snake, the scoreboard, and what lies near it; for each snake
/// only the ring slots that player lacks. One builder is reused for every datagram.
/// </summary>
/// <remarks>
/// Nothing acknowledges a snapshot, so what a player lacks is judged by what was sent: a snake new to
/// the player gets its whole ring, again in the next few snapshots; after that, every slot that changed
/// within <see cref="ServerRoom.RepeatTicks"/> ticks (that player's last few snapshots), plus an older
/// slot now and then, which slowly repairs a longer loss; and whole rings when a player's input comes
/// back after a silence, since it has likely missed more than the repeats cover. The view is what the
/// player's camera shows, nearest first; the caps keep the worst case near 30 KB, far below a
/// datagram's limit; should a snapshot still come out too large, it is built again with half as much.
/// </remarks>
internal sealed class SnapshotWriter(ServerRoom room)
{
    public const int MaxDatagramBytes = 65507;
    public const int MaxFood = 48;

    /// <summary>
    /// Food is listed nearest first up to what keeps a typical datagram near this size, whole on real
    /// networks (see <see cref="MinFood"/>): snakes and the scoreboard come first, food fills the rest.
    /// </summary>
    public const int FoodByteTarget = 1040;

    /// <summary>The crumbs nearest the head are always listed, however full the datagram: they are about to be eaten.</summary>
    public const int MinFood = 8;

    /// <summary>A food item's bytes in a snapshot: its two tables and its place in the object vector.</summary>
    private const int FoodBytes = 32;

    /// <summary>The message's own tables around the object vector.</summary>
    private const int EnvelopeBytes = 48;

    public const int MaxSnakes = 24;
    public const int PartBudget = 1200;
    public const int SweepSlots = 1;

    /// <summary>Other players' snakes are swept in one snapshot of this many, their own snake in every one.</summary>
    public const int OtherSweepEvery = 4;

    /// <summary>
    /// The camera's longer half-side is one fog distance (the fog is thick there already); snakes and
    /// food are listed to it, with a margin for the camera's lag behind the head and, for snakes, their
    /// bodies' breadth.
    /// </summary>
    private const float SnakeViewFactor = 1.0f;
    private const float SnakeViewMargin = 0.5f;
    private const float FoodViewFactor = 1.0f;
    private const float FoodViewMargin = 0.3f;

    private static readonly string[] s_skinTexts = [.. Enumerable.Range(0, GameConfig.NUM_SNAKE_SKINS).Select(static i => i.ToString(CultureInfo.InvariantCulture))];
    private static readonly Comparison<(float DistanceSquared, ServerFood Food)> s_nearestFood = static (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared);
    private static readonly Comparison<Candidate> s_candidateOrder = static (a, b) =>
        a.Known != b.Known ? b.Known.CompareTo(a.Known) : a.DistanceSquared.CompareTo(b.DistanceSquared);

    private readonly FlatBufferBuilder _builder = new(64 * 1024);
    private readonly List<(float DistanceSquared, ServerFood Food)> _food = [];
    private readonly List<Candidate> _candidates = [];
    private readonly List<Chosen> _chosen = [];
    private readonly List<int> _slots = [];
    private readonly List<Offset<NetworkObjectState>> _objects = [];
    private readonly SnakePartWriter _parts = new();
    private readonly FoodObjectWriter _foodObjects = new();
    private readonly List<ushort> _stale = [];
    private readonly StringOffset[] _skinOffsets = new StringOffset[GameConfig.NUM_SNAKE_SKINS];
    private long _build;

    public ArraySegment<byte> WriteHello(ushort clientId, byte tickRate)
    {
        FlatBufferBuilder b = _builder;
        b.Clear();
        ServerConfig.StartServerConfig(b);
        ServerConfig.AddTickRate(b, tickRate);
        Offset<ServerConfig> config = ServerConfig.EndServerConfig(b);
        ServerHello.StartServerHello(b);
        ServerHello.AddClientId(b, clientId);
        ServerHello.AddConfig(b, config);
        Offset<ServerHello> hello = ServerHello.EndServerHello(b);
        return Finish(ServerMessageType.ServerHello, hello.Value);
    }

    public ArraySegment<byte> WriteSnapshot(ServerSession session)
    {
        int foodCap = MaxFood;
        int partBudget = PartBudget;
        for (int attempt = 0; ; attempt++)
        {
            Select(session, foodCap, partBudget);
            ArraySegment<byte> datagram = Build(session, foodCap);
            if (datagram.Count <= MaxDatagramBytes || attempt >= 8)
            {
                Commit(session);
                return datagram;
            }
            room.Stats.SnapshotsRebuilt++;
            foodCap /= 2;
            partBudget /= 2;
        }
    }

    /// <summary>Chooses the snakes and, for each, the ring slots to send.</summary>
    private void Select(ServerSession session, int foodCap, int partBudget)
    {
        Vector2 centre = session.ViewCentre;
        float snakeRadius = (session.FogDistance * SnakeViewFactor) + SnakeViewMargin;
        _chosen.Clear();
        _slots.Clear();
        _candidates.Clear();

        SnakeEntry? own = session.Snake;
        int partsLeft = partBudget;
        if (own is not null)
        {
            // The player's own snake always goes, whole if need be, whatever it costs.
            partsLeft -= Choose(session, own, known: !session.ResyncPending && IsKnown(session, own), int.MaxValue);
        }
        foreach (SnakeEntry entry in room.Snakes)
        {
            if (entry == own)
            {
                continue;
            }
            // Distance first: most snakes are out of view, and that test is cheaper than the replica lookup.
            float d2 = entry.DistanceSquaredTo(centre);
            if (d2 > snakeRadius * snakeRadius)
            {
                continue;
            }
            bool known = !session.ResyncPending && IsKnown(session, entry);
            // A snake that died out of sight is no news.
            if (entry.IsDead && !known)
            {
                continue;
            }
            _candidates.Add(new Candidate(entry, known, d2));
        }
        _candidates.Sort(s_candidateOrder);
        foreach (Candidate candidate in _candidates)
        {
            if (_chosen.Count >= MaxSnakes)
            {
                break;
            }
            partsLeft -= Choose(session, candidate.Entry, candidate.Known, partsLeft);
        }
        // Whole rings again for snakes only just listed, with what the budget has left: a snake coming
        // into view goes before making sure of one already in it.
        for (int i = 0; i < _chosen.Count && partsLeft > 0; i++)
        {
            Chosen chosen = _chosen[i];
            if (chosen.WantsFull && chosen.Entry.Length <= partsLeft)
            {
                int first = _slots.Count;
                AddWholeRing(chosen.Entry);
                _chosen[i] = chosen with { FirstSlot = first, SlotCount = chosen.Entry.Length, Full = true, WantsFull = false };
                partsLeft -= chosen.Entry.Length - chosen.SlotCount;
            }
        }

        _food.Clear();
        room.Food.Query(centre, (session.FogDistance * FoodViewFactor) + FoodViewMargin, _food);
        if (_food.Count > MinFood)
        {
            _food.Sort(s_nearestFood);
        }
    }

    /// <summary>Adds a snake with its slots when they fit in <paramref name="partsLeft"/>; returns the slots taken.</summary>
    private int Choose(ServerSession session, SnakeEntry entry, bool known, int partsLeft)
    {
        uint tick = room.TickNumber;
        int first = _slots.Count;
        if (entry.IsDead)
        {
            _chosen.Add(new Chosen(entry, first, 0, Full: false));
            return 0;
        }
        SnakeReplica? replica = known ? session.Replicas[entry.Id] : null;
        if (replica is null)
        {
            // A snake is listed only with its whole ring, or it would be drawn from stale slots.
            if (entry.Length > partsLeft)
            {
                return 0;
            }
            AddWholeRing(entry);
            _chosen.Add(new Chosen(entry, first, entry.Length, Full: true));
            return entry.Length;
        }
        _slots.AddRange(entry.WindowSlots);
        // Older slots in turn, never the head (it is always in the window).
        int older = entry.Length - 1;
        bool sweep = entry == session.Snake || ((tick / (uint)room.SnapshotInterval) + entry.Id) % OtherSweepEvery == 0;
        for (int k = 0; sweep && k < SweepSlots && older > 0; k++)
        {
            int logical = 1 + ((replica.SweepCursor + k) % older);
            _slots.Add((entry.Head + logical) % SnakeState.MAX_BACKBONE_POINTS);
        }
        int count = _slots.Count - first;
        // One more whole ring, in case the first was lost: the sweep repairs the rarer double loss.
        bool repeat = tick - replica.FirstListedTick <= room.SnapshotInterval;
        _chosen.Add(new Chosen(entry, first, count, Full: false, WantsFull: repeat, Swept: sweep));
        return count;
    }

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

    private ArraySegment<byte> Build(ServerSession session, int foodCap)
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
        // Fed by a slow average of what else the datagrams held, so the cap drifts rather than jumps
        // and the farthest listed items do not blink out and back as snakes come and go.
        int rest = b.Offset + (4 * _objects.Count) + EnvelopeBytes;
        session.NonFoodBytes = session.NonFoodBytes < 0 ? rest : session.NonFoodBytes + ((rest - session.NonFoodBytes) * 0.1f);
        int budgeted = Math.Clamp((int)((FoodByteTarget - session.NonFoodBytes) / FoodBytes), MinFood, MaxFood);
        int food = Math.Min(Math.Min(foodCap, budgeted), _food.Count);
        _foodObjects.Write(b, _food, food, _objects);

        ServerWorldState.StartObjectStatesVector(b, _objects.Count);
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            b.AddOffset(_objects[i].Value);
        }
        VectorOffset objects = b.EndVector();
        ServerWorldState.StartServerWorldState(b);
        ServerWorldState.AddTick(b, room.TickNumber);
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
        if (entry.NameBuild != _build)
        {
            entry.NameBuild = _build;
            entry.NameOffset = _builder.CreateString(entry.Name).Value;
        }
        return new StringOffset(entry.NameOffset);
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
        IReadOnlyList<SnakeEntry> ranking = room.Ranking;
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
        uint tick = room.TickNumber;
        foreach (Chosen chosen in _chosen)
        {
            ushort id = chosen.Entry.Id;
            if (!IsKnown(session, chosen.Entry))
            {
                session.Replicas[id] = new SnakeReplica { FirstListedTick = tick };
            }
            SnakeReplica replica = session.Replicas[id];
            replica.LastListedTick = tick;
            if (chosen.Swept)
            {
                replica.SweepCursor += SweepSlots;
            }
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
        session.LastSnapshotTick = tick;
        session.ResyncPending = false;
    }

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

    private readonly record struct Candidate(SnakeEntry Entry, bool Known, float DistanceSquared);

    private readonly record struct Chosen(SnakeEntry Entry, int FirstSlot, int SlotCount, bool Full, bool WantsFull = false, bool Swept = false);
}
