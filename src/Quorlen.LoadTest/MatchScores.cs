namespace Quorlen.LoadTest;

/// <summary>
/// The scores of a match's players, by player number: the first five at 10,000 or 12,500, the next tenth
/// between 1,000 and 5,000, the rest small (20 to 420). Biggest first, since players enter in order and a
/// big body needs the room. No more than five at the top, whatever the crowd: a 10,000 snake's coil
/// covers some 320 square units of a world of 7,850, and more of them overlap and kill each other.
/// </summary>
public static class MatchScores
{
    public const int Big = 5;

    public static int For(int player, int players)
    {
        if (player < Big)
        {
            return player % 2 == 0 ? 10_000 : 12_500;
        }
        return player < Big + (players / 10) ? 1_000 + ((player * 797) % 4_000) : 20 + ((player * 37) % 400);
    }
}
