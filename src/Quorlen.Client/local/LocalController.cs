/*
 * Awake copies the snake and food limits from GameConfig and Start fills the world once from them,
 * so Start depends on Awake having run. Start sets the world's radius first, because the positions
 * of food, player and rivals are all drawn from it. Each of the three prefabs is optional, and a
 * missing one just skips its group.
 */
using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Profile;

namespace Quorlen.Local;

/// <summary>Sets up a single-player match when the scene starts: world size, food, the player, the rivals.</summary>
public sealed class LocalController : Component
{
    public GameWorld? gameWorld;
    public FoodState? localFoodPrefab;
    public SnakeState? localSnakePrefab;
    public SnakeState? localAISnakePrefab;

    private int maxSnakes;
    private int maxFoods;

    protected override void Awake()
    {
        maxSnakes = GameConfig.MAX_LOCAL_SNAKES;
        maxFoods = GameConfig.MAX_LOCAL_FOODS;
    }

    protected override void Start()
    {
        if (gameWorld is null)
        {
            Log.Error("The match has no world.");
            return;
        }
        gameWorld.worldRadius = GameConfig.WORLD_RADIUS_LOCAL;
        float radius = gameWorld.worldRadius;

        if (localFoodPrefab is not null)
        {
            for (int i = 0; i < maxFoods; i++)
            {
                Vector2 at = gameWorld.GenerateRandomWorldPoint(0f, radius);
                FoodState food = Engine.Instantiate(localFoodPrefab, new Vector3(at, 0f));
                // 2 to 7; 8 only when the draw is exactly 8.0.
                food.weight = (int)Random.Range(2f, 8f);
            }
        }

        if (localSnakePrefab is not null)
        {
            SnakeState player = Engine.Instantiate(localSnakePrefab);
            // The object moves; the backbone keeps the start points its record laid around the origin.
            player.Transform.Position = new Vector3(gameWorld.GenerateRandomWorldPoint(0f, radius / 5f), 0f);
            if (PlayerProfile.Instance is { } profile)
            {
                // An empty nickname falls back to the unnamed player's label; with no profile at
                // all, name and skin stay as the prefab copy has them.
                player.name = profile.nickname.Length > 0 ? profile.nickname : SnakeState.UnnamedPlayer;
                player.snakeSkinID = profile.skin;
            }
        }

        if (localAISnakePrefab is not null)
        {
            // The limit counts the player too, so a limit of 10 gives 9 rivals.
            for (int i = 0; i < maxSnakes - 1; i++)
            {
                SnakeState rival = Engine.Instantiate(localAISnakePrefab);
                // The lower bound passed here lies above the player's upper bound: with a radius
                // of 100, rivals get 25 to 100 and the player 0 to 20.
                rival.SetRandomStartBackbone(gameWorld.GenerateRandomWorldPoint(radius * 0.25f, radius));
                rival.snakeSkinID = Random.Range(0, GameConfig.NUM_SNAKE_SKINS);
            }
        }
    }
}
