/*
 * Checks how ScoreBoardView turns a ScoreBoardState and the player's snake into eleven rows of
 * labels: ten for the ranking and a last one for the player. The constructor wires a view to a
 * hand-made record and a row template. Each test then sets names, ranks, tagged bodies or a
 * player, and steps the world, since rows are made and labels refreshed while frames run. Only
 * after a step are the labels read.
 */
using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Render;

namespace Quorlen.Client.Tests.Render;

public sealed class ScoreBoardViewTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own world, record and unbuilt rows.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly ScoreBoardState _state;
    private readonly ScoreBoardView _view;

    public ScoreBoardViewTests()
    {
        GameEngine engine = _world.Engine;
        _state = engine.CreateObject("record").AddComponent<ScoreBoardState>();

        GameObject canvas = engine.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        GameObject panel = canvas.CreateChild("panel");
        panel.AddComponent<RectTransform>();
        _view = panel.AddComponent<ScoreBoardView>();
        _view.state = _state;
        // Set before any frame runs, because the view copies its rows from this template during
        // stepping. Fields such as verticalSpacing can still be changed by a test until then.
        _view.playerScoreTextPrefab = RowTemplate(engine);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The player's row is the last element, index 10, although it is drawn at the top of the
    /// panel.
    /// </summary>
    private PlayerScoreEntryView OwnRow => _view.playerScoreTextElems[^1];

    private static PlayerScoreEntryView RowTemplate(GameEngine engine)
    {
        GameObject row = engine.CreateTemplate("row");
        // The odd offset, position and scale are deliberate: rows must come out at zero position
        // and unit scale, so a value carried over from the template fails the layout test.
        row.AddComponent<RectTransform>().AnchoredPosition = new Vector2(7f, 7f);
        row.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        row.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        PlayerScoreEntryView view = row.AddComponent<PlayerScoreEntryView>();
        view.playerNameText = row.CreateChild("name").AddComponent<Text>();
        view.playerScoreText = row.CreateChild("score").AddComponent<Text>();
        return view;
    }

    /// <summary>
    /// Writes every slot of the record: slot i gets the score 1000 - i, so the tenth name has 991.
    /// Slots beyond the given names get "-" and 0, which the view does not count as filled.
    /// </summary>
    private void Fill(params string[] names)
    {
        for (int i = 0; i < _state.playerScores.Length; i++)
        {
            string name = i < names.Length ? names[i] : "-";
            _state.SetEntry(i, name, name == "-" ? 0 : 1000 - i);
        }
    }

    /// <summary>
    /// Bare objects carrying the body tag are enough for the view's snake count. The player's snake
    /// does not add to it: 25 bodies and a player give 25.
    /// </summary>
    private void Bodies(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _world.Engine.CreateObject("body").Tag = Tags.SnakeBody;
        }
    }

    /// <summary>
    /// Ranking row i, from 0, lies at -(10 + spacing × (i + 1)): with spacing 22 the first is at
    /// -32 and the tenth at -230.
    /// </summary>
    [Theory]
    [InlineData(5f, new[] { -15f, -20f, -25f, -30f, -35f, -40f, -45f, -50f, -55f, -60f })]
    [InlineData(22f, new[] { -32f, -54f, -76f, -98f, -120f, -142f, -164f, -186f, -208f, -230f })]
    public void Rows_are_made_once_under_the_panel_with_the_player_row_on_top(float spacing, float[] ys)
    {
        _view.verticalSpacing = spacing;

        // Two frames, so that rows built again on the second would raise the count above 11.
        _world.Step(2);

        Assert.Equal(11, _view.playerScoreTextElems.Length);
        Assert.Equal(11, _view.Transform.Children.Count);
        float[] rowYs = [.. _view.playerScoreTextElems[..10].Select(r => r.GetComponent<RectTransform>()!.AnchoredPosition.Y)];
        Assert.Equal(ys, rowYs);
        Assert.All(_view.playerScoreTextElems, row =>
        {
            Assert.Same(_view.Transform, row.Transform.Parent);
            Assert.Equal(0f, row.GetComponent<RectTransform>()!.AnchoredPosition.X);
            Assert.Equal(Vector3.Zero, row.Transform.LocalPosition);
            Assert.Equal(Vector3.One, row.Transform.LocalScale);
        });
        Assert.Equal(Vector2.Zero, OwnRow.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void Only_the_player_row_is_red()
    {
        _world.Step();

        var red = new Color(1f, 0f, 0f);
        Assert.Equal(red, OwnRow.playerNameText!.Color);
        Assert.Equal(red, OwnRow.playerScoreText!.Color);
        Assert.All(_view.playerScoreTextElems[..10], row => Assert.NotEqual(red, row.playerNameText!.Color));
        Assert.All(_view.playerScoreTextElems[..10], row => Assert.NotEqual(red, row.playerScoreText!.Color));
        // Each row has labels of its own, not the template's.
        Assert.Equal(11, _view.playerScoreTextElems.Select(r => r.playerNameText).Distinct().Count());
    }

    [Fact]
    public void Single_player_ranked_17th_of_25()
    {
        // The thickness 0.3 alone would give a score of 100; 123 replaces it. No row is named
        // "me", so the 17 can come only from the record.
        _world.Player(0.3f, name: "me").score = 123;
        Fill([.. Enumerable.Range(1, 10).Select(i => $"rival {i}")]);
        _state.SetPlayerRank(17);
        Bodies(25);

        _world.Step();

        Assert.Equal("YOUR RANK (Score: 123)", OwnRow.playerNameText!.text);
        Assert.Equal("17 / 25", OwnRow.playerScoreText!.text);
        Assert.Equal("rival 1", _view.playerScoreTextElems[0].playerNameText!.text);
        Assert.Equal("1000", _view.playerScoreTextElems[0].playerScoreText!.text);
        Assert.Equal("rival 10", _view.playerScoreTextElems[9].playerNameText!.text);
        Assert.Equal("991", _view.playerScoreTextElems[9].playerScoreText!.text);
    }

    /// <summary>
    /// A rank of -1 means none, while 0 counts as one: "r2" is in the second row, yet a recorded 0
    /// must show as 0.
    /// </summary>
    [Theory]
    // Multiplayer style (no rank in the record): the rank is the player's row, the count the filled rows.
    [InlineData(6, 10, "me", -1, "0 / 10")]
    [InlineData(6, 6, "me", -1, "0 / 6")]
    [InlineData(6, 6, "r3", -1, "3 / 6")]
    [InlineData(9, 9, "r9", -1, "9 / 9")]
    // From ten bodies on, the count is the bodies, whatever the rows hold.
    [InlineData(10, 3, "me", -1, "0 / 10")]
    [InlineData(12, 3, "r2", -1, "2 / 12")]
    // A rank in the record wins over the row.
    [InlineData(12, 3, "r2", 7, "7 / 12")]
    // So does the room's count of live snakes, when the server sends one.
    [InlineData(12, 3, "r2", 0, "0 / 40", 40)]
    [InlineData(3, 3, "r2", 2, "2 / 2", 2)]
    public void Rank_and_snake_count(int bodies, int filledRows, string playerName, int recordRank, string expected, int liveSnakes = -1)
    {
        _world.Player(0.2f, name: playerName);
        Fill([.. Enumerable.Range(1, filledRows).Select(i => $"r{i}")]);
        _state.playerRank = recordRank;
        _state.liveSnakes = liveSnakes;
        Bodies(bodies);

        _world.Step();

        Assert.Equal(expected, OwnRow.playerScoreText!.text);
    }

    /// <summary>
    /// "twin" fills the second and fifth rows, and rank 5 shows that the search must not settle for
    /// the first match.
    /// </summary>
    [Fact]
    public void The_lowest_row_with_the_player_name_wins()
    {
        _world.Player(0.2f, name: "twin");
        Fill("a", "twin", "b", "c", "twin", "d");
        Bodies(6);

        _world.Step();

        Assert.Equal("5 / 6", OwnRow.playerScoreText!.text);
    }

    [Theory]
    [InlineData(-1, "0 / ")]
    [InlineData(4, "4 / ")]
    public void Before_any_player_the_row_shows_score_0_and_the_record_rank(int recordRank, string rankPart)
    {
        _state.playerRank = recordRank;

        _world.Step();

        Assert.Equal("~", _view.playerName);
        Assert.Equal("YOUR RANK (Score: 0)", OwnRow.playerNameText!.text);
        // Only the part up to the slash is compared, as this case sets up neither rows nor bodies
        // to count.
        Assert.StartsWith(rankPart, OwnRow.playerScoreText!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_labels_follow_the_record_and_keep_the_last_player_seen()
    {
        SnakeState me = _world.Player(0.2f, name: "me");
        me.score = 40;
        Fill("a", "me");
        Bodies(2);
        _world.Step();
        Assert.Equal("2 / 2", OwnRow.playerScoreText!.text);

        me.score = 55;
        // The two entries swap places, so with no recorded rank the player's rank must move from 2
        // to 1.
        _state.SetEntry(0, "me", 55);
        _state.SetEntry(1, "a", 50);
        _world.Step();
        Assert.Equal("YOUR RANK (Score: 55)", OwnRow.playerNameText!.text);
        Assert.Equal("1 / 2", OwnRow.playerScoreText!.text);
        Assert.Equal("50", _view.playerScoreTextElems[1].playerScoreText!.text);

        // With the snake gone the view has no player to read, and must keep the last name and
        // score rather than return to "~" and 0.
        _world.Engine.Destroy(me.GameObject);
        _world.Step(2);
        Assert.Equal(("me", 55), (_view.playerName, _view.playerScore));
        Assert.Equal("YOUR RANK (Score: 55)", OwnRow.playerNameText!.text);
    }
}
