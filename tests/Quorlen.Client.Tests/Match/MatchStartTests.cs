/*
 * Checks the opening state of a single-player match and then its ranking over 600 frames.
 * MatchFixture loads the scene with a fixed seed, but the food and snakes appear only on the first
 * step, so a test steps before it looks. The ranking test adds a RankingProbe component, which
 * recomputes the order from the living snakes as the frames run and compares it with the score
 * board.
 */
using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;

namespace Quorlen.Client.Tests.Match;

public sealed class MatchStartTests : IDisposable
{
    private readonly MatchFixture _match = new(seed: 5);

    public void Dispose() => _match.Dispose();

    [Fact]
    public void The_first_frame_sets_up_1000_food_the_player_and_24_rivals()
    {
        int rivalsDied = 0;
        // A rival may already die in its first frame. The handler has to be attached before the
        // step, so that the dead and the living together make 24.
        _match.Engine.ObjectDestroyed += o => rivalsDied += o.CompareTag(Tags.Snake) ? 1 : 0;

        _match.World.Step();

        Assert.Equal(GameConfig.WORLD_RADIUS_LOCAL, _match.GameWorld.worldRadius);
        Assert.Equal(1000, _match.Food.Count);
        Assert.NotNull(_match.Player);
        Assert.Equal(24, _match.Rivals.Count + rivalsDied);
        Assert.All(_match.Food, f => Assert.InRange(f.weight, 2, 8));
        Assert.All(_match.Food, f => Assert.InRange(new Vector2(f.Transform.Position.X, f.Transform.Position.Y).Length(), 0f, 25.001f));
    }

    [Fact]
    public void Rivals_start_in_a_ring_with_a_skin_and_a_name_and_the_player_near_the_centre()
    {
        _match.World.Step();

        foreach (SnakeState rival in _match.Rivals)
        {
            // The new start line begins 6.25 to 25 units out, just in front of the three points of creation.
            Assert.InRange(rival.GetBackbonePoint(rival.GetBackboneLength() - 4).Length(), 6.25f - 1e-4f, 25f + 1e-4f);
            Assert.InRange(rival.snakeSkinID, 0, GameConfig.NUM_SNAKE_SKINS - 1);
            Assert.Contains(' ', rival.name);
        }
        Assert.InRange(_match.Player!.GetHeadPosition().Length(), 0f, 5.1f);
        // A new profile has no nickname: its snake is called what a server calls such a player, not nothing.
        Assert.Equal(SnakeState.UnnamedPlayer, _match.Player.name);
    }

    [Fact]
    public void Every_frame_the_ranking_matches_the_snakes_alive()
    {
        RankingProbe probe = _match.Engine.CreateObject("probe").AddComponent<RankingProbe>();
        probe.Match = _match;

        _match.World.Step(600);

        // The probe stops checking once the player is gone, so this guards against a pass with
        // hardly any frames compared.
        Assert.True(probe.Checked > 500);
    }

    /// <summary>Runs right after the ranking each frame, before any snake moves or scores.</summary>
    private sealed class RankingProbe : Component
    {
        public MatchFixture? Match;
        public int Checked;

        protected override void Update()
        {
            SnakeState? player = Match!.Player;
            if (player is null)
            {
                return;
            }
            ScoreBoardState board = Engine.FindWithTag(Tags.ScoreBoard)!.GetComponent<ScoreBoardState>()!;
            List<int> scores = [.. Match.Rivals.Select(r => r.score).Append(player.score).OrderByDescending(s => s)];
            int higher = scores.Count(s => s > player.score);
            int equal = scores.Count(s => s == player.score);
            // Snakes with equal scores may stand in any order. With scores 50, 42, 42, 10 and the
            // player on 42, one is higher and two are equal, the player included, so ranks 2 and 3
            // are both right.
            Assert.InRange(board.playerRank, higher + 1, higher + equal);
            for (int pos = 0; pos < board.maxScoreboardPlayers; pos++)
            {
                // Rows beyond the last living snake must read 0.
                Assert.Equal(pos < scores.Count ? scores[pos] : 0, board.playerScores[pos].playerScore);
            }
            // Reached only when all the checks above have passed, so it counts matching frames.
            Checked++;
        }
    }
}
