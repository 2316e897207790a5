/*
 * Rebuilds a player's view from compact datagrams and compares it with the room that sent them.
 * Apply has Read check a datagram's shape, drops it if it is late, and otherwise changes the held
 * names, food, snakes and board before recording its sequence. Differences then reads that state
 * against the room, so it must be called before the room steps on. What a datagram doesn't mention
 * stays as it was, which is why one lost or misapplied change shows up later as a difference.
 */
using System.Numerics;
using Google.FlatBuffers;
using Quorlen.Model;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Server.Tests;

/// <summary>
/// What a compact client holds, rebuilt from the datagrams it applies the way docs/protocol.md says: each
/// checked whole first, only one newer than every one applied before, and the acknowledgements that follow.
/// </summary>
internal sealed class CompactPicture
{
    private const int Ring = SnakeState.MAX_BACKBONE_POINTS;

    /// <summary>
    /// Changed only at the end of Apply and in Forget, so what is acknowledged matches what the
    /// picture holds.
    /// </summary>
    private readonly CompactAcks _acks = new();

    public Dictionary<ushort, (Vector2 At, byte Weight)> Food { get; } = [];

    public Dictionary<ushort, PictureSnake> Snakes { get; } = [];

    public Dictionary<ushort, string> Names { get; } = [];

    /// <summary>
    /// Null until a first board arrives, and again after Forget; a datagram without a board leaves
    /// the last one standing.
    /// </summary>
    public (ushort[] Ids, int[] Scores, ushort Rank, ushort Snakes)? Board { get; private set; }

    /// <summary>The newest sequence applied, and which of the 64 before it were.</summary>
    public uint Ack => _acks.Ack;

    public ulong AckBits => _acks.Bits;

    /// <summary>Datagrams not applied for being older than one applied.</summary>
    public int Late { get; private set; }

    /// <summary>What a client does on saying hello again: it holds nothing, and takes any sequence after the hello.</summary>
    public void Forget()
    {
        Food.Clear();
        Snakes.Clear();
        Names.Clear();
        Board = null;
        // Without this, a sequence starting low again after the new hello would be taken for late.
        // The Late count itself runs on.
        _acks.Reset();
    }

    /// <summary>The datagram's world state, once it has passed the verifier and the checks of its shape.</summary>
    public static CompactWorldState Read(byte[] datagram)
    {
        Assert.InRange(datagram.Length, 1, CompactForm.MaxDatagramBytes);
        var buffer = new ByteBuffer(datagram);
        Assert.True(WireVerifier.VerifyServerMessage(buffer), "a compact datagram failed verification");
        ServerMessage message = ServerMessage.GetRootAsServerMessage(buffer);
        Assert.Equal(ServerMessageType.CompactWorldState, message.MsgType);
        CompactWorldState s = message.Msg<CompactWorldState>()!.Value;
        Assert.Equal(2 * s.FoodIdsLength, s.FoodPointsLength);
        Assert.Equal(s.FoodIdsLength, s.FoodWeightsLength);
        int snakes = s.SnakeIdsLength;
        // The snake fields are parallel columns read by one index, so a short column would shift
        // or cut off the snakes after it.
        Assert.All(new[] { s.SnakeHeadsLength, s.SnakeTailsLength, s.SnakeScoresLength, s.SnakeFlagsLength, s.SnakeSkinsLength, s.SnakeRunsLength }, n => Assert.Equal(snakes, n));
        int runs = Enumerable.Range(0, snakes).Sum(i => s.SnakeRuns(i));
        Assert.Equal(2 * runs, s.RunsLength);
        int slots = 0;
        for (int r = 0; r < runs; r++)
        {
            // A run is a start slot and a length, and must end inside the ring: in a ring of 100,
            // start 98 allows a length of 1 or 2. A stretch passing the ring's end therefore needs
            // two runs.
            Assert.InRange(s.Runs((2 * r) + 1), 1, Ring - s.Runs(2 * r));
            slots += s.Runs((2 * r) + 1);
        }
        Assert.Equal(2 * slots, s.PointsLength);
        Assert.Equal(s.NameIdsLength, s.NamesLength);
        Assert.All(Enumerable.Range(0, snakes), i => Assert.True(s.SnakeHeads(i) < Ring && s.SnakeTails(i) < Ring && s.SnakeScores(i) <= int.MaxValue));
        Assert.All(Enumerable.Range(0, s.FoodIdsLength), i => Assert.True(NetworkIds.IsFood(s.FoodIds(i))));
        Assert.All(Enumerable.Range(0, snakes), i => Assert.True(NetworkIds.IsSnake(s.SnakeIds(i))));
        Assert.All(Enumerable.Range(0, s.NameIdsLength), i => Assert.True(NetworkIds.IsSnake(s.NameIds(i))));
        if (s.Board is { } board)
        {
            Assert.Equal(board.IdsLength, board.ScoresLength);
        }
        return s;
    }

    /// <summary>Applies the datagram if it is newer than every one applied; false when it is late.</summary>
    public bool Apply(byte[] datagram)
    {
        // Checked before its age is known, so a late datagram must be well formed too.
        CompactWorldState s = Read(datagram);
        if (!_acks.IsNewer(s.Sequence))
        {
            Late++;
            return false;
        }
        for (int i = 0; i < s.NameIdsLength; i++)
        {
            Names[s.NameIds(i)] = s.Names(i);
        }
        // Removals come before additions, so an id both removed and sent again in one datagram
        // ends up held. The id alone is looked up in both dictionaries; removing an absent key
        // does nothing. Names stay, as the board may list a snake that is not in the picture.
        for (int i = 0; i < s.RemovedLength; i++)
        {
            Food.Remove(s.Removed(i));
            Snakes.Remove(s.Removed(i));
        }
        for (int i = 0; i < s.FoodIdsLength; i++)
        {
            Assert.False(Snakes.ContainsKey(s.FoodIds(i)), "food named as a snake");
            Food[s.FoodIds(i)] = (Point(s.FoodPoints(2 * i), s.FoodPoints((2 * i) + 1)), s.FoodWeights(i));
        }
        ApplySnakes(s);
        if (s.Board is { } board)
        {
            Board = (board.GetIdsArray() ?? [], board.GetScoresArray() ?? [], board.Rank, board.Snakes);
        }
        _acks.Take(s.Sequence);
        return true;
    }

    /// <summary>The view's objects as the room has them, against this picture: one line for each difference.</summary>
    public List<string> Differences(ServerRoom room, ServerSession session)
    {
        var view = new ViewGatherer(room);
        float radius = view.ViewRadius(session);
        // Two radii leave a tolerated band: what is within the view radius must be held, what is
        // beyond the margin must not be, and between them either is right. With a radius of 50 and
        // a margin of 5, food at 48 is required, at 53 optional and at 56 an error.
        float keep = radius + ViewGatherer.KeepMargin;
        var problems = new List<string>();
        var near = new List<(float DistanceSquared, ServerFood Food)>();
        room.Food.Query(session.ViewCentre, keep, near);
        var kept = near.ToDictionary(f => f.Food.NetworkId, f => f.Food);
        foreach ((float d2, ServerFood item) in near.Where(f => f.DistanceSquared <= radius * radius))
        {
            if (!Food.TryGetValue(item.NetworkId, out (Vector2 At, byte Weight) held))
            {
                problems.Add($"food {item.NetworkId} in view at {item.Position} is missing");
            }
            else if (!PictureSnake.Near(held.At, item.Position) || held.Weight != item.Weight)
            {
                problems.Add($"food {item.NetworkId} is {held}, not at {item.Position} of {item.Weight}");
            }
        }
        // The other direction: held food must still exist within the wider radius, at the same
        // place, which catches a removal that never took effect.
        foreach ((ushort id, (Vector2 at, _)) in Food)
        {
            if (!kept.TryGetValue(id, out ServerFood? item) || !PictureSnake.Near(at, item.Position))
            {
                problems.Add($"food {id} at {at} is held but not in the room's view there");
            }
        }
        // The player's own snake is expected even when dead or far from the view centre; others
        // only while alive and within the radius.
        foreach (SnakeEntry entry in room.Snakes.Where(e => e == session.Snake || (!e.IsDead && e.DistanceSquaredTo(session.ViewCentre) <= radius * radius)))
        {
            if (!Snakes.ContainsKey(entry.Id))
            {
                problems.Add($"snake {entry.Id} in view is missing");
            }
        }
        foreach ((ushort id, PictureSnake snake) in Snakes)
        {
            SnakeEntry? entry = room.FindSnake(id);
            if (entry is null || (entry != session.Snake && entry.DistanceSquaredTo(session.ViewCentre) > keep * keep))
            {
                problems.Add($"snake {id} is held but not in the room's view");
                // There may be no entry to compare with, and a snake that should be gone needs
                // only the one line.
                continue;
            }
            problems.AddRange(snake.Differences(entry).Select(p => $"snake {id}: {p}"));
            if (Names.GetValueOrDefault(id) != entry.Name)
            {
                problems.Add($"snake {id} is called '{Names.GetValueOrDefault(id)}', not '{entry.Name}'");
            }
        }
        problems.AddRange(BoardDifferences(room, session));
        return problems;
    }

    private static Vector2 Point(short x, short y) => new(CompactForm.Dequantise(x), CompactForm.Dequantise(y));

    private void ApplySnakes(CompactWorldState s)
    {
        // Both cursors run on across snakes, since runs and points are flat lists. If the first
        // snake has runs (10, 3) and (20, 1), it takes points 0 to 3 for slots 10, 11, 12 and 20;
        // the next snake's first point is number 4, at indices 8 and 9.
        int run = 0;
        int point = 0;
        for (int i = 0; i < s.SnakeIdsLength; i++)
        {
            ushort id = s.SnakeIds(i);
            Assert.False(Food.ContainsKey(id), "a snake named as food");
            var slots = new List<(int Slot, Vector2 At)>();
            for (int end = run + s.SnakeRuns(i); run < end; run++)
            {
                for (int k = 0; k < s.Runs((2 * run) + 1); k++, point++)
                {
                    slots.Add((s.Runs(2 * run) + k, Point(s.Points(2 * point), s.Points((2 * point) + 1))));
                }
            }
            bool dead = (s.SnakeFlags(i) & CompactForm.FlagDead) != 0;
            int head = s.SnakeHeads(i);
            if (!dead)
            {
                // A live snake must bring its head's point each time; the fill of a new ring below
                // relies on it, as Find would otherwise quietly give a zero position.
                Assert.Contains(slots, p => p.Slot == head);
            }
            if (!Snakes.TryGetValue(id, out PictureSnake? snake))
            {
                snake = Snakes[id] = new PictureSnake();
                // Slots not yet received start at the head's position. A snake already held skips
                // this and keeps its earlier points. The received slots are written afterwards, or
                // the fill would wipe them.
                Array.Fill(snake.Ring, dead ? Vector2.Zero : slots.Find(p => p.Slot == head).At);
            }
            snake.Head = head;
            snake.Tail = s.SnakeTails(i);
            snake.Score = s.SnakeScores(i);
            snake.Flags = s.SnakeFlags(i);
            snake.Skin = s.SnakeSkins(i);
            foreach ((int slot, Vector2 at) in slots)
            {
                snake.Ring[slot] = at;
            }
        }
    }

    private List<string> BoardDifferences(ServerRoom room, ServerSession session)
    {
        if (Board is not { } board)
        {
            return ["no board"];
        }
        IReadOnlyList<SnakeEntry> ranking = room.Ranking;
        var problems = new List<string>();
        ushort[] ids = [.. ranking.Take(GameConfig.MAX_SCOREBOARD_PLAYERS).Select(e => e.Id)];
        // Takes as many scores as there are ids, so a ranking shorter than the board's limit
        // compares correctly.
        if (!board.Ids.SequenceEqual(ids) || !board.Scores.SequenceEqual(ranking.Take(ids.Length).Select(e => e.Score)))
        {
            problems.Add($"board lists {string.Join(",", board.Ids)}, not {string.Join(",", ids)}, or other scores");
        }
        // Ranks count from 1: index 2 gives 3. A dead or absent snake has rank 0, as does one
        // missing from the ranking, where IndexOf gives -1.
        int rank = session.Snake is { IsDead: false } own ? ranking.ToList().IndexOf(own) + 1 : 0;
        if (board.Rank != rank || board.Snakes != ranking.Count)
        {
            problems.Add($"board has rank {board.Rank} of {board.Snakes}, not {rank} of {ranking.Count}");
        }
        // Listed snakes need a name even when they are out of view.
        problems.AddRange(ranking.Take(ids.Length).Where(e => Names.GetValueOrDefault(e.Id) != e.Name).Select(e => $"board's snake {e.Id} has no name '{e.Name}'"));
        return problems;
    }
}
