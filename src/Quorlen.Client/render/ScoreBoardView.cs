/*
 * Builds a fixed column of score rows once, then refreshes their text late in each frame from a
 * shared scoreboard record and the player's snake. Start makes one row per ranking place plus a
 * last one for the player, so state and the row template must be set before it runs. LateUpdate
 * fills the ranking rows, working out the player's rank and the snake count on the way, and then
 * writes both into the last row. Numbers the record supplies itself take precedence over the ones
 * worked out here.
 */
using System.Globalization;
using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Local;
using Quorlen.Model;

namespace Quorlen.Render;

/// <summary>Shows the scoreboard record's ranking rows and, above them, the player's score, rank and the snake count.</summary>
public sealed class ScoreBoardView : Component
{
    public static readonly Color PlayerRowColor = new(1f, 0f, 0f);

    public ScoreBoardState? state;
    public float verticalSpacing = 5f;
    public PlayerScoreEntryView? playerScoreTextPrefab;
    public PlayerScoreEntryView[] playerScoreTextElems = [];
    public int playerScore;
    /// <summary>
    /// Name and score keep their last values while no player snake exists, so the player's row and
    /// the rank search go on working after the snake is gone.
    /// </summary>
    public string playerName = "~";

    private readonly List<GameObject> _bodies = [];

    // What each label shows now; labels are rewritten only when their number changes, so a frame makes no strings.
    private int?[] _shownScores = [];
    private int? _shownPlayerScore;
    private (int Rank, int Count)? _shownRank;

    protected override void Start()
    {
        if (state is null || playerScoreTextPrefab is null)
        {
            Log.Error("The scoreboard view has no record or no row template.");
            return;
        }
        int n = state.maxScoreboardPlayers;
        // Index n, the extra element, is the player's own row. If Start returns early the array
        // stays empty, which is what makes LateUpdate do nothing.
        playerScoreTextElems = new PlayerScoreEntryView[n + 1];
        for (int i = 1; i <= n + 1; i++)
        {
            PlayerScoreEntryView row = Engine.Instantiate(playerScoreTextPrefab);
            Transform rowTransform = row.Transform;
            rowTransform.SetParent(Transform, keepWorld: false);
            rowTransform.LocalPosition = Vector3.Zero;
            if (row.GetComponent<RectTransform>() is { } rect)
            {
                // With a spacing of 5, row 1 sits at -15 and row 2 at -20. The player's row gets a
                // place here too, but is moved to zero after the loop.
                rect.AnchoredPosition = new Vector2(0f, -((verticalSpacing * i) + 10f));
            }
            rowTransform.LocalScale = Vector3.One;
            rowTransform.LocalRotation = Quaternion.Identity;
            playerScoreTextElems[i - 1] = row;
        }
        PlayerScoreEntryView own = playerScoreTextElems[n];
        if (own.GetComponent<RectTransform>() is { } ownRect)
        {
            ownRect.AnchoredPosition = Vector2.Zero;
        }
        SetColor(own.playerNameText, PlayerRowColor);
        SetColor(own.playerScoreText, PlayerRowColor);
        _shownScores = new int?[n];
    }

    protected override void LateUpdate()
    {
        if (state is null || playerScoreTextElems.Length == 0)
        {
            return;
        }
        if (CameraController.FindPlayerSnake(Engine) is { } snake)
        {
            playerName = snake.name;
            playerScore = snake.score;
        }

        _bodies.Clear();
        Engine.FindAllWithTag(Tags.SnakeBody, _bodies);
        int bodies = _bodies.Count;
        _bodies.Clear();
        // From ten tagged bodies on, their number is the count. Below that it starts at 0 and the
        // loop adds each row not named "-": ten rows with three "-" give 7.
        int count = bodies >= 10 ? bodies : 0;

        int rank = 0;
        // The shorter of the two arrays limits the loop, since the record's array may differ in
        // length from the rows made in Start.
        int n = Math.Min(playerScoreTextElems.Length - 1, state.playerScores.Length);
        for (int i = 1; i <= n; i++)
        {
            ScoreBoardState.PlayerScoreEntry entry = state.playerScores[i - 1];
            PlayerScoreEntryView row = playerScoreTextElems[i - 1];
            SetText(row.playerNameText, entry.playerName ?? "");
            // A place never filled (an online match before the server's first ranking) shows no score either.
            int shown = entry.playerName is null ? NoScore : entry.playerScore;
            if (_shownScores[i - 1] != shown)
            {
                _shownScores[i - 1] = shown;
                SetText(row.playerScoreText, entry.playerName is null ? "" : Decimal(entry.playerScore));
            }
            if (entry.playerName == playerName)
            {
                // The last matching row wins, and with no match the rank stays 0.
                rank = i;
            }
            if (bodies < 10 && entry.playerName != "-")
            {
                count++;
            }
        }
        // In the record, -1 means no rank or snake count is supplied, so the local result stands.
        if (state.playerRank != -1)
        {
            rank = state.playerRank;
        }
        if (state.liveSnakes != -1)
        {
            count = state.liveSnakes;
        }

        PlayerScoreEntryView own = playerScoreTextElems[^1];
        if (playerScore != _shownPlayerScore)
        {
            _shownPlayerScore = playerScore;
            SetText(own.playerNameText, "YOUR RANK (Score: " + Decimal(playerScore) + ")");
        }
        if (_shownRank != (rank, count))
        {
            _shownRank = (rank, count);
            SetText(own.playerScoreText, Decimal(rank) + " / " + Decimal(count));
        }
    }

    /// <summary>
    /// Differs from the null of a label not yet written, so an unfilled place still gets its text
    /// cleared once.
    /// </summary>
    private const int NoScore = int.MinValue;

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? label, string value)
    {
        if (label is not null)
        {
            label.text = value;
        }
    }

    private static void SetColor(Text? label, Color color)
    {
        if (label is not null)
        {
            label.Color = color;
        }
    }
}
