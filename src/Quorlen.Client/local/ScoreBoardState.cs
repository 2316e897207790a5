using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Local;

/// <summary>The top rows of a match's ranking and the player's rank, shown by the in-match display.</summary>
public sealed class ScoreBoardState : Component
{
    public int maxScoreboardPlayers = GameConfig.MAX_SCOREBOARD_PLAYERS;
    public int playerRank = -1;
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
