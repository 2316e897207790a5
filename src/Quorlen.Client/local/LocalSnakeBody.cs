using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Local;

/// <summary>
/// A single-player snake's body: the box trigger that covers it, death at the world's edge, and the food
/// its mass leaves behind when it dies or runs in turbo.
/// </summary>
public sealed class LocalSnakeBody : Component, IFoodDrop
{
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
        SnakeBodyShape.LayDeathFood(snakeState, Random, (at, weight) => TryDropFood(at, weight));
    }

    public bool TryDropFood(Vector2 at, int weight)
    {
        if (foodPrefab is null)
        {
            return false;
        }
        Engine.Instantiate(foodPrefab, new Vector3(at, 0f)).weight = weight;
        return true;
    }

    /// <summary>A coarse box over the whole body, inflated by a full thickness.</summary>
    public Bounds GetBodyBounds()
    {
        (Vector2 min, Vector2 max) = SnakeBodyShape.Bounds(snakeState!);
        var bounds = default(Bounds);
        bounds.SetMinMax(new Vector3(min, 0f), new Vector3(max, 0f));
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
