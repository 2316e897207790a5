using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Local;

/// <summary>A single-player food item's trigger: sized to the item, switched off once it is eaten.</summary>
public sealed class LocalFoodController : Component, IController
{
    public float foodGrowthSpeed = 1f;
    public float foodCollectionSpeed = 3f;

    private SnakeState? collectingSnake;
    private FoodState? foodState;
    private FoodView? foodView;
    private CircleCollider2D? circleCollider;

    public SnakeState? CollectingSnake => collectingSnake;

    /// <summary>
    /// Credits the item to <paramref name="collectingSnake"/>. The record's own eater stays unset, so the
    /// animator shrinks the item where it lies.
    /// </summary>
    public int CollectFood(SnakeState collectingSnake)
    {
        this.collectingSnake = collectingSnake;
        if (foodState is null)
        {
            return 0;
        }
        foodState.collected = true;
        return foodState.weight;
    }

    public Component getControllerComponent() => this;

    protected override void Awake()
    {
        foodState = GetComponent<FoodState>();
        foodView = GetComponent<FoodView>();
        if (foodView is not null)
        {
            foodView.scaleFactor = 0f;
        }
        circleCollider = GetComponent<CircleCollider2D>() ?? GameObject.AddComponent<CircleCollider2D>();
        circleCollider.IsTrigger = true;
        circleCollider.Radius = 0f;
        GameObject.Tag = Tags.Food;
    }

    protected override void Update()
    {
        bool collected = foodState?.collected ?? false;
        if (foodView is not null)
        {
            float dt = Time.DeltaTime;
            if (collected && foodView.scaleFactor > float.Epsilon)
            {
                foodView.scaleFactor -= foodCollectionSpeed * dt;
            }
            else if (!collected && foodView.scaleFactor < 1f)
            {
                foodView.scaleFactor += foodGrowthSpeed * dt;
            }
            else
            {
                foodView.scaleFactor = collected ? 0f : 1f;
            }
        }
        if (circleCollider is not null)
        {
            circleCollider.Enabled = !collected;
            // In the item's own units: the world radius scales with the item.
            circleCollider.Radius = (Transform.LocalScale.X * 0.5f) + 0.5f;
        }
    }

    protected override void OnDestroyed()
    {
        if (circleCollider is not null)
        {
            Engine.Destroy(circleCollider);
        }
    }
}
