using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Server;

/// <summary>
/// A server snake's body: the box trigger over it (as the single-player body's), death beyond the room's
/// edge, and the food its mass leaves when it dies. Unlike the single-player body, the edge is the
/// room's radius and every death leaves food, since a room has no one player whose loss ends the match.
/// </summary>
internal sealed class ServerSnakeBody : Component
{
    private const float BoundsStep = 0.5f;
    private const float DropStep = 0.1f;

    private GameObject? snakeBody;
    private BoxCollider2D? snakeBodyCollider;
    private SnakeState? snakeState;
    private ServerRoom? room;

    /// <summary>The body's box of this frame (a full thickness around the sampled body), in world units.</summary>
    public Vector2 BoundsMin { get; private set; }

    public Vector2 BoundsMax { get; private set; }

    internal SnakeEntry? Entry { get; set; }

    /// <summary>Leaves up to half the score as food along the body, from the head back.</summary>
    public void DropFood()
    {
        if (snakeState is null || room is null)
        {
            return;
        }
        int budget = snakeState.score / 2;
        float thickness = snakeState.GetSnakeThickness();
        float length = snakeState.GetSnakeLength();
        var walk = new ArcWalk(snakeState);
        Vector2 point = snakeState.GetHeadPosition();
        float s = DropStep;
        while (budget >= 1 && s <= length)
        {
            var offset = new Vector2(Random.Range(-thickness, thickness), Random.Range(-thickness, thickness));
            int weight = Math.Min(Random.Range(2, 8), budget);
            room.SpawnFood(point + offset, weight);
            budget -= weight;
            s += DropStep;
            if (!walk.TryPointAt(s, out point))
            {
                break;
            }
        }
    }

    /// <summary>Recomputes the body box and moves the trigger onto it.</summary>
    public void UpdateBodyTrigger()
    {
        SnakeState snake = snakeState!;
        Vector2 head = snake.GetHeadPosition();
        Vector2 min = head - new Vector2(0.25f);
        Vector2 max = head + new Vector2(0.25f);
        float t = snake.GetSnakeThickness();
        float length = snake.GetSnakeLength();
        var walk = new ArcWalk(snake);
        var inflate = new Vector2(t);
        for (int k = 1; k * BoundsStep < length; k++)
        {
            if (!walk.TryPointAt(k * BoundsStep, out Vector2 p))
            {
                break;
            }
            min = Vector2.Min(min, p - inflate);
            max = Vector2.Max(max, p + inflate);
        }
        if (walk.TryPointAt(length, out Vector2 tail))
        {
            min = Vector2.Min(min, tail);
            max = Vector2.Max(max, tail);
        }
        BoundsMin = min;
        BoundsMax = max;
        snakeBody!.Transform.Position = new Vector3(head, 0f);
        snakeBodyCollider!.Size = max - min;
        snakeBodyCollider.Offset = ((min + max) * 0.5f) - head;
    }

    protected override void Awake()
    {
        snakeState = GetComponent<SnakeState>();
        room = Engine.GetSingleton<ServerRoom>();
        snakeBody = Engine.CreateObject("SnakeBody");
        snakeBody.Tag = Tags.SnakeBody;
        snakeBody.AddComponent<SnakeStateReference>().snakeState = snakeState;
        snakeBodyCollider = snakeBody.AddComponent<BoxCollider2D>();
        snakeBodyCollider.IsTrigger = true;
        snakeBodyCollider.Size = Vector2.Zero;
    }

    protected override void Update()
    {
        if (snakeState is null)
        {
            return;
        }
        UpdateBodyTrigger();
        float radius = room?.WorldRadius ?? GameConfig.WORLD_RADIUS_REMOTE;
        if (snakeState.GetHeadPosition().Length() > radius)
        {
            Engine.Destroy(GameObject);
        }
    }

    protected override void OnDestroyed()
    {
        room?.OnSnakeDestroyed(this);
        DropFood();
        if (snakeBody is not null)
        {
            Engine.Destroy(snakeBody);
        }
    }
}
