using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;

namespace Quorlen.Server;

/// <summary>
/// What lives in a room: its food (topped up, and pooled once eaten), its snakes (players' and computer
/// ones, each laid where there is most room) and their network ids, until the dead are retired.
/// </summary>
internal sealed class RoomPopulation
{
    private const float BotSpawnMin = 0.25f;
    private const float BotSpawnMax = 0.9f;
    private const int SpawnTries = 8;

    /// <summary>A grown snake's coil wants much more room than a new snake, so more places are tried for it.</summary>
    private const int GrowTries = 64;
    private const float GrowEdgeMargin = 6f;
    private const int MaxPooledFood = 20_000;

    private readonly ServerRoom _room;
    private readonly ServerOptions _options;
    private readonly GameEngine _engine;
    private readonly GameWorld _world;
    private readonly FoodGrid _food;
    private readonly FoodState _foodTemplate;
    private readonly SnakeState _playerTemplate;
    private readonly SnakeState _botTemplate;
    private readonly IdAllocator _snakeIds;
    private readonly IdAllocator _foodIds;
    private readonly List<SnakeEntry> _snakes = [];
    private readonly Dictionary<ushort, SnakeEntry> _snakesById = [];
    private readonly Stack<ServerFood> _foodPool = new();
    private uint _placements;

    /// <summary>Makes the templates in <paramref name="engine"/>, which must be current.</summary>
    public RoomPopulation(ServerRoom room, GameEngine engine, GameWorld world, FoodGrid food, ulong seed)
    {
        _room = room;
        _options = room.Options;
        _engine = engine;
        _world = world;
        _food = food;
        // Apart from the world's generator, so that ids take nothing from a seeded world's draws.
        var ids = new System.Random(unchecked((int)seed ^ (int)(seed >> 32)));
        _snakeIds = new IdAllocator(NetworkIds.FirstSnake, NetworkIds.LastSnake, ids);
        _foodIds = new IdAllocator(NetworkIds.FirstFood, NetworkIds.LastFood, ids);
        _foodTemplate = FoodTemplate(engine);
        _playerTemplate = SnakeTemplate(engine, bot: false);
        _botTemplate = SnakeTemplate(engine, bot: true);
    }

    public List<SnakeEntry> Snakes => _snakes;

    public int BotCount { get; private set; }

    public SnakeEntry? FindSnake(ushort id) => _snakesById.GetValueOrDefault(id);

    public SnakeEntry? SpawnBot(Vector2 at)
    {
        using CurrentScope scope = _engine.MakeCurrent();
        SnakeEntry? entry = SpawnSnake(null, at);
        if (entry is not null)
        {
            BotCount++;
        }
        return entry;
    }

    /// <summary>A snake for <paramref name="owner"/> near the middle, as far from every other snake as a few tries find.</summary>
    public SnakeEntry? SpawnPlayer(ServerSession owner) => SpawnSnake(owner, PlayerSpawnPoint());

    /// <summary>
    /// A food item at <paramref name="at"/>, taken from the pool of eaten ones when there is one: copying
    /// the template costs far more, and a big snake's death leaves thousands at once. None when every
    /// food id is in use.
    /// </summary>
    public ServerFood? SpawnFood(Vector2 at, int weight)
    {
        if (!_foodIds.TryAllocate(out ushort id))
        {
            return null;
        }
        ServerFood food;
        if (_foodPool.Count > 0)
        {
            food = _foodPool.Pop();
            food.Place(at, weight);
            food.GameObject.SetActive(true);
        }
        else
        {
            food = _engine.Instantiate(_foodTemplate, new Vector3(at, 0f)).GetComponent<ServerFood>()!;
            food.Room = _room;
            food.Place(at, weight);
        }
        food.NetworkId = id;
        food.Placement = ++_placements;
        _food.Add(food);
        return food;
    }

    public void RecycleFood(ServerFood food)
    {
        RemoveFood(food);
        if (_foodPool.Count < MaxPooledFood)
        {
            food.GameObject.SetActive(false);
            _foodPool.Push(food);
        }
        else
        {
            _engine.Destroy(food.GameObject);
        }
    }

    public void RemoveFood(ServerFood food)
    {
        if (food.GridCell < 0)
        {
            return;
        }
        _food.Remove(food);
        _foodIds.Release(food.NetworkId);
    }

    public void OnSnakeDestroyed(ServerSnakeBody body)
    {
        if (body.Entry is { IsDead: false } entry)
        {
            entry.MarkDead(_room.TickNumber);
            _room.Stats.Deaths++;
            if (entry.IsBot)
            {
                BotCount--;
            }
        }
    }

    public void TopUpFood()
    {
        int missing = _options.Food - _food.Count;
        if (missing <= 0)
        {
            return;
        }
        // The first tick fills the world; after that food comes back gradually, as if it grew.
        int batch = _room.TickNumber <= 1 ? missing : Math.Min(missing, Math.Max(20, _options.Food / 50));
        float radius = _room.WorldRadius * 0.98f;
        for (int i = 0; i < batch; i++)
        {
            // Even over the area, unlike the single-player scatter, so that every view costs about the same.
            float angle = _engine.Random.Range(0f, MathF.Tau);
            float r = radius * MathF.Sqrt(_engine.Random.Range(0f, 1f));
            var at = new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
            SpawnFood(at, (int)_engine.Random.Range(2f, 8f));
        }
    }

    /// <summary>Computer snakes make up the numbers that <paramref name="players"/> leave short.</summary>
    public void TopUpBots(int players)
    {
        int wanted = Math.Max(0, _options.Bots - players);
        if (BotCount < wanted)
        {
            // One a tick, so a refill never makes one tick slow; never onto a snake, which one of the two would not survive.
            if (SpawnSnake(null, BotSpawnPoint()) is not null)
            {
                BotCount++;
            }
        }
        else if (BotCount > wanted)
        {
            RetireBot();
        }
    }

    /// <summary>
    /// Gives a live snake <paramref name="score"/> and the body that score makes, coiled where the room has
    /// most space for it, as if it had grown there.
    /// </summary>
    public void GrowSnake(SnakeEntry entry, int score)
    {
        if (entry.IsDead || entry.Snake.GameObject.IsDestroyed)
        {
            return;
        }
        using CurrentScope scope = _engine.MakeCurrent();
        SnakeState snake = entry.Snake;
        snake.score = score;
        // Anywhere the whole coil and the head's turning stay inside the world.
        float reach = MathF.Max(0f, _room.WorldRadius - GrowEdgeMargin - SnakeCoil.Radius(snake.GetSnakeLength(), snake.GetSnakeThickness()));
        Vector2 centre = ClearestOf(() => _world.GenerateRandomWorldPoint(0f, reach), GrowTries, except: entry);
        snake.InitBackbone();
        foreach (Vector2 point in SnakeCoil.Points(centre, snake.GetSnakeLength(), snake.GetSnakeThickness()))
        {
            snake.AddBackboneHeadPoint(point);
        }
        FaceAlongStartLine(snake);
        entry.Body.UpdateBodyTrigger();
        entry.Observe(_room.TickNumber, _room.RepeatTicks);
    }

    public static void PlaceSnake(SnakeEntry entry, Vector2 tail, Vector2 direction)
    {
        entry.Snake.InitBackbone();
        entry.Snake.SetStartBackbone(tail, direction);
        FaceAlongStartLine(entry.Snake);
        entry.Body.UpdateBodyTrigger();
    }

    public void RetireDead()
    {
        uint linger = (uint)_options.TickRate;
        for (int i = _snakes.Count - 1; i >= 0; i--)
        {
            SnakeEntry entry = _snakes[i];
            if (entry.IsDead && _room.TickNumber - entry.DiedTick >= linger)
            {
                _snakes.RemoveAt(i);
                _snakesById.Remove(entry.Id);
                _snakeIds.Release(entry.Id);
                if (entry.Owner is { } owner && owner.Snake == entry)
                {
                    owner.Snake = null;
                }
            }
        }
    }

    /// <summary>
    /// Players have taken a computer snake's place: the smallest one goes (one a tick, as refills come),
    /// since every snake costs the engine and every view whether anyone plays with it or not.
    /// </summary>
    private void RetireBot()
    {
        SnakeEntry? smallest = null;
        foreach (SnakeEntry entry in _snakes)
        {
            if (entry.IsBot && !entry.IsDead && !entry.Snake.GameObject.IsDestroyed && (smallest is null || entry.Score < smallest.Score))
            {
                smallest = entry;
            }
        }
        if (smallest is not null)
        {
            _engine.Destroy(smallest.Snake.GameObject);
        }
    }

    private SnakeEntry? SpawnSnake(ServerSession? owner, Vector2 at)
    {
        if (!_snakeIds.TryAllocate(out ushort id))
        {
            return null;
        }
        SnakeState snake = _engine.Instantiate(owner is null ? _botTemplate : _playerTemplate);
        // A fresh start line at the spawn point only, so no segment runs back to the origin.
        snake.InitBackbone();
        snake.SetRandomStartBackbone(at);
        FaceAlongStartLine(snake);
        if (owner is not null)
        {
            snake.name = owner.Name;
            snake.snakeSkinID = owner.Skin;
        }
        else
        {
            snake.snakeSkinID = _engine.Random.Range(0, GameConfig.NUM_SNAKE_SKINS);
        }
        ServerSnakeBody body = snake.GetComponent<ServerSnakeBody>()!;
        body.UpdateBodyTrigger();
        var entry = new SnakeEntry(id, snake, body, owner);
        body.Entry = entry;
        _snakes.Add(entry);
        _snakesById[id] = entry;
        entry.Observe(_room.TickNumber, _room.RepeatTicks);
        return entry;
    }

    private static void FaceAlongStartLine(SnakeState snake)
    {
        snake.FaceAlong(snake.GetHeadPosition() - snake.GetBackbonePoint(1));
        snake.CenterPositionOnHead();
    }

    private Vector2 PlayerSpawnPoint() => ClearestOf(() =>
    {
        float angle = _engine.Random.Range(0f, MathF.Tau);
        float r = _options.PlayerSpawnRadius * MathF.Sqrt(_engine.Random.Range(0f, 1f));
        return new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
    });

    /// <summary>A random point of the ring where computer snakes enter, as far from every other snake as a few tries find.</summary>
    private Vector2 BotSpawnPoint() =>
        ClearestOf(() => _world.GenerateRandomWorldPoint(_room.WorldRadius * BotSpawnMin, _room.WorldRadius * BotSpawnMax));

    /// <summary>The best of a few drawn points: the one farthest from every living snake's body (but <paramref name="except"/>'s).</summary>
    private Vector2 ClearestOf(Func<Vector2> draw, int tries = SpawnTries, SnakeEntry? except = null)
    {
        Vector2 best = Vector2.Zero;
        float bestClearance = -1f;
        for (int i = 0; i < tries; i++)
        {
            Vector2 p = draw();
            float clearance = float.MaxValue;
            foreach (SnakeEntry other in _snakes)
            {
                if (!other.IsDead && other != except)
                {
                    clearance = MathF.Min(clearance, other.DistanceSquaredTo(p));
                }
            }
            if (clearance > bestClearance)
            {
                bestClearance = clearance;
                best = p;
            }
        }
        return best;
    }

    private static FoodState FoodTemplate(GameEngine engine)
    {
        GameObject item = engine.CreateTemplate("Food");
        item.Tag = Tags.Food;
        // Computer snakes sweep for bodies and pass over food.
        item.Layer = Layers.IgnoreRaycast;
        FoodState record = item.AddComponent<FoodState>();
        // Only the record: the server places items grown and never animates them, so no frame changes one.
        record.Enabled = false;
        item.AddComponent<CircleCollider2D>().IsTrigger = true;
        item.AddComponent<ServerFood>();
        return record;
    }

    /// <summary>
    /// A snake as the single-player templates make it, without its looks: the record first (so its object
    /// sits on the head before anything moves it), the body, then whatever steers it.
    /// </summary>
    private static SnakeState SnakeTemplate(GameEngine engine, bool bot)
    {
        // Never "Player": on the server no snake is the local player, and that tag reaches for a profile.
        GameObject snake = SnakeTemplateShape.NewSnake(engine, bot ? "RivalSnake" : "PlayerSnake", Tags.Snake);
        SnakeState record = snake.AddComponent<SnakeState>();
        snake.AddComponent<ServerSnakeBody>();
        if (bot)
        {
            snake.AddComponent<AISnakeController>().snake = record;
            snake.AddComponent<GiveSnakeRandomName>();
        }
        else
        {
            snake.AddComponent<RemoteSnakeInput>().snakeState = record;
        }
        SnakeTemplateShape.AddHead(snake);
        return record;
    }
}
