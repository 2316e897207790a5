using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Local;

/// <summary>The top rows of a match's ranking, the player's rank and the room's snakes, shown by the in-match display.</summary>
public sealed class ScoreBoardState : Component
{
    public int maxScoreboardPlayers = GameConfig.MAX_SCOREBOARD_PLAYERS;
    public int playerRank = -1;

    /// <summary>Live snakes in the room, when the server counts them; -1 while it does not.</summary>
    public int liveSnakes = -1;
    public PlayerScoreEntry[] playerScores = [];

    /// <summary>One row: no name before it is first written, "-" with score 0 when no snake fills it.</summary>
    public struct PlayerScoreEntry
    {
        public string? playerName;
        public int playerScore;
    }

    public void SetEntry(int pos, string playerName, int playerScore)
    {
        playerScores[pos].playerName = playerName;
        playerScores[pos].playerScore = playerScore;
    }

    public void SetPlayerRank(int rank) => playerRank = rank;

    protected override void Awake() => playerScores = new PlayerScoreEntry[maxScoreboardPlayers];
}
