/*
 * Checks what replicated food and scoreboard states do to the scene, without a socket. Each test
 * makes a networked object through NetWorld's factories, feeds it snapshots built by ObjectStates,
 * and reads the records those snapshots changed. Food removal is driven by calling Destroy on the
 * networked object, which picks a snake to collect the item or lets it vanish, so the snakes must
 * be in place before that call. The scoreboard tests read the record that belongs to the scene,
 * which the carrier writes into.
 */
using System.Numerics;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Net;
using static Quorlen.Shared.Tests.Net.ObjectStates;

namespace Quorlen.Client.Tests.Net;

public sealed class NetworkedFoodAndScoreBoardTests : IDisposable
{
    private readonly NetWorld _net = new();

    public void Dispose() => _net.Dispose();

    /// <summary>A snake record whose object stays where it is put, off its head point.</summary>
    private SnakeState SnakeAt(string tag, int score, float x, float y = 0f)
    {
        SnakeState snake = _net.World.Snake(score);
        snake.hardPosition = false;
        snake.GameObject.Tag = tag;
        snake.Transform.Position = new Vector3(x, y, 0f);
        return snake;
    }

    [Fact]
    public void A_food_state_sets_weight_and_moves_the_item_into_the_world_plane()
    {
        FoodNetworkGameObject go = _net.NewFood();
        // Starts off the plane at z = 5, so the final z of 0 proves that the state sets the depth
        // too.
        go.Transform.Position = new Vector3(0f, 0f, 5f);

        _net.Apply(go, FoodAt(1.5f, -2f, 200));

        Assert.True(go.GameObject.ActiveSelf);
        Assert.Equal(200, go.food.weight);
        Assert.Equal(new Vector3(1.5f, -2f, 0f), go.Transform.Position);
        NetworkFoodController controller = go.GetComponent<NetworkFoodController>()!;
        Assert.Same(controller, controller.getControllerComponent());
    }

    [Fact]
    public void An_item_is_shown_only_from_its_first_position_and_keeps_it_through_states_without_one()
    {
        FoodNetworkGameObject go = _net.NewFood();

        // No position has arrived yet, so showing the item here would draw it at a place the
        // server never gave.
        _net.Apply(go, FoodWeightOnly(4));
        Assert.False(go.GameObject.ActiveSelf);
        _net.Apply(go, FoodAt(3f, 4f, 4));
        Assert.True(go.GameObject.ActiveSelf);
        _net.Apply(go, FoodWeightOnly(5));

        Assert.True(go.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(3f, 4f, 0f), go.Transform.Position);
        Assert.Equal(5, go.food.weight);
    }

    // Player of score 0 (thickness 0.2, reach 0.4) at the origin; a rival of score 100 (thickness 0.3, reach 0.6).
    [Theory]
    [InlineData(0.3f, false, 10f, "player")]
    [InlineData(0.5f, false, 10f, null)]
    [InlineData(3.0f, false, 3.2f, "rival")]
    [InlineData(0.1f, true, 10f, null)]
    [InlineData(0.1f, true, 0.5f, "rival")]
    public void A_removed_item_flies_into_the_nearest_snake_in_reach_or_vanishes(float foodX, bool playerDead, float rivalX, string? eater)
    {
        // Reach matters as well as nearness: food at 0.5 is past the player's 0.4, and a rival at
        // 10 is no help, so nobody eats it. Food at 3.0 lies 0.2 from the rival at 3.2, inside its
        // 0.6.
        SnakeState player = SnakeAt(Tags.Player, 0, 0f);
        SnakeState rival = SnakeAt(Tags.Snake, 100, rivalX);
        // An inactive player is passed over even at distance 0.1; the rival at 0.5 then takes the
        // item from 0.4 away.
        player.GameObject.SetActive(!playerDead);
        FoodNetworkGameObject go = _net.NewFood();
        _net.Apply(go, FoodAt(foodX, 0f, 3));
        // Summed before the removal to show that collecting an item adds nothing to a score
        // locally; networked scores come from the server's states.
        int scores = player.score + rival.score;

        go.Destroy();

        SnakeState? expected = eater switch { "player" => player, "rival" => rival, _ => null };
        Assert.Equal(expected is not null, go.food.collected);
        Assert.Same(expected, go.food.collectingSnake);
        Assert.Equal(scores, player.score + rival.score);
        _net.World.Step();
        if (expected is null)
        {
            Assert.True(go.GameObject.IsDestroyed);
        }
    }

    [Fact]
    public void On_equal_distances_the_player_wins()
    {
        // Both snakes have score 0, hence equal reach, and both stand 0.1 from the food, so
        // neither distance nor reach can decide.
        SnakeState player = SnakeAt(Tags.Player, 0, -0.1f);
        SnakeAt(Tags.Snake, 0, 0.1f);
        FoodNetworkGameObject go = _net.NewFood();
        _net.Apply(go, FoodAt(0f, 0f, 3));

        go.Destroy();

        Assert.Same(player, go.food.collectingSnake);
    }

    [Fact]
    public void An_eaten_item_shrinks_into_its_eater_and_is_gone()
    {
        SnakeState player = SnakeAt(Tags.Player, 0, 0f);
        FoodNetworkGameObject go = _net.NewFood();
        _net.Apply(go, FoodAt(0.3f, 0f, 3));
        _net.World.Step(120);

        go.Destroy();

        // The frame limit turns an item that never finishes shrinking into a failed assertion
        // instead of an endless loop.
        Assert.True(_net.World.Driver.StepUntil(() => go.GameObject.IsDestroyed, maxFrames: 120));
        Assert.Same(player, go.food.collectingSnake);
    }

    [Fact]
    public void The_carrier_is_made_switched_off_with_the_scenes_scoreboard_record()
    {
        ScoreBoardNetworkGameObject go = _net.NewBoard();

        Assert.False(go.GameObject.ActiveSelf);
        Assert.Same(_net.Board, go.scoreBoardState);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(12)]
    public void A_ranking_fills_its_places_and_clears_the_rest_leaving_the_rank(int entries)
    {
        ScoreBoardNetworkGameObject go = _net.NewBoard();
        // Set to a value of its own beforehand, so that a ranking which touched the rank would
        // show.
        _net.Board.playerRank = 4;

        _net.Apply(go, Ranking(entries));

        ScoreBoardState.PlayerScoreEntry[] rows = _net.Board.playerScores;
        Assert.Equal(GameConfig.MAX_SCOREBOARD_PLAYERS, rows.Length);
        // With 3 entries, rows 0 to 2 hold p0 with 100, p1 with 99 and p2 with 98, and the rest
        // hold the empty name with 0. The loop runs over the rows, so entries past the last row
        // need no place but must not make the update fail.
        for (int j = 0; j < rows.Length; j++)
        {
            (string, int) expected = j < entries ? ($"p{j}", 100 - j) : (ScoreBoardNetworkGameObject.EmptyPlaceName, 0);
            Assert.Equal(expected, (rows[j].playerName, rows[j].playerScore));
        }
        Assert.Equal(4, _net.Board.playerRank);
    }

    [Fact]
    public void A_shorter_ranking_clears_the_places_it_no_longer_fills_and_keeps_unchanged_names()
    {
        ScoreBoardNetworkGameObject go = _net.NewBoard();
        _net.Apply(go, Ranking(5));
        string first = _net.Board.playerScores[0].playerName!;

        _net.Apply(go, Ranking(2));

        // Compares the string instance, not its text: p0 leads both rankings, so its row must keep
        // the string it already has.
        Assert.Same(first, _net.Board.playerScores[0].playerName);
        Assert.Equal("p1", _net.Board.playerScores[1].playerName);
        Assert.Equal(("-", 0), (_net.Board.playerScores[2].playerName, _net.Board.playerScores[2].playerScore));
    }

    [Fact]
    public void A_removed_carrier_goes_and_the_record_keeps_its_rows()
    {
        ScoreBoardNetworkGameObject go = _net.NewBoard();
        _net.Apply(go, Ranking(3));

        // The rows live on the scene's own scoreboard object, so they must outlast the carrier
        // that filled them.
        go.Destroy();
        _net.World.Step();

        Assert.True(go.GameObject.IsDestroyed);
        Assert.Equal("p2", _net.Board.playerScores[2].playerName);
    }
}
