using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Local;

/// <summary>
/// Drives a computer snake: heads for a random target, swerves away from the nearest other body along
/// its way, grows a little at random, and now and then asks for turbo.
/// </summary>
public sealed class AISnakeController : Component
{
    private const float AvoidanceDistance = 5f;

    public SnakeState? snake;
    public float circleCastDistance = 4f;

    private GameWorld? gameWorld;
    private Vector2 targetPoint;
    private int chanceToTurbo;

    // Reused by every sweep so that a frame allocates nothing.
    private readonly List<RaycastHit2D> _hits = [];

    internal Vector2 TargetPoint
    {
        get => targetPoint;
        set => targetPoint = value;
    }

    /// <summary>
    /// Percent per frame that a snake not in turbo starts it: one point for every 1600 of score, so
    /// only grown snakes boost, and the biggest now and then.
    /// </summary>
    public static int StartTurboChance(int score) => Math.Clamp(score / (GameConfig.SNAKE_GROWTH_CAP / 100) / 4, 0, 100);

    protected override void Awake()
    {
        gameWorld = Engine.FindWithTag(Tags.World)?.GetComponent<GameWorld>();
        targetPoint = RandomTargetPoint();
    }

    protected override void Update()
    {
        if (snake is null || gameWorld is null)
        {
            return;
        }
        Vector3 position = Transform.Position;
        var p = new Vector2(position.X, position.Y);

        if (FindObstacle(p) is { } contact)
        {
            Vector2 away = p - contact;
            targetPoint = p + ((away == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(away)) * AvoidanceDistance);
        }
        if (targetPoint.Length() >= gameWorld.worldRadius)
        {
            targetPoint = RandomTargetPoint();
        }
        if (Vector2.Distance(p, targetPoint) < 1f || Random.Range(0, 500) == 0)
        {
            targetPoint = RandomTargetPoint();
        }
        snake.Move(targetPoint, Time.DeltaTime);
        EatInvisibleFoodRandomly();

        chanceToTurbo = snake.isTurbo ? 90 : StartTurboChance(snake.score);
        snake.SetTurboLocal(Random.Range(0, 100) < chanceToTurbo);
    }

    /// <summary>The contact point of the nearest other snake's body along the sweep toward the target.</summary>
    private Vector2? FindObstacle(Vector2 p)
    {
        Engine.Physics2D.CircleCastAll(p, circleCastDistance, targetPoint - p, _hits);
        foreach (RaycastHit2D hit in _hits)
        {
            if (!hit.Collider.CompareTag(Tags.SnakeBody))
            {
                continue;
            }
            SnakeState? owner = hit.Collider.GetComponent<SnakeStateReference>()?.snakeState;
            if (owner is not null && owner != snake)
            {
                return hit.Point;
            }
        }
        return null;
    }

    private Vector2 RandomTargetPoint() => gameWorld?.GenerateRandomWorldPoint(0f, gameWorld.worldRadius) ?? Vector2.Zero;

    /// <summary>About 5.5 points every 200 frames, as if the snake had eaten.</summary>
    private void EatInvisibleFoodRandomly()
    {
        if (Random.Range(0, 200) == 0)
        {
            snake!.score += Random.Range(2, 10);
        }
    }
}
