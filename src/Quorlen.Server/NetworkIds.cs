namespace Quorlen.Server;

/// <summary>
/// The id ranges, one per kind, so that an id never changes kind: the scoreboard, then snakes, then food.
/// Ids are never 0, which is what an envelope without a clientId reads as.
/// </summary>
internal static class NetworkIds
{
    public const ushort ScoreBoard = 1;
    public const ushort FirstSnake = 2;
    public const ushort LastSnake = 4095;
    public const ushort FirstFood = 4096;
    public const ushort LastFood = ushort.MaxValue;

    public static bool IsSnake(int id) => id is >= FirstSnake and <= LastSnake;

    public static bool IsFood(int id) => id >= FirstFood && id <= LastFood;
}
