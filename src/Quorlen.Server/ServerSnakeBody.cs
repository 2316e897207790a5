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
        ServerRoom target = room;
        SnakeBodyShape.LayDeathFood(snakeState, Random, (at, weight) => target.SpawnFood(at, weight));
    }

    /// <summary>Recomputes the body box and moves the trigger onto it.</summary>
    public void UpdateBodyTrigger()
    {
        (Vector2 min, Vector2 max) = SnakeBodyShape.Bounds(snakeState!);
        BoundsMin = min;
        BoundsMax = max;
        Vector2 head = snakeState!.GetHeadPosition();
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
