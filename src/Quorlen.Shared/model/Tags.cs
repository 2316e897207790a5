namespace Quorlen.Model;

/// <summary>Tags by which the game's objects find each other.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Snake = "Snake";
    public const string SnakeBody = "SnakeBody";
    public const string Food = "Food";
    public const string World = "World";
    public const string ScoreBoard = "ScoreBoard";
    public const string InputManager = "InputManager";
}
