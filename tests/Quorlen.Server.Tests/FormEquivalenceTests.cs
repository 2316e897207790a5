/*
 * Plays two seeded rooms side by side, one per form of the protocol, and compares what their game
 * clients hold. Step advances both rooms by a frame; when JustDelivered holds for both clients,
 * Differences lists what is unlike in food, snakes and score board, each under a stable key. The
 * main test remembers the tick at which a key first appeared, so under loss a difference may last
 * a while but must heal. That rests on both rooms being set up, steered and stepped alike. A
 * second test checks that a client asking for the compact form falls back to the full one.
 */
using System.Numerics;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Net;
using Quorlen.Net.Wire;
using Xunit.Abstractions;

namespace Quorlen.Server.Tests;

/// <summary>
/// The two forms of the protocol show the same world: twin rooms with the same seed, a full-form game client
/// in one and a compact-form one in the other, steered alike and losing the same input. Whenever both have
/// just applied what their room sent in the current tick, their scenes are compared object by object.
/// </summary>
public sealed class FormEquivalenceTests(ITestOutputHelper output)
{
    /// <summary>
    /// Used as the age limit of a difference: one seen for more than this many ticks is a failure.
    /// </summary>
    private const int TicksPerSecond = 30;

    /// <summary>What a quantised point may differ by, with room for the float arithmetic on both sides.</summary>
    private const float Tolerance = CompactForm.ErrorBound * 1.01f;

    /// <summary>
    /// Without loss no difference is allowed at all; with a fifth lost, one may last up to a
    /// second.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.2)]
    public void A_full_form_client_and_a_compact_client_of_twin_rooms_hold_the_same_world(double loss)
    {
        var options = new ServerOptions { Bots = 8, Seed = 21, PlayerSpawnRadius = 4 };
        // The same input lost in both rooms, but not the same of what they send.
        using var fullRoom = new LockstepMatch(options, lossSeed: 7, protocol: 0, downlinkLossSeed: 1);
        using var compactRoom = new LockstepMatch(options, lossSeed: 7, protocol: CompactForm.Version, downlinkLossSeed: 2);
        LockstepClient full = fullRoom.Join("twin");
        LockstepClient compact = compactRoom.Join("twin");
        Assert.Equal(0, full.Connection.AgreedProtocol);
        Assert.Equal(CompactForm.Version, compact.Connection.AgreedProtocol);
        // Snakes and food are matched between the clients by id, so the twins must have been given
        // the same one.
        Assert.Equal(full.Id, compact.Id);
        // Waits at most 120 frames, two seconds, for three computer snakes to enter. Both rooms
        // are stepped together even here, or their worlds would drift apart.
        for (int i = 0; i < 120 && fullRoom.Room.BotCount < 3; i++)
        {
            Step(fullRoom, compactRoom, 1);
        }
        Assert.Equal(fullRoom.Room.BotCount, compactRoom.Room.BotCount);
        foreach (LockstepMatch room in new[] { fullRoom, compactRoom })
        {
            // Three computer snakes laid round the player, alike in both rooms.
            Vector2 head = room.Snake(room.Clients[0]).HeadPosition;
            SnakeEntry[] bots = [.. room.Room.Snakes.Where(s => s.IsBot && !s.IsDead).Take(3)];
            for (int i = 0; i < bots.Length; i++)
            {
                // Angles of 0, 2.1 and 4.2 radians, about a third of a turn apart: each snake
                // starts 3 units from the player's head and faces away from it.
                Vector2 away = new(MathF.Cos(i * 2.1f), MathF.Sin(i * 2.1f));
                room.Room.PlaceSnake(bots[i], head + (3f * away), away);
            }
        }
        foreach (LockstepClient client in new[] { full, compact })
        {
            // A slow weave past the bots and over the food, the same in both rooms.
            client.Steering = frame => Vector2.Normalize(new Vector2(MathF.Cos(frame / 90f), MathF.Sin(frame / 70f) + 0.3f));
        }
        // Set only after the joins and the placing of the snakes, so both clients start from the
        // same settled scene.
        fullRoom.Loss = compactRoom.Loss = loss;
        // Half a second after joining, from then on.
        Step(fullRoom, compactRoom, 30);

        // For each difference now present, the tick at which its unbroken run began.
        var since = new Dictionary<string, uint>();
        var stale = new List<string>();
        int compared = 0;
        int differing = 0;
        int objects = 0;
        int snakes = 0;
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            Step(fullRoom, compactRoom, 1);
            // A client whose datagram was lost still shows an earlier tick, and comparing it would
            // report the delay as a difference. Such frames are skipped, and the entries in the
            // dictionary wait for the next comparison.
            if (!JustDelivered(fullRoom, full) || !JustDelivered(compactRoom, compact))
            {
                continue;
            }
            // Holds because each frame steps both rooms; if it failed, the scenes would be of
            // different moments.
            Assert.Equal(fullRoom.Room.TickNumber, compactRoom.Room.TickNumber);
            uint tick = fullRoom.Room.TickNumber;
            compared++;
            objects += full.Replication.Replicated.Count;
            snakes = Math.Max(snakes, full.Snakes().Count);
            Dictionary<string, string> now = Differences(full, compact);
            differing += now.Count > 0 ? 1 : 0;
            foreach ((string key, string text) in now)
            {
                // TryAdd succeeds only for a new key, whose run starts now; otherwise the stored
                // tick stands. A difference first seen at tick 400 is still allowed at 430, where
                // the age is 30, and fails at 431.
                uint first = since.TryAdd(key, tick) ? tick : since[key];
                if (tick - first > TicksPerSecond)
                {
                    stale.Add($"tick {tick}, since {first}: {text}");
                }
            }
            // A difference that has healed loses its start, so the same one appearing later is
            // timed afresh. ToList completes the search before the removals change the dictionary.
            foreach (string gone in since.Keys.Where(k => !now.ContainsKey(k)).ToList())
            {
                since.Remove(gone);
            }
            // With nothing lost there is no excuse for a delay, so a difference fails in the tick
            // it is seen.
            if (loss == 0 && now.Count > 0)
            {
                stale.AddRange(now.Values.Select(t => $"tick {tick}: {t}"));
            }
        }

        // Written before the assertions so that a failing run shows its figures too; Max keeps the
        // division valid when no tick was compared.
        output.WriteLine($"{compared} ticks compared, {objects / Math.Max(1, compared)} objects each, {differing} with a difference; dropped {fullRoom.Dropped} / {compactRoom.Dropped}; bytes out {fullRoom.Room.Stats.BytesOut} / {compactRoom.Room.Stats.BytesOut}");
        Assert.True(stale.Count == 0, string.Join("\n", stale.Distinct().Take(20)));
        // Guards against passing on too little: 1200 frames hold about 600 ticks. It must also
        // come before the next line, which divides by this count.
        Assert.True(compared > 100, $"{compared} ticks compared");
        Assert.True(objects / compared > 50, $"{objects / compared} objects a tick");
        Assert.True(snakes >= 3, $"at most {snakes} snakes in view");
        Assert.Empty(full.Log.Errors);
        Assert.Empty(compact.Log.Errors);
    }

    /// <summary>
    /// The client asks for the compact form but the room is limited to the full one; the game must
    /// then play on as usual, its view matching the room's.
    /// </summary>
    [Fact]
    public void A_game_asking_for_the_compact_form_plays_the_full_form_with_a_server_that_speaks_only_it()
    {
        using var match = new LockstepMatch(new ServerOptions { Bots = 4, Seed = 5, PlayerSpawnRadius = 4, Protocols = ServerProtocols.Full }, protocol: CompactForm.Version);
        LockstepClient client = match.Join("old server");
        client.Steering = frame => Vector2.Normalize(new Vector2(MathF.Cos(frame / 80f), 1f));
        var views = new ViewDifferences(match);
        var problems = new List<string>();
        int checks = 0;

        match.Step(6 * 60, fresh =>
        {
            checks++;
            problems.AddRange(views.All(fresh).Select(p => $"tick {match.Room.TickNumber}: {p}"));
        });

        // Protocol 0 and secret 0 together mean that the full form was settled on, with no secret
        // for the session.
        Assert.Equal((0, 0ul), (client.Connection.AgreedProtocol, client.Connection.SessionSecret));
        Assert.Equal(0, match.Room.Stats.Compact.Datagrams);
        // 360 frames are six seconds, or about 180 ticks, so 80 checks leave room for ticks
        // without one while ruling out a run that hardly looked.
        Assert.True(checks >= 80, $"{checks} checks");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
        Assert.Empty(client.Log.Errors);
    }

    /// <summary>
    /// Alternates the rooms frame by frame, so that on return both have run the same number of
    /// frames.
    /// </summary>
    private static void Step(LockstepMatch a, LockstepMatch b, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            a.Step();
            b.Step();
        }
    }

    /// <summary>The client applied, in its last frame, a datagram its room sent in its current tick.</summary>
    private static bool JustDelivered(LockstepMatch match, LockstepClient client) =>
        client.LastDeliveredTick == match.Room.TickNumber && client.FramesSinceDelivery == 1;

    /// <summary>Each difference between the two scenes, keyed by the object and what differs, so that one can be followed over ticks.</summary>
    private static Dictionary<string, string> Differences(LockstepClient full, LockstepClient compact)
    {
        var found = new Dictionary<string, string>();
        Dictionary<int, FoodNetworkGameObject> fullFood = full.Food();
        Dictionary<int, FoodNetworkGameObject> compactFood = compact.Food();
        // The union of the ids, so that an item held by only one client is visited as well.
        foreach (int id in fullFood.Keys.Union(compactFood.Keys))
        {
            if (!fullFood.TryGetValue(id, out FoodNetworkGameObject? f) || !compactFood.TryGetValue(id, out FoodNetworkGameObject? c))
            {
                // The id came from one of the two dictionaries, so if the full client lacks it the
                // compact one has it.
                found[$"food {id} held"] = $"food {id} is held by the {(fullFood.ContainsKey(id) ? "full" : "compact")} client only";
            }
            else if (!Near(f.Transform.Position, c.Transform.Position) || f.food.weight != c.food.weight || f.GameObject.ActiveSelf != c.GameObject.ActiveSelf)
            {
                found[$"food {id}"] = $"food {id}: {f.Transform.Position} weight {f.food.weight} against {c.Transform.Position} weight {c.food.weight}";
            }
        }
        Dictionary<int, SnakeNetworkGameObject> fullSnakes = full.Snakes();
        Dictionary<int, SnakeNetworkGameObject> compactSnakes = compact.Snakes();
        foreach (int id in fullSnakes.Keys.Union(compactSnakes.Keys))
        {
            if (!fullSnakes.TryGetValue(id, out SnakeNetworkGameObject? f) || !compactSnakes.TryGetValue(id, out SnakeNetworkGameObject? c))
            {
                found[$"snake {id} held"] = $"snake {id} is held by the {(fullSnakes.ContainsKey(id) ? "full" : "compact")} client only";
                continue;
            }
            // Null means alike; otherwise only the first thing found to differ is reported, under
            // one key for the whole snake. A snake that differs in one way and then in another
            // therefore counts as one unbroken run.
            if (SnakeDifference(f.snake, c.snake) is { } what)
            {
                found[$"snake {id}"] = $"snake {id}: {what}";
            }
        }
        ScoreBoardState fullBoard = full.Engine.FindComponent<ScoreBoardState>()!;
        ScoreBoardState compactBoard = compact.Engine.FindComponent<ScoreBoardState>()!;
        // Compared place by place, not by player: two players swapped on one board give two
        // differences. The full client's board sets the number of places, and the compact one
        // needs at least as many.
        for (int place = 0; place < fullBoard.playerScores.Length; place++)
        {
            (string? fullName, int fullScore) = (fullBoard.playerScores[place].playerName, fullBoard.playerScores[place].playerScore);
            (string? compactName, int compactScore) = (compactBoard.playerScores[place].playerName, compactBoard.playerScores[place].playerScore);
            if (fullName != compactName || fullScore != compactScore)
            {
                found[$"place {place}"] = $"place {place}: {fullName} {fullScore} against {compactName} {compactScore}";
            }
        }
        return found;
    }

    /// <summary>
    /// Goes from whole to detail and stops at the first mismatch. The order matters for the
    /// backbone, whose points can be compared slot by slot only once start and length are known to
    /// agree.
    /// </summary>
    private static string? SnakeDifference(SnakeState f, SnakeState c)
    {
        if (f.GameObject.ActiveSelf != c.GameObject.ActiveSelf)
        {
            return $"shown {f.GameObject.ActiveSelf} against {c.GameObject.ActiveSelf}";
        }
        if (f.name != c.name || f.snakeSkinID != c.snakeSkinID || f.score != c.score || f.isTurbo != c.isTurbo)
        {
            return $"'{f.name}' skin {f.snakeSkinID} score {f.score} turbo {f.isTurbo} against '{c.name}' skin {c.snakeSkinID} score {c.score} turbo {c.isTurbo}";
        }
        int head = f.GetRawBackboneStartIdx();
        int length = f.GetBackboneLength();
        // Even the raw slot of the head must agree, not just the shape of the body.
        if (c.GetRawBackboneStartIdx() != head || c.GetBackboneLength() != length)
        {
            return $"head slot {head} and {length} points against {c.GetRawBackboneStartIdx()} and {c.GetBackboneLength()}";
        }
        // The head is compared by the point it is gliding to, since where it is drawn depends on
        // how far the glide has come. The loop below starts at 1 to leave the head's own slot out.
        if (!Near(f.interpolater!.targetHeadPosition, c.interpolater!.targetHeadPosition))
        {
            return $"gliding to {f.interpolater.targetHeadPosition} against {c.interpolater.targetHeadPosition}";
        }
        int wrong = 0;
        for (int i = 1; i < length; i++)
        {
            // The backbone is a ring, so the index wraps: with the head in the last slot, the
            // first point behind it is in slot 0.
            int slot = (head + i) % SnakeState.MAX_BACKBONE_POINTS;
            if (!Near(f.GetRawBackboneArray()[slot], c.GetRawBackboneArray()[slot]))
            {
                wrong++;
            }
        }
        return wrong == 0 ? null : $"{wrong} of {length - 1} points behind the head apart";
    }

    /// <summary>
    /// Z is left out: only the position in the plane counts.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Near(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    /// <summary>
    /// Each axis is judged on its own, so two points may be a full tolerance apart in both X and Y
    /// and still count as near. A NaN on either side compares false and shows up as a difference.
    /// </summary>
    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= Tolerance && MathF.Abs(a.Y - b.Y) <= Tolerance;
}
