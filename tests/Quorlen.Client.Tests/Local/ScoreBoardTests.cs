/*
 * Checks the ranking that LocalScoreBoardController writes into ScoreBoardState, both on one
 * object tagged as the score board. A test creates tagged snakes, steps the world so that the
 * controller runs, then reads the rows and the player's rank from the shared _board. Only the
 * comparer test calls the ranking code directly, without a step.
 */
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;

namespace Quorlen.Client.Tests.Local;

public sealed class ScoreBoardTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly ScoreBoardState _board;

    public ScoreBoardTests()
    {
        GameObject holder = _world.Engine.CreateObject("ScoreBoard");
        holder.Tag = Tags.ScoreBoard;
        _board = holder.AddComponent<ScoreBoardState>();
        holder.AddComponent<LocalScoreBoardController>();
    }

    public void Dispose() => _world.Dispose();

    private SnakeState Tagged(string tag, int score, string name)
    {
        SnakeState snake = _world.Snake(score, name);
        snake.name = name;
        snake.GameObject.Tag = tag;
        return snake;
    }

    [Fact]
    public void Rows_start_unnamed_with_no_rank()
    {
        Assert.Equal(GameConfig.MAX_SCOREBOARD_PLAYERS, _board.playerScores.Length);
        Assert.All(_board.playerScores, row => Assert.Null(row.playerName));
        Assert.Equal(-1, _board.playerRank);
    }

    [Fact]
    public void The_ten_best_of_25_fill_the_rows_and_the_rank_counts_everyone()
    {
        // 37 and 24 share no factor, so i * 37 % 24 takes the values 0 to 23 once in shuffled
        // order: i = 1 gives 13 and a score of 135. Scores are thus distinct, 5 to 235, and not
        // created in rank order.
        for (int i = 0; i < 24; i++)
        {
            Tagged(Tags.Snake, score: (i * 37 % 24 * 10) + 5, name: $"rival {i}");
        }
        Tagged(Tags.Player, score: 42, name: "me");

        _world.Step();

        int[] scores = [.. _board.playerScores.Select(r => r.playerScore)];
        Assert.Equal(scores.OrderByDescending(s => s), scores);
        Assert.Equal(235, scores[0]);
        // Scores 45..235 beat 42: twenty rivals.
        Assert.Equal(21, _board.playerRank);
    }

    [Fact]
    public void Rows_without_a_snake_read_a_dash_and_0()
    {
        for (int i = 0; i < 3; i++)
        {
            Tagged(Tags.Snake, score: 10 + i, name: $"rival {i}");
        }
        Tagged(Tags.Player, score: 50, name: "me");

        _world.Step();

        Assert.Equal(("me", 50), (_board.playerScores[0].playerName, _board.playerScores[0].playerScore));
        Assert.Equal(1, _board.playerRank);
        // Three rivals and the player fill rows 0 to 3, so the dashes begin at row 4.
        Assert.All(_board.playerScores[4..], row => Assert.Equal(("-", 0), (row.playerName, row.playerScore)));
    }

    [Fact]
    public void Once_the_player_is_gone_the_board_freezes()
    {
        SnakeState rival = Tagged(Tags.Snake, score: 10, name: "rival");
        SnakeState me = Tagged(Tags.Player, score: 5, name: "me");
        _world.Step();
        Assert.Equal(2, _board.playerRank);

        _world.Engine.Destroy(me.GameObject);
        _world.Step();
        // The new score would top the board if ranking still ran, so an unchanged 10 proves the
        // freeze.
        rival.score = 999;
        _world.Step(2);

        Assert.Equal(2, _board.playerRank);
        Assert.Equal(10, _board.playerScores[0].playerScore);
    }

    /// <summary>
    /// The result is y minus x, held at the int limits: -10 - int.MaxValue would wrap to a positive
    /// number and reverse the order, so int.MinValue is expected.
    /// </summary>
    [Theory]
    [InlineData(5, 9, 4)]
    [InlineData(9, 5, -4)]
    [InlineData(7, 7, 0)]
    [InlineData(int.MaxValue, -10, int.MinValue)]
    [InlineData(-10, int.MaxValue, int.MaxValue)]
    public void The_comparer_puts_the_higher_score_first_without_wrapping(int x, int y, int expected)
    {
        var comparer = new LocalScoreBoardController.SnakeScoreComparer();
        Assert.Equal(expected, comparer.Compare(_world.Snake(x), _world.Snake(y)));
    }
}
