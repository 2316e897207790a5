using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Server;

/// <summary>
/// Steers a player's snake from the latest input its endpoint sent, and switches its turbo by the
/// single-player rule: faster, two points a frame, a weight-1 item left at the tail.
/// </summary>
/// <remarks>
/// The record's own turbo switch needs the single-player body for its food template, so the same rule
/// is applied here with the room's food.
/// </remarks>
internal sealed class RemoteSnakeInput : Component
{
    public SnakeState? snakeState;

    /// <summary>Unit length or zero (keep the heading).</summary>
    public Vector2 desiredMove;

    public bool wantsTurbo;

    private ServerRoom? room;

    /// <summary>Takes a client's wish, trusting nothing: not-a-number and zero keep the heading, anything else is made unit length.</summary>
    public void SetInput(Vector2 move, bool turbo)
    {
        float lengthSquared = move.LengthSquared();
        desiredMove = float.IsFinite(lengthSquared) && lengthSquared > 1e-10f ? move / MathF.Sqrt(lengthSquared) : Vector2.Zero;
        wantsTurbo = turbo;
    }

    protected override void Awake() => room = Engine.GetSingleton<ServerRoom>();

    protected override void Update()
    {
        if (snakeState is null)
        {
            return;
        }
        snakeState.MoveInDirection(desiredMove, Time.DeltaTime);
        SetTurbo(wantsTurbo);
    }

    private void SetTurbo(bool on)
    {
        SnakeState snake = snakeState!;
        if (snake.GetSnakeLength() > SnakeState.MIN_LENGTH + 1f && (!on || room is not null))
        {
            snake.isTurbo = on;
            if (on)
            {
                snake.speedFactor = GameConfig.TURBO_ON_SNAKE_SPEED_FACTOR;
                DropFoodAtTail(snake, room!);
                return;
            }
            snake.speedFactor = GameConfig.TURBO_OFF_SNAKE_SPEED_FACTOR;
            return;
        }
        snake.isTurbo = false;
        snake.speedFactor = GameConfig.TURBO_OFF_SNAKE_SPEED_FACTOR;
    }

    private static void DropFoodAtTail(SnakeState snake, ServerRoom room)
    {
        var walk = new BackboneWalk(snake);
        Vector2 tail = walk.TryPointAt(snake.GetSnakeLength(), out Vector2 end) ? end : snake.GetBackbonePoint(snake.GetBackboneLength() - 1);
        room.SpawnFood(tail, GameConfig.FOOD_WEIGHT_DROP_TURBO);
        snake.score -= 2 * GameConfig.FOOD_WEIGHT_DROP_TURBO;
    }
}
