using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Local;

/// <summary>Ranks every snake of a single-player match by score each frame and fills the scoreboard.</summary>
public sealed class LocalScoreBoardController : Component
{
    private const string EmptyRow = "-";

    private ScoreBoardState? scoreBoardState;
    private SnakeScoreComparer snakeScoreComparer = new();

    // Reused every frame so that ranking allocates nothing (sorting by an IComparer would wrap it anew each time).
    private readonly List<GameObject> _tagged = [];
    private readonly List<SnakeState> _ranked = [];
    private Comparison<SnakeState> _byScore = static (x, y) => 0;

    /// <summary>Highest score first.</summary>
    public sealed class SnakeScoreComparer : IComparer<SnakeState>
    {
        /// <summary>y's score − x's score, saturated so that extreme scores cannot wrap around.</summary>
        public int Compare(SnakeState? x, SnakeState? y) =>
            (int)Math.Clamp((long)(y?.score ?? 0) - (x?.score ?? 0), int.MinValue, int.MaxValue);
    }

    protected override void Start()
    {
        scoreBoardState = Engine.FindWithTag(Tags.ScoreBoard)?.GetComponent<ScoreBoardState>();
        snakeScoreComparer = new SnakeScoreComparer();
        _byScore = snakeScoreComparer.Compare;
    }

    protected override void Update()
    {
        SnakeState? player = Engine.FindWithTag(Tags.Player)?.GetComponent<SnakeState>();
        if (player is null || scoreBoardState is null)
        {
            return;
        }
        _tagged.Clear();
        _ranked.Clear();
        Engine.FindAllWithTag(Tags.Snake, _tagged);
        foreach (GameObject obj in _tagged)
        {
            if (obj.GetComponent<SnakeState>() is { } snake)
            {
                _ranked.Add(snake);
            }
        }
        _ranked.Add(player);
        _ranked.Sort(_byScore);

        int rank = _ranked.IndexOf(player) + 1;
        for (int pos = 0; pos < scoreBoardState.maxScoreboardPlayers; pos++)
        {
            if (pos < _ranked.Count)
            {
                scoreBoardState.SetEntry(pos, _ranked[pos].name, _ranked[pos].score);
            }
            else
            {
                scoreBoardState.SetEntry(pos, EmptyRow, 0);
            }
        }
        scoreBoardState.SetPlayerRank(rank);
    }
}
