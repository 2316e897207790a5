/*
 * Keeps a trigger circle on the snake's head and turns contact with food into score. Awake makes
 * sure that the collider and the rigid body exist, Update resizes the circle from the snake's
 * current thickness, and a contact adds to the score whatever weight the food's controller hands
 * back.
 */
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Local;

/// <summary>A single-player snake's head trigger, sized to the snake, eating through the food's local controller.</summary>
public sealed class LocalSnakeHeadController : Component
{
    public SnakeState? snakeState;

    private CircleCollider2D? circleCollider;
    private Rigidbody2D? rbody;

    protected override void Awake()
    {
        circleCollider = GetComponent<CircleCollider2D>() ?? GameObject.AddComponent<CircleCollider2D>();
        circleCollider.IsTrigger = true;
        circleCollider.Radius = 0f;
        rbody = GetComponent<Rigidbody2D>() ?? GameObject.AddComponent<Rigidbody2D>();
        rbody.IsKinematic = true;
    }

    protected override void Update()
    {
        if (circleCollider is not null && snakeState is not null)
        {
            circleCollider.Radius = snakeState.GetSnakeThickness();
        }
    }

    protected override void OnTriggerContactBegin(Collider2D other)
    {
        if (snakeState is null || !other.CompareTag(Tags.Food))
        {
            return;
        }
        // Tagged food without a local controller is left alone and scores nothing.
        if (other.GetComponent<LocalFoodController>() is { } food)
        {
            // CollectFood marks the item as collected and returns its weight, or 0 when the item
            // has no food state.
            snakeState.score += food.CollectFood(snakeState);
        }
    }

    protected override void OnDestroyed()
    {
        if (circleCollider is not null)
        {
            Engine.Destroy(circleCollider);
        }
        if (rbody is not null)
        {
            Engine.Destroy(rbody);
        }
    }
}
