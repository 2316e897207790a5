using quorlen.flatbuffers;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Net.Wire;

namespace Quorlen.Net;

/// <summary>
/// An invisible carrier of the server's ranking: copies it into the scene's scoreboard record. The
/// player's rank and the room's live snakes stay as they are unless the ranking tells them (the full form never does).
/// </summary>
public sealed class ScoreBoardNetworkGameObject : INetworkGameObject
{
    public const string EmptyPlaceName = "-";

    public ScoreBoardState? scoreBoardState;

    public override NetworkObjectStateType StateType => NetworkObjectStateType.NetworkScoreBoardState;

    public override void Replicate(WorldUpdate update, int index)
    {
        ArgumentNullException.ThrowIfNull(update);
        if (scoreBoardState is not { } board)
        {
            return;
        }
        BoardUpdate ranking = update.Boards[update.Objects[index].Index];
        ReadOnlySpan<BoardRow> rows = update.RowsOf(ranking);
        int places = Math.Min(board.maxScoreboardPlayers, board.playerScores.Length);
        int count = Math.Min(rows.Length, places);
        for (int j = 0; j < count; j++)
        {
            board.SetEntry(j, rows[j].Name, rows[j].Score);
        }
        for (int j = count; j < places; j++)
        {
            board.SetEntry(j, EmptyPlaceName, 0);
        }
        if (ranking.Rank >= 0)
        {
            board.SetPlayerRank(ranking.Rank);
        }
        if (ranking.Snakes >= 0)
        {
            board.liveSnakes = ranking.Snakes;
        }
    }

    public override void Destroy() => Engine.Destroy(GameObject);

    protected override void Awake() => scoreBoardState = Engine.FindWithTag(Tags.ScoreBoard)?.GetComponent<ScoreBoardState>();
}
