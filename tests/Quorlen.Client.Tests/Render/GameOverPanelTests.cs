/*
 * Runs a seeded match to check that the game-over panel is inactive while the player lives and
 * active, with the final score, once the player's snake is destroyed.
 */
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Client.Tests.Match;
using Quorlen.Model;

namespace Quorlen.Client.Tests.Render;

public sealed class GameOverPanelTests : IDisposable
{
    private readonly MatchFixture _match = new(seed: 9);

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Searches by name so that the inactive panel is found too; Single fails unless exactly one
    /// exists.
    /// </summary>
    private GameObject Panel() => _match.Engine.Objects.Single(o => o.Name == "GameOver");

    [Fact]
    public void The_panel_stays_hidden_while_the_player_lives_and_shows_the_final_score_after_death()
    {
        _match.World.Step(30);
        Assert.False(Panel().ActiveSelf);

        SnakeState player = _match.Player!;
        // Set just before destruction, so the panel must show the score held at death.
        player.score = 321;
        _match.Engine.Destroy(player.GameObject);
        _match.World.Step(2);

        Assert.True(Panel().ActiveSelf);
        Assert.Equal("GAME OVER", Panel().Transform.Find("Title")!.GameObject.GetComponent<Text>()!.text);
        Assert.Equal("Score 321", Panel().Transform.Find("Score")!.GameObject.GetComponent<Text>()!.text);
    }
}
