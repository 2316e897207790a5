/*
 * Builds both pools when the component awakes, cloning one template per slot, and then hands out
 * entries by id. An id is simply the array index, and an entry counts as active while its state
 * component is enabled. Deactivating food leaves its record in the pool, so the id stays valid.
 */
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Local;

/// <summary>Holds fixed pools of snakes and food built from two templates.</summary>
public sealed class GameState : Component
{
    public int MAX_SNAKES = 100;
    public int MAX_FOODS = 100;
    public int WORLD_RADIUS = 500;
    public SnakeState? snakePrefab;
    public FoodState? foodPrefab;

    private SnakeState[] snakePool = [];
    private FoodState[] foodPool = [];
    private int maxSnakes;
    private int maxFoods;
    private float worldRadius;

    public float WorldRadius => worldRadius;

    /// <summary>
    /// The sizes are stored first because both pool builders read them from the fields.
    /// </summary>
    public void InitState(int maxSnakes, int maxFoods, float worldRadius)
    {
        this.maxSnakes = maxSnakes;
        this.maxFoods = maxFoods;
        this.worldRadius = worldRadius;
        InitSnakes();
        InitFood();
    }

    /// <summary>
    /// Valid ids run from 0 to maxSnakes - 1; others throw, as does any id before the pools are
    /// built.
    /// </summary>
    public SnakeState GetSnake(int snakeId) => snakePool[snakeId];

    public FoodState GetFood(int foodID) => foodPool[foodID];

    public bool IsSnakeActive(int snakeID) => snakePool[snakeID].Enabled;

    public bool IsFoodActive(int foodID) => foodPool[foodID].Enabled;

    /// <summary>Hides the item and stops it: record and view off, its controller removed.</summary>
    public void DeactivateFood(int foodID)
    {
        FoodState food = foodPool[foodID];
        food.Enabled = false;
        if (food.GetComponent<FoodView>() is { } view)
        {
            view.Enabled = false;
        }
        // The controller is destroyed rather than disabled, so an item put back in use needs a new
        // one.
        if (food.GetComponent<IController>() is { } controller)
        {
            Engine.Destroy(controller.getControllerComponent());
        }
    }

    protected override void Awake() => InitState(MAX_SNAKES, MAX_FOODS, WORLD_RADIUS);

    private void InitSnakes()
    {
        snakePool = new SnakeState[maxSnakes];
        for (int i = 0; i < maxSnakes; i++)
        {
            // A missing template throws at the first slot; a pool of size zero never checks it.
            snakePool[i] = Engine.Instantiate(snakePrefab ?? throw new InvalidOperationException("No snake template is set."));
        }
    }

    private void InitFood()
    {
        foodPool = new FoodState[maxFoods];
        for (int i = 0; i < maxFoods; i++)
        {
            foodPool[i] = Engine.Instantiate(foodPrefab ?? throw new InvalidOperationException("No food template is set."));
        }
    }
}
