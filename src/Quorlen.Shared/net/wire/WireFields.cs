namespace Quorlen.Net.Wire;

/// <summary>
/// The vtable entries of the fields the client reads, as the schema numbers them (4, then 2 more per field,
/// retired fields included); the verifier checks the same entries.
/// </summary>
internal static class WireFields
{
    public const int WorldTick = 4;
    public const int WorldObjectStates = 6;

    public const int ObjectNetworkId = 4;
    public const int ObjectStateType = 6;
    public const int ObjectState = 8;

    public const int FoodPosition = 6;
    public const int FoodWeight = 8;
    public const int FoodIsActive = 10;

    public const int SnakeName = 6;
    public const int SnakeSkin = 8;
    public const int SnakeScore = 10;
    public const int SnakeIsDead = 12;
    public const int SnakeIsTurbo = 14;
    public const int SnakeParts = 16;
    public const int SnakeHead = 18;
    public const int SnakeTail = 20;

    public const int PartIndex = 4;
    public const int PartPosition = 6;

    public const int ScoreBoardEntries = 4;

    public const int EntryPlayerName = 4;
    public const int EntryScore = 6;
}
