using Quorlen.Model;

namespace Quorlen.Server;

/// <summary>The board as the compact form sends it: the ranking's first snakes with their scores, the player's place, and the live snakes.</summary>
internal sealed class CompactBoardContent
{
    private readonly ushort[] _ids = new ushort[GameConfig.MAX_SCOREBOARD_PLAYERS];
    private readonly int[] _scores = new int[GameConfig.MAX_SCOREBOARD_PLAYERS];

    public int Count { get; private set; }

    public ArraySegment<ushort> Ids => new(_ids, 0, Count);

    public ArraySegment<int> Scores => new(_scores, 0, Count);

    public ushort Rank { get; private set; }

    public ushort Snakes { get; private set; }

    /// <summary>The board of <paramref name="ranking"/> as <paramref name="own"/>'s player sees it.</summary>
    public void Read(IReadOnlyList<SnakeEntry> ranking, SnakeEntry? own)
    {
        Count = Math.Min(ranking.Count, _ids.Length);
        Rank = 0;
        for (int i = 0; i < ranking.Count; i++)
        {
            if (i < Count)
            {
                _ids[i] = ranking[i].Id;
                _scores[i] = ranking[i].Score;
            }
            if (ranking[i] == own)
            {
                Rank = (ushort)Math.Min(i + 1, ushort.MaxValue);
            }
        }
        Snakes = (ushort)Math.Min(ranking.Count, ushort.MaxValue);
    }

    public void CopyFrom(CompactBoardContent other)
    {
        other._ids.CopyTo(_ids, 0);
        other._scores.CopyTo(_scores, 0);
        Count = other.Count;
        Rank = other.Rank;
        Snakes = other.Snakes;
    }

    public bool SameAs(CompactBoardContent other) =>
        Count == other.Count && Rank == other.Rank && Snakes == other.Snakes && Ids.AsSpan().SequenceEqual(other.Ids) && Scores.AsSpan().SequenceEqual(other.Scores);
}
