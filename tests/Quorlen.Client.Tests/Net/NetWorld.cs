using quorlen.flatbuffers;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Net;
using Quorlen.Net.Wire;

namespace Quorlen.Client.Tests.Net;

/// <summary>
/// A headless engine with the three networked templates, their factories and the scene's scoreboard record,
/// and a decoder for the snapshots that tests give the objects.
/// </summary>
public sealed class NetWorld : IDisposable
{
    private readonly FullFormDecoder _decoder = new();

    /// <summary>
    /// The World initializer runs before this body, so the engine already exists here. The lerp
    /// amount reaches the smoother on the snake template, and copies take it from there: 0.5 closes
    /// half of the head's gap each frame.
    /// </summary>
    public NetWorld(float lerpAmount = 0.5f)
    {
        GameEngine engine = World.Engine;
        GameObject factories = engine.CreateObject("Factories");
        Snakes = factories.AddComponent<SnakeFactory>();
        Snakes.snakePrefab = SnakeTemplate(engine, lerpAmount);
        Food = factories.AddComponent<FoodFactory>();
        Food.foodPrefab = FoodTemplate(engine);
        Boards = factories.AddComponent<ScoreBoardFactory>();
        Boards.scoreBoardPrefab = engine.CreateTemplate("ScoreBoardCarrier").AddComponent<ScoreBoardNetworkGameObject>();

        GameObject board = engine.CreateObject("ScoreBoard");
        // The scene's record is found through this tag, so the tag must be set before a carrier is
        // made.
        board.Tag = Tags.ScoreBoard;
        Board = board.AddComponent<ScoreBoardState>();
    }

    public TestWorld World { get; } = new();

    public SnakeFactory Snakes { get; }

    public FoodFactory Food { get; }

    public ScoreBoardFactory Boards { get; }

    /// <summary>The scene's scoreboard record, on the object tagged "ScoreBoard".</summary>
    public ScoreBoardState Board { get; }

    public SnakeNetworkGameObject NewSnake() => (SnakeNetworkGameObject)Snakes.CreateGameObject();

    public FoodNetworkGameObject NewFood() => (FoodNetworkGameObject)Food.CreateGameObject();

    public ScoreBoardNetworkGameObject NewBoard() => (ScoreBoardNetworkGameObject)Boards.CreateGameObject();

    /// <summary>Where the snapshots that <see cref="Apply(INetworkGameObject, ServerWorldState)"/> gives are decoded, as the replication manager decodes them.</summary>
    public WorldUpdate Update { get; } = new();

    /// <summary>Decodes a snapshot that lists one object and gives that object's state to <paramref name="go"/>.</summary>
    public void Apply(INetworkGameObject go, ServerWorldState snapshot)
    {
        _decoder.Decode(snapshot, Update);
        go.Replicate(Update, 0);
    }

    /// <summary>The same for a snake's record: its state straight from the decoded snapshot.</summary>
    public void Apply(SnakeState snake, ServerWorldState snapshot)
    {
        _decoder.Decode(snapshot, Update);
        SnakeUpdate state = Update.Snakes[0];
        snake.ReplicateState(state, Update.PartsOf(state));
    }

    public void Dispose() => World.Dispose();

    /// <summary>
    /// The networked snake: record, replicated object, controller, smoother and head, with the references
    /// between them set on the template.
    /// </summary>
    private static INetworkGameObject SnakeTemplate(GameEngine engine, float lerpAmount)
    {
        GameObject t = engine.CreateTemplate("NetworkSnake");
        t.Tag = Tags.Snake;
        SnakeState record = t.AddComponent<SnakeState>();
        SnakeNetworkGameObject replicated = t.AddComponent<SnakeNetworkGameObject>();
        // These references point at parts of the template itself; a copy must end up pointing at
        // its own parts, which the snake tests check.
        replicated.snake = record;
        t.AddComponent<NetworkSnakeController>();
        ClientsideInterpolation smoother = t.AddComponent<ClientsideInterpolation>();
        smoother.snake = record;
        smoother.LerpAmount = lerpAmount;
        record.interpolater = smoother;
        t.AddComponent<NetworkSnakeHeadController>().snakeState = record;
        return replicated;
    }

    /// <summary>
    /// Returns the replicated component rather than the object, because that is what the factory
    /// takes as its prefab; its food record is linked first.
    /// </summary>
    private static INetworkGameObject FoodTemplate(GameEngine engine)
    {
        GameObject t = engine.CreateTemplate("NetworkFood");
        FoodState record = t.AddComponent<FoodState>();
        t.AddComponent<FoodController>();
        FoodNetworkGameObject replicated = t.AddComponent<FoodNetworkGameObject>();
        replicated.food = record;
        t.AddComponent<NetworkFoodController>();
        return replicated;
    }
}
