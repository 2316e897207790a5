/*
 * Builds one seeded physics world and measures two things on it: advancing it by a frame and
 * sweeping circles through it. Setup places the food, heads and covers, then steps the engine so
 * that measurement starts from a running world. During a step Mover drives the heads and Follower
 * places the covers from their heads' position and heading. The sweeps read those same heads
 * through _heads, so what they hit depends on how far the world has been stepped.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;

namespace Quorlen.Benchmarks;

/// <summary>
/// A match's worth of 2D physics: 1000 food triggers, 25 moving heads with kinematic rigidbodies and
/// 25 body covers from 1 to 61 units long that follow them; one frame, and the computer snakes' sweeps.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const int FOOD_COUNT = 1000;
    private const int SNAKE_COUNT = 25;
    /// <summary>
    /// Must not exceed SNAKE_COUNT, because the sweeps index _heads with it.
    /// </summary>
    private const int SWEEP_COUNT = 24;
    private const float ARENA_RADIUS = 40f;
    private const float SWEEP_RADIUS = 4f;

    private readonly Mover[] _heads = new Mover[SNAKE_COUNT];
    private readonly List<RaycastHit2D> _hits = new(2048);
    private GameEngine _engine = null!;

    /// <summary>The game keeps food off the layers computer snakes sweep; the default layer shows the cost otherwise.</summary>
    [Params(Layers.Default, Layers.IgnoreRaycast)]
    public int FoodLayer { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(seed: 42);
        // The fixed seed gives both FoodLayer values the same layout, since the layer does not
        // change how many numbers are drawn.
        var random = new Random(42);
        for (int i = 0; i < FOOD_COUNT; i++)
        {
            GameObject food = _engine.CreateObject("food");
            food.Layer = FoodLayer;
            Vector2 at = InDisc(random, ARENA_RADIUS);
            food.Transform.Position = new Vector3(at, 0f);
            var circle = food.AddComponent<CircleCollider2D>();
            circle.IsTrigger = true;
            circle.Radius = 0.3f + (random.NextSingle() * 0.5f);
        }
        for (int i = 0; i < SNAKE_COUNT; i++)
        {
            GameObject head = _engine.CreateObject("head");
            // Starting within 32 of the arena's 40 units keeps a head from turning back on its
            // first frame.
            head.Transform.Position = new Vector3(InDisc(random, ARENA_RADIUS * 0.8f), 0f);
            var circle = head.AddComponent<CircleCollider2D>();
            circle.IsTrigger = true;
            circle.Radius = 0.6f;
            head.AddComponent<Rigidbody2D>().IsKinematic = true;
            _heads[i] = head.AddComponent<Mover>();
            _heads[i].Heading = random.NextSingle() * MathF.Tau;
            // Between -1 and 1 radians per second, so heads curve either way.
            _heads[i].Turn = (random.NextSingle() - 0.5f) * 2f;

            GameObject cover = _engine.CreateObject("cover");
            var box = cover.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            // Lengths climb by 2.5: cover 0 is 1 long and cover 24 is 61.
            box.Size = new Vector2(1f + (i * 2.5f), 1.2f);
            cover.AddComponent<Follower>().Head = _heads[i];
        }
        // Past the first frames' Start hooks and the pair arrays' growth.
        for (int i = 0; i < 120; i++)
        {
            _engine.Step(1f / 60f);
        }
        // One unmeasured batch, so that any growth of _hits it causes stays out of the results.
        CircleCastBatch();
    }

    [Benchmark]
    public void Step() => _engine.Step(1f / 60f);

    /// <summary>
    /// Returns the total so that the sweeps' result is used and the work cannot be optimised away.
    /// </summary>
    [Benchmark]
    public int CircleCastBatch()
    {
        int found = 0;
        for (int i = 0; i < SWEEP_COUNT; i++)
        {
            Mover head = _heads[i];
            Vector3 p = head.Transform.Position;
            var direction = new Vector2(MathF.Cos(head.Heading), MathF.Sin(head.Heading));
            found += _engine.Physics2D.CircleCastAll(new Vector2(p.X, p.Y), SWEEP_RADIUS, direction, _hits);
        }
        return found;
    }

    private static Vector2 InDisc(Random random, float radius)
    {
        // The square root spreads points evenly by area: a draw of 0.25 gives half the radius, and
        // that inner circle holds a quarter of the disc.
        float r = radius * MathF.Sqrt(random.NextSingle());
        float angle = random.NextSingle() * MathF.Tau;
        return new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
    }

    /// <summary>Steers a head along a slow curve, turning back at the arena's edge.</summary>
    private sealed class Mover : Component
    {
        private const float SPEED = 8f;

        public float Heading { get; set; }

        public float Turn { get; set; }

        protected override void Update()
        {
            Vector3 p = Transform.Position;
            if (new Vector2(p.X, p.Y).Length() > ARENA_RADIUS)
            {
                // Points the heading at the origin: from (0, 41) it becomes -π/2, straight down.
                Heading = MathF.Atan2(-p.Y, -p.X);
            }
            Heading += Turn * Time.DeltaTime;
            var forward = new Vector3(MathF.Cos(Heading), MathF.Sin(Heading), 0f);
            Transform.Position = p + (forward * (SPEED * Time.DeltaTime));
            Transform.Rotation = Rotation.LookRotation(forward, -Vector3.UnitZ);
        }
    }

    /// <summary>Keeps a body cover trailing behind its head.</summary>
    private sealed class Follower : Component
    {
        /// <summary>
        /// Set right after the component is added, before the first step, because Update reads it
        /// without a null check.
        /// </summary>
        public Mover Head { get; set; } = null!;

        protected override void Update()
        {
            float length = GetComponent<BoxCollider2D>()!.Size.X;
            var back = new Vector3(MathF.Cos(Head.Heading), MathF.Sin(Head.Heading), 0f);
            // Puts the box's centre half its length behind the head, 30.5 units for the longest
            // cover.
            Transform.Position = Head.Transform.Position - (back * (length * 0.5f));
        }
    }
}
