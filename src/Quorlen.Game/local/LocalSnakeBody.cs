using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Local;

/// <summary>
/// A single-player snake's body: the box trigger that covers it, death at the world's edge, and the food
/// its mass leaves behind when it dies.
/// </summary>
public sealed class LocalSnakeBody : Component
{
    private const float BoundsStep = 0.5f;
    private const float DropStep = 0.1f;

    public FoodState? foodPrefab;

    private GameObject? snakeBody;
    private BoxCollider2D? snakeBodyCollider;
    private SnakeState? snakeState;

    /// <summary>Leaves up to half the score as food along the body, from the head back.</summary>
    public void DropFood()
    {
        if (snakeState is null || foodPrefab is null)
        {
            return;
        }
        int budget = snakeState.score / 2;
        float thickness = snakeState.GetSnakeThickness();
        float length = snakeState.GetSnakeLength();
        var walk = new BackboneWalk(snakeState);
        Vector2 point = snakeState.GetHeadPosition();
        float s = DropStep;
        while (budget >= 1 && s <= length)
        {
            var offset = new Vector2(Random.Range(-thickness, thickness), Random.Range(-thickness, thickness));
            FoodState food = Engine.Instantiate(foodPrefab, new Vector3(point + offset, 0f));
            food.weight = Math.Min(Random.Range(2, 8), budget);
            budget -= food.weight;
            s += DropStep;
            // Past the end of the backbone there is no body left to lay food along.
            if (!walk.TryPointAt(s, out point))
            {
                break;
            }
        }
    }

    /// <summary>A coarse box over the whole body, inflated by a full thickness.</summary>
    public Bounds GetBodyBounds()
    {
        SnakeState snake = snakeState!;
        Vector2 head = snake.GetHeadPosition();
        var bounds = new Bounds(new Vector3(head, 0f), new Vector3(0.5f, 0.5f, 0f));
        bounds.Encapsulate(new Vector3(head, 0f));
        float t = snake.GetSnakeThickness();
        float length = snake.GetSnakeLength();
        var walk = new BackboneWalk(snake);
        for (int k = 1; k * BoundsStep < length; k++)
        {
            if (!walk.TryPointAt(k * BoundsStep, out Vector2 p))
            {
                return bounds;
            }
            bounds.Encapsulate(new Vector3(p.X + t, p.Y + t, 0f));
            bounds.Encapsulate(new Vector3(p.X + t, p.Y - t, 0f));
            bounds.Encapsulate(new Vector3(p.X - t, p.Y + t, 0f));
            bounds.Encapsulate(new Vector3(p.X - t, p.Y - t, 0f));
        }
        if (walk.TryPointAt(length, out Vector2 tail))
        {
            bounds.Encapsulate(new Vector3(tail, 0f));
        }
        return bounds;
    }

    protected override void Awake()
    {
        snakeState = GetComponent<SnakeState>();
        snakeBody = Engine.CreateObject("SnakeBody");
        snakeBody.Tag = Tags.SnakeBody;
        if (snakeState is not null)
        {
            snakeBody.Transform.Position = new Vector3(snakeState.GetHeadPosition(), 0f);
        }
        snakeBody.AddComponent<SnakeStateReference>().snakeState = snakeState;
        snakeBodyCollider = snakeBody.AddComponent<BoxCollider2D>();
        snakeBodyCollider.IsTrigger = true;
    }

    protected override void Update()
    {
        if (snakeState is null)
        {
            return;
        }
        UpdateBodyTrigger();
        CheckWorldCollision();
    }

    protected override void OnDestroyed()
    {
        // Once the player is gone, dying computer snakes leave nothing.
        if (Engine.FindWithTag(Tags.Player) is not null || CompareTag(Tags.Player))
        {
            DropFood();
        }
        if (snakeBody is not null)
        {
            Engine.Destroy(snakeBody);
        }
    }

    private void UpdateBodyTrigger()
    {
        Bounds bounds = GetBodyBounds();
        Vector2 head = snakeState!.GetHeadPosition();
        snakeBody!.Transform.Position = new Vector3(head, 0f);
        snakeBodyCollider!.Size = new Vector2(bounds.Size.X, bounds.Size.Y);
        snakeBodyCollider.Offset = new Vector2(bounds.Center.X - head.X, bounds.Center.Y - head.Y);
    }

    /// <summary>The match's fixed radius decides, not the world object's current one.</summary>
    private void CheckWorldCollision()
    {
        if (snakeState!.GetHeadPosition().Length() > GameConfig.WORLD_RADIUS_LOCAL)
        {
            Engine.Destroy(GameObject);
        }
    }
}
