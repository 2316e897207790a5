using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Net;

namespace Quorlen.Scenes;

/// <summary>The server's snakes and the scoreboard carrier, as the factories of an online match copy them.</summary>
/// <remarks>
/// A networked snake carries no trigger: contacts and deaths are the server's, and the client only draws
/// what it is sent. Every snake is tagged "Snake"; the connection tags the player's own "Player".
/// </remarks>
public static class NetworkTemplates
{
    /// <summary>Fraction of the gap to the server's head point that the head closes each frame.</summary>
    public const float HeadLerpAmount = 0.35f;

    public static SnakeNetworkGameObject Snake(GameEngine engine)
    {
        GameObject snake = engine.CreateTemplate("NetworkSnake");
        snake.Tag = Tags.Snake;
        snake.Transform.LocalRotation = SnakeState.StartHeading;
        // The smoother runs before the record, so that the record puts the object on this frame's glided head.
        ClientsideInterpolation smoother = snake.AddComponent<ClientsideInterpolation>();
        SnakeState record = snake.AddComponent<SnakeState>();
        SnakeNetworkGameObject replicated = snake.AddComponent<SnakeNetworkGameObject>();
        replicated.snake = record;
        snake.AddComponent<NetworkSnakeController>();
        smoother.snake = record;
        smoother.LerpAmount = HeadLerpAmount;
        record.interpolater = smoother;
        snake.AddComponent<NetworkSnakeHeadController>().snakeState = record;
        SnakeLook.Add(snake, record);
        return replicated;
    }

    public static ScoreBoardNetworkGameObject ScoreBoardCarrier(GameEngine engine) =>
        engine.CreateTemplate("NetworkScoreBoard").AddComponent<ScoreBoardNetworkGameObject>();
}
