/*
 * Runs a whole server room through ServerHarness and checks how it keeps its world stocked: food,
 * computer snakes, entry points, the scoreboard and the price of turbo. Each test builds its own
 * harness from ServerOptions, so the bot and food targets are set per test and no state passes
 * between them. Changes show once the harness ticks, and Join itself uses up ticks, so the order
 * of Join, Destroy and Tick is part of what is tested. Results are read from harness.Room or, for
 * the scoreboard, from the snapshots a client received.
 */
using Quorlen.Model;

namespace Quorlen.Server.Tests;

public sealed class WorldTests
{
    [Fact]
    public void Food_is_topped_up_after_it_goes()
    {
        using var harness = new ServerHarness(new ServerOptions { Bots = 0, Food = 300 });
        harness.Tick();
        Assert.Equal(300, harness.Room.Food.Count);

        // ToList takes a copy first, so that destroying objects cannot disturb a running
        // enumeration of the engine's objects.
        foreach (ServerFood food in harness.Room.Engine.Objects.Select(o => o.GetComponent<ServerFood>()).OfType<ServerFood>().Take(100).ToList())
        {
            harness.Room.Engine.Destroy(food.GameObject);
        }
        harness.Tick();
        // The tick that drops the 100 destroyed items ends at 300 - 100 = 200, so the refill must
        // come later, within the next ten ticks.
        Assert.Equal(200, harness.Room.Food.Count);
        harness.Tick(10);
        Assert.Equal(300, harness.Room.Food.Count);
    }

    [Fact]
    public void Players_enter_within_the_spawn_radius_apart_from_each_other()
    {
        // Radius 4 plus a start line of length 2 puts a head at most 6 from the origin; the limit
        // of 7 below leaves 1 for movement.
        using var harness = new ServerHarness(new ServerOptions { Bots = 0, Food = 10, PlayerSpawnRadius = 4f });
        var heads = new List<System.Numerics.Vector2>();
        for (int i = 0; i < 4; i++)
        {
            TestClient client = harness.Join("p" + i);
            heads.Add(harness.Room.FindSnake(client.Id)!.HeadPosition);
        }
        // The start line runs from the spawn point to the head, and joining takes two ticks of movement.
        Assert.All(heads, h => Assert.InRange(h.Length(), 0f, 7f));
        // Each head is paired with the later ones only, so four heads give six distances and no
        // head is compared with itself.
        float closest = heads.SelectMany((a, i) => heads.Skip(i + 1).Select(b => System.Numerics.Vector2.Distance(a, b))).Min();
        Assert.True(closest > 1f, $"two players entered only {closest} apart");
    }

    [Fact]
    public void Computer_snakes_enter_clear_of_every_snake_already_there()
    {
        // Crowded enough that snakes dropped at random points would often land on a body.
        using var harness = new ServerHarness(new ServerOptions { Bots = 150, Food = 10 });
        harness.Join("first in");
        // Snakes present before the loop are put in the set now, so the loop checks just those
        // that enter afterwards.
        var seen = new HashSet<ushort>(harness.Room.Snakes.Select(s => s.Id));
        var tooClose = new List<float>();
        for (int t = 0; t < 150; t++)
        {
            harness.Tick();
            // HashSet.Add returns true the first time an id is added, so this filter both picks
            // out the newcomers and marks them as seen.
            foreach (SnakeEntry entered in harness.Room.Snakes.Where(s => seen.Add(s.Id)))
            {
                // Clearance is the distance from the newcomer's head to the nearest other living
                // snake; with no other snake it is float.MaxValue, which passes.
                float clearance = harness.Room.Snakes.Where(s => s != entered && !s.IsDead)
                    .Select(s => MathF.Sqrt(s.DistanceSquaredTo(entered.HeadPosition))).DefaultIfEmpty(float.MaxValue).Min();
                if (clearance < 1f)
                {
                    tooClose.Add(clearance);
                }
            }
        }
        // Without this check the test would pass even if hardly any snake had entered.
        Assert.True(seen.Count > 100, $"only {seen.Count} snakes entered");
        Assert.True(tooClose.Count == 0, $"snakes entered {string.Join(", ", tooClose)} from another's body");
    }

    [Fact]
    public void Computer_snakes_make_room_for_players()
    {
        using var harness = new ServerHarness(new ServerOptions { Bots = 3, Food = 10 });
        harness.Tick(5);
        Assert.Equal(3, harness.Room.BotCount);
        harness.Join("a");
        harness.Join("b");
        foreach (SnakeEntry bot in harness.Room.Snakes.Where(s => s.IsBot).Take(2).ToList())
        {
            harness.Room.Engine.Destroy(bot.Snake.GameObject);
        }
        harness.Tick(5);
        // The target of 3 bots less 2 joined players is 1, whatever number of bots the destroy
        // left behind.
        Assert.Equal(1, harness.Room.BotCount);
    }

    [Fact]
    public void Surplus_computer_snakes_leave_as_players_join()
    {
        using var harness = new ServerHarness(new ServerOptions { Bots = 3, Food = 10 });
        harness.Tick(5);
        Assert.Equal(3, harness.Room.BotCount);
        harness.Join("a");
        harness.Join("b");
        harness.Tick(5);
        Assert.Equal(1, harness.Room.BotCount);
        // BotCount is compared with the living bots in the list itself, and the two players must
        // still be alive, so none of them was removed in place of a bot.
        Assert.Equal(1, harness.Room.Snakes.Count(s => s.IsBot && !s.IsDead));
        Assert.Equal(2, harness.Room.Snakes.Count(s => !s.IsBot && !s.IsDead));
    }

    [Fact]
    public void The_scoreboard_lists_the_best_first()
    {
        using var harness = new ServerHarness(new ServerOptions { Bots = 12, Food = 10 });
        harness.Tick(15);
        TestClient client = harness.Join();
        int score = 0;
        foreach (SnakeEntry entry in harness.Room.Snakes)
        {
            // The first 14 entries get 0, 37, 74 and so on up to 481, and a 15th would wrap to 18.
            // Scores thus rise in list order, and a board sent unsorted would fail.
            entry.Snake.score = score++ * 37 % 500;
        }
        harness.Tick();
        Snapshot snapshot = client.DrainSnapshots()[^1];
        Assert.True(snapshot.HasBoard);
        Assert.Equal(GameConfig.MAX_SCOREBOARD_PLAYERS, snapshot.Board.Count);
        // Only scores are compared, so rows with equal scores may come in either order.
        Assert.Equal(snapshot.Board.OrderByDescending(r => r.Score).Select(r => r.Score), snapshot.Board.Select(r => r.Score));
        Assert.Equal(harness.Room.Snakes.Where(s => !s.IsDead).Max(s => s.Snake.score), snapshot.Board[0].Score);
    }

    [Fact]
    public void Turbo_costs_score_and_leaves_food_at_the_tail()
    {
        using var harness = new ServerHarness(new ServerOptions { Bots = 0, Food = 0 });
        TestClient client = harness.Join();
        SnakeState snake = harness.Room.FindSnake(client.Id)!.Snake;
        snake.score = 500;
        client.Input(0f, 1f, turbo: true);
        harness.Tick(10);
        Assert.Equal(500 - (2 * 10), snake.score);
        // The food target is 0, so these ten items can only come from the snake, one for each tick
        // of turbo.
        Assert.Equal(10, harness.Room.Food.Count);
        Assert.True(snake.isTurbo);
    }
}
