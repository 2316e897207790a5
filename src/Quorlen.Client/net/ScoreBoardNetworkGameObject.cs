using System.Text;
using quorlen.flatbuffers;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Net.Wire;

namespace Quorlen.Net;

/// <summary>
/// An invisible carrier of the server's ranking: copies it into the scene's scoreboard record. The
/// player's rank stays as it is; the server sends none.
/// </summary>
public sealed class ScoreBoardNetworkGameObject : INetworkGameObject
{
    public const string EmptyPlaceName = "-";

    public ScoreBoardState? scoreBoardState;

    public override NetworkObjectStateType StateType => NetworkObjectStateType.NetworkScoreBoardState;

    public override void Replicate(WireTable state)
    {
        if (scoreBoardState is not { } board)
        {
            return;
        }
        int places = Math.Min(board.maxScoreboardPlayers, board.playerScores.Length);
        // An absent body or entries vector reads as no entries: every place clears.
        WireVector entries = state.TryGetTable(FieldSlots.NetworkObjectState.State, out WireTable body) ? body.GetVector(FieldSlots.NetworkScoreBoardState.Entries) : default;
        int count = Math.Min(entries.Length, places);
        for (int j = 0; j < count; j++)
        {
            WireTable entry = entries.Table(j);
            entry.TryGetString(FieldSlots.ScoreboardEntry.PlayerName, out ReadOnlySpan<byte> name);
            board.SetEntry(j, EntryName(name, board.playerScores[j].playerName), entry.GetInt(FieldSlots.ScoreboardEntry.Score));
        }
        for (int j = count; j < places; j++)
        {
            board.SetEntry(j, EmptyPlaceName, 0);
        }
    }

    public override void Destroy() => Engine.Destroy(GameObject);

    protected override void Awake() => scoreBoardState = Engine.FindWithTag(Tags.ScoreBoard)?.GetComponent<ScoreBoardState>();

    /// <summary>The row's name, kept when unchanged so that a steady ranking makes no strings.</summary>
    private static string EntryName(ReadOnlySpan<byte> utf8, string? current) =>
        current is not null && SnakeState.Utf8Matches(utf8, current) ? current : Encoding.UTF8.GetString(utf8);
}
