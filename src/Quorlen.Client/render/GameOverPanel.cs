/*
 * Update watches for the object tagged as the player and remembers its score every frame, because
 * the score can no longer be read once the snake is gone. The first frame without a snake, after
 * one has been seen, opens the panel; shown then ends all further work.
 */
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Model;

namespace Quorlen.Render;

/// <summary>Shows the game-over panel with the final score once the player's snake, seen before, is gone.</summary>
public sealed class GameOverPanel : Component
{
    public GameObject? panel;
    public Text? scoreText;

    private bool playerHasSpawned;
    private bool shown;
    private int lastSeenScore;

    protected override void Update()
    {
        if (shown)
        {
            return;
        }
        SnakeState? player = Engine.FindWithTag(Tags.Player)?.GetComponent<SnakeState>();
        if (player is not null)
        {
            playerHasSpawned = true;
            lastSeenScore = player.score;
            return;
        }
        // Before the first spawn a missing snake means not started, not lost.
        if (!playerHasSpawned)
        {
            return;
        }
        shown = true;
        panel?.SetActive(true);
        if (scoreText is not null)
        {
            scoreText.text = "Score " + lastSeenScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
