using System.Numerics;
using Quorlen.Net;
using Quorlen.Net.Wire;
using Xunit.Abstractions;

namespace Quorlen.Server.Tests;

/// <summary>
/// The real server room and real game clients in lockstep: each client's world, checked whenever it has
/// just applied a snapshot of the room's current tick, is the room's world within that client's view.
/// </summary>
public sealed class LockstepTests(ITestOutputHelper output)
{
    private static readonly Vector2 North = new(0f, 1f);

    /// <summary>The circle a snake at its usual speed runs turning a radian a second.</summary>
    private static readonly float CircleRadius = Model.SnakeState.MOVE_SPEED * Model.GameConfig.TURBO_OFF_SNAKE_SPEED_FACTOR;

    /// <summary>The room's default world (4000 food), without computer snakes unless asked for.</summary>
    private static ServerOptions Options(int bots = 0) => new() { Bots = bots, Seed = 3 };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Two_players_side_by_side_see_the_rooms_food_where_it_lies(byte protocol)
    {
        using LockstepMatch match = SideBySide(protocol);
        (LockstepClient left, LockstepClient right) = (match.Clients[0], match.Clients[1]);
        var views = new ViewDifferences(match);
        var problems = new List<string>();
        int checks = 0;
        int itemsInView = 0;
        int shared = 0;

        match.Step(240, client =>
        {
            checks++;
            itemsInView += views.ServerFood(client, views.ViewRadius(client)).Count;
            problems.AddRange(views.Food(client).Select(p => $"{client.Id}, tick {match.Room.TickNumber}: {p}"));
            // Food never moves, so the other client's items stand where its last snapshot put them.
            Dictionary<int, FoodNetworkGameObject> other = (client == left ? right : left).Food();
            foreach ((int id, FoodNetworkGameObject mine) in client.Food())
            {
                if (other.TryGetValue(id, out FoodNetworkGameObject? theirs))
                {
                    shared++;
                    if (mine.Transform.Position != theirs.Transform.Position)
                    {
                        problems.Add($"food {id} is at {mine.Transform.Position} for {client.Id} and at {theirs.Transform.Position} for the other");
                    }
                }
            }
        });

        output.WriteLine($"{checks} checks, {itemsInView} items in view, {shared} seen by both");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
        Assert.Equal(120, checks);
        Assert.True(itemsInView > 5000, $"{itemsInView} items in view");
        Assert.True(shared > 1000, $"{shared} items seen by both");
        AssertNoErrors(match);
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void An_item_or_snake_that_stays_in_view_keeps_its_scene_object_for_300_ticks(byte protocol)
    {
        using LockstepMatch match = SideBySide(protocol);
        var views = new ViewDifferences(match);
        var lastSeen = new Dictionary<LockstepClient, Dictionary<int, INetworkGameObject?>>();
        var problems = new List<string>();
        int kept = 0;

        match.Step(300 * 2, client =>
        {
            // What the room has in this client's view now, and the client's object for each (none if it lacks one).
            var now = new Dictionary<int, INetworkGameObject?>();
            Dictionary<int, FoodNetworkGameObject> food = client.Food();
            foreach (int id in views.ServerFood(client, views.ViewRadius(client)).Keys)
            {
                now[id] = food.GetValueOrDefault(id);
            }
            Dictionary<int, SnakeNetworkGameObject> snakes = client.Snakes();
            foreach (SnakeEntry entry in views.ServerSnakes(client))
            {
                now[entry.Id] = snakes.GetValueOrDefault(entry.Id);
            }
            if (lastSeen.TryGetValue(client, out Dictionary<int, INetworkGameObject?>? before))
            {
                foreach ((int id, INetworkGameObject? go) in now)
                {
                    if (before.TryGetValue(id, out INetworkGameObject? earlier))
                    {
                        kept++;
                        if (!ReferenceEquals(go, earlier))
                        {
                            problems.Add($"{client.Id}, tick {match.Room.TickNumber}: object {id}, in view in this snapshot and the last, {(go is null ? "is gone" : "was made again")}");
                        }
                    }
                }
            }
            lastSeen[client] = now;
        });

        output.WriteLine($"{kept} objects kept from one snapshot to the next");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
        Assert.True(kept > 10_000, $"{kept} kept");
        AssertNoErrors(match);
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void A_score_of_10000_sees_every_item_and_snake_in_its_wide_view(byte protocol)
    {
        // Six computer snakes less one a player: two stay on.
        using var match = new LockstepMatch(Options(bots: 6), protocol: protocol);
        LockstepClient big = match.Join("big");
        LockstepClient[] others = [match.Join("east"), match.Join("west"), match.Join("north")];
        Circle(match, big, Vector2.Zero);
        Circle(match, others[0], new Vector2(12f, 0f), phase: 1f);
        Circle(match, others[1], new Vector2(-12f, 0f), phase: 2f);
        Circle(match, others[2], new Vector2(0f, 12f), phase: 3f);
        SnakeEntry[] bots = TwoBots(match);
        PlaceBot(match, bots[0], new Vector2(6f, -15f));
        PlaceBot(match, bots[1], new Vector2(-6f, -15f));
        match.Snake(big).Snake.score = 10_000;
        var views = new ViewDifferences(match);
        var problems = new List<string>();
        int checks = 0;
        int itemsInView = 0;
        int snakesInView = 0;

        // Once the first snapshot of the grown view has come.
        match.Step(4);
        match.Step(240, client =>
        {
            if (client != big)
            {
                return;
            }
            checks++;
            itemsInView = Math.Max(itemsInView, views.ServerFood(client, views.ViewRadius(client)).Count);
            snakesInView = Math.Max(snakesInView, client.Snakes().Count);
            problems.AddRange(views.All(client).Select(p => $"tick {match.Room.TickNumber}: {p}"));
        });

        output.WriteLine($"view radius {views.ViewRadius(big):F1}, up to {itemsInView} items and {snakesInView} snakes in view, largest snapshot {match.Room.Stats.LargestSnapshot} B");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
        Assert.Equal(60, checks);
        Assert.True(itemsInView > 500, $"{itemsInView} items in view");
        Assert.True(snakesInView >= 5, $"{snakesInView} snakes in view");
        Assert.Equal(0, match.Room.Stats.SnapshotsCut);
        AssertNoErrors(match);
    }

    [Theory]
    [MemberData(nameof(LossSeeds))]
    public void After_a_fifth_of_all_datagrams_lost_every_client_has_the_rooms_food_and_snakes_again_within_a_second(int lossSeed, byte protocol) =>
        AssertHealsWithinASecond(lossSeed, protocol, views => client => [.. views.Food(client), .. views.Snakes(client)]);

    [Theory]
    [MemberData(nameof(LossSeeds))]
    public void After_a_fifth_of_all_datagrams_lost_every_snake_body_is_the_rooms_again_within_a_second(int lossSeed, byte protocol) =>
        AssertHealsWithinASecond(lossSeed, protocol, views => views.Bodies);

    /// <summary>The full form, and the compact form that the game asks for.</summary>
    public static TheoryData<byte> Forms() => [0, CompactForm.Version];

    public static TheoryData<int, byte> LossSeeds()
    {
        var seeds = new TheoryData<int, byte>();
        foreach (byte protocol in Forms())
        {
            for (int seed = 1; seed <= 8; seed++)
            {
                seeds.Add(seed, protocol);
            }
        }
        return seeds;
    }

    /// <summary>
    /// Ten seconds of a fifth of all datagrams lost both ways, in a match where snakes come into views and go;
    /// then, in the last frames of the first second without loss and through the second after, every
    /// client passes <paramref name="check"/> whenever it has just applied a snapshot.
    /// </summary>
    private void AssertHealsWithinASecond(int lossSeed, byte protocol, Func<ViewDifferences, Func<LockstepClient, List<string>>> check)
    {
        using var match = new LockstepMatch(Options(bots: 6), lossSeed, protocol);
        LockstepClient[] players = [match.Join("a"), match.Join("b"), match.Join("c"), match.Join("long")];
        // Circles eight apart, a third of a turn out of step: each player's neighbours come into its view and go again, every lap.
        for (int i = 0; i < 3; i++)
        {
            Circle(match, players[i], new Vector2(8f * (i % 2), 8f * (i / 2)), phase: i * MathF.Tau / 3f);
        }
        // A long snake winds past them, in and out of the views of those on its side.
        match.Snake(players[3]).Snake.score = 3000;
        Wiggle(match, players[3], new Vector2(16f, -14f));
        SnakeEntry[] bots = TwoBots(match);
        PlaceBot(match, bots[0], new Vector2(-8f, -8f));
        PlaceBot(match, bots[1], new Vector2(-10f, 10f));
        Func<LockstepClient, List<string>> differences = check(new ViewDifferences(match));

        match.Loss = 0.2;
        match.Step(10 * 60);
        match.Loss = 0;
        int dropped = match.Dropped;
        match.Step(54);
        var problems = new List<string>();
        var checkedClients = new HashSet<LockstepClient>();
        match.Step(6, client =>
        {
            checkedClients.Add(client);
            problems.AddRange(differences(client).Select(p => $"{client.Id}, tick {match.Room.TickNumber}: {p}"));
        });
        // And it stays so.
        match.Step(60, client => problems.AddRange(differences(client).Select(p => $"{client.Id}, tick {match.Room.TickNumber}, later: {p}")));

        output.WriteLine($"{dropped} datagrams dropped");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
        Assert.Equal(players.Length, checkedClients.Count);
        Assert.True(dropped > 200, $"{dropped} dropped");
        AssertNoErrors(match);
    }

    /// <summary>Two players three units apart, going north side by side across the middle of the world.</summary>
    private static LockstepMatch SideBySide(byte protocol)
    {
        var match = new LockstepMatch(Options(), protocol: protocol);
        GoStraight(match, match.Join("left"), new Vector2(-1.5f, -15f));
        GoStraight(match, match.Join("right"), new Vector2(1.5f, -15f));
        return match;
    }

    /// <summary>Lays the player's snake at <paramref name="tail"/> heading north and keeps it going that way.</summary>
    private static void GoStraight(LockstepMatch match, LockstepClient client, Vector2 tail)
    {
        match.Place(client, tail, North);
        client.Steering = _ => North;
    }

    /// <summary>Lays the player's snake at <paramref name="tail"/> heading north and keeps it winding north, laying a corner every few frames.</summary>
    private static void Wiggle(LockstepMatch match, LockstepClient client, Vector2 tail)
    {
        match.Place(client, tail, North);
        long start = match.Frame;
        client.Steering = frame => Vector2.Normalize(new Vector2(0.6f * MathF.Sin(2f * (frame - start) / LockstepMatch.ClientFrameRate), 1f));
    }

    /// <summary>
    /// Lays the player's snake on a circle round <paramref name="centre"/>, at <paramref name="phase"/> radians
    /// from east, and steers it round anticlockwise at a radian a second: a circle of about three units,
    /// which even a thick snake can turn.
    /// </summary>
    private static void Circle(LockstepMatch match, LockstepClient client, Vector2 centre, float phase = 0f)
    {
        match.Place(client, centre + (CircleRadius * Heading(phase - (MathF.PI / 2f))) - Heading(phase), Heading(phase));
        long start = match.Frame;
        client.Steering = frame => Heading(phase + ((frame - start) / LockstepMatch.ClientFrameRate));
    }

    /// <summary>The way an anticlockwise circle goes at <paramref name="phase"/> radians round it: north at 0.</summary>
    private static Vector2 Heading(float phase) => new(-MathF.Sin(phase), MathF.Cos(phase));

    /// <summary>The two computer snakes left once the players have taken the others' places, one a tick.</summary>
    private static SnakeEntry[] TwoBots(LockstepMatch match)
    {
        Assert.True(match.StepUntil(() => match.Room.BotCount == 2, frames: 60), $"{match.Room.BotCount} computer snakes");
        return [.. match.Room.Snakes.Where(s => s.IsBot && !s.IsDead)];
    }

    /// <summary>Lays a computer snake at <paramref name="at"/>, heading away from the world's centre.</summary>
    private static void PlaceBot(LockstepMatch match, SnakeEntry bot, Vector2 at) => match.Room.PlaceSnake(bot, at, Vector2.Normalize(at));

    private static void AssertNoErrors(LockstepMatch match)
    {
        foreach (LockstepClient client in match.Clients)
        {
            string[] errors = [.. client.Log.Errors];
            Assert.True(errors.Length == 0, string.Join("\n", errors));
            Assert.NotNull(client.OwnSnake);
        }
    }
}
