using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;

namespace Quorlen.Scenes;

/// <summary>The snakes of a single-player match.</summary>
/// <remarks>
/// Each head carries its circle trigger and a kinematic body itself, and eats through its record: the
/// record credits an item once and the item flies into the eater. (The local head controller would
/// credit every item a second time.)
/// </remarks>
public static class SnakeTemplates
{
    /// <summary>
    /// The player's snake. Its steering comes before its record, so that its first move starts from
    /// where the match placed it, not from the start points its record laid around the origin.
    /// </summary>
    public static SnakeState Player(GameEngine engine, FoodState food, bool autopilot)
    {
        GameObject snake = SnakeTemplateShape.NewSnake(engine, "PlayerSnake", Tags.Player);
        SnakeState record;
        if (autopilot)
        {
            AISnakeController pilot = snake.AddComponent<AISnakeController>();
            record = AddRecordAndBody(snake, food);
            pilot.snake = record;
        }
        else
        {
            SnakePlayerInput input = snake.AddComponent<SnakePlayerInput>();
            record = AddRecordAndBody(snake, food);
            input.snakeState = record;
        }
        return record;
    }

    /// <summary>A computer snake: its record runs first, so the first move starts from its new start line.</summary>
    public static SnakeState Rival(GameEngine engine, FoodState food)
    {
        GameObject snake = SnakeTemplateShape.NewSnake(engine, "RivalSnake", Tags.Snake);
        SnakeState record = AddRecordAndBody(snake, food);
        snake.AddComponent<AISnakeController>().snake = record;
        snake.AddComponent<GiveSnakeRandomName>();
        return record;
    }

    private static SnakeState AddRecordAndBody(GameObject snake, FoodState food)
    {
        SnakeState record = snake.AddComponent<SnakeState>();
        snake.AddComponent<LocalSnakeBody>().foodPrefab = food;
        SnakeTemplateShape.AddHead(snake);
        SnakeLook.Add(snake, record);
        return record;
    }
}
