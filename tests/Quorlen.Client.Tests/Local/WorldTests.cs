/*
 * Checks the round world and the object pools of GameState in a bare TestWorld, without loading a
 * scene. World() makes a GameWorld of a chosen radius for the tests of random points and of the
 * visible disc. Pools() fills in a template and instantiates it, since the pools are built as the
 * copy comes to life.
 */
using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Scenes;

namespace Quorlen.Client.Tests.Local;

public sealed class WorldTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private GameWorld World(float radius)
    {
        GameWorld world = _world.Engine.CreateObject("World").AddComponent<GameWorld>();
        world.worldRadius = radius;
        return world;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(6.25f)]
    [InlineData(25f)]
    public void A_point_between_equal_radii_lies_at_that_radius(float r)
    {
        GameWorld world = World(25f);
        for (int i = 0; i < 200; i++)
        {
            // With both bounds equal only the angle is left to chance, so the length is known to 4
            // decimals. Radius 0 must give the centre.
            Assert.Equal(r, world.GenerateRandomWorldPoint(r, r).Length(), 4);
        }
    }

    [Fact]
    public void Points_are_uniform_in_distance_so_half_fall_within_half_the_radius()
    {
        GameWorld world = World(25f);
        int inner = 0, left = 0, below = 0;
        const int draws = 20000;
        for (int i = 0; i < draws; i++)
        {
            Vector2 p = world.GenerateRandomWorldPoint();
            Assert.True(p.Length() <= 25.0001f);
            inner += p.Length() < 12.5f ? 1 : 0;
            left += p.X < 0 ? 1 : 0;
            below += p.Y < 0 ? 1 : 0;
        }
        // Points spread evenly by area would put only a quarter within half the radius; evenly by
        // distance puts half there. Over 20000 draws the standard deviation is about 0.0035, so
        // 0.02 either way leaves room for chance.
        Assert.InRange(inner / (float)draws, 0.48f, 0.52f);
        Assert.InRange(left / (float)draws, 0.48f, 0.52f);
        Assert.InRange(below / (float)draws, 0.48f, 0.52f);
    }

    [Fact]
    public void The_visible_disc_follows_the_radius_from_the_next_frame()
    {
        GameWorld world = World(25f);
        _world.Step();
        // The scale is the diameter, 2 * 25, and is set during a step, not when worldRadius is
        // assigned.
        Assert.Equal(new Vector3(50f), world.Transform.LocalScale);

        world.worldRadius = 50f;
        _world.Step();

        Assert.Equal(new Vector3(100f), world.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 0, -1), world.GetWorldPlane().Normal);
        Assert.Equal(0f, world.GetWorldPlane().D);
    }

    private GameState Pools(int snakes, int foods)
    {
        // Sizes and prefabs must be in place before Instantiate, because the copy builds its pools
        // from them at once.
        GameObject holder = _world.Engine.CreateTemplate("pools");
        GameState state = holder.AddComponent<GameState>();
        state.MAX_SNAKES = snakes;
        state.MAX_FOODS = foods;
        state.WORLD_RADIUS = 40;
        FoodState food = FoodTemplate.Local(_world.Engine);
        state.foodPrefab = food;
        state.snakePrefab = SnakeTemplates.Rival(_world.Engine, food);
        return _world.Engine.Instantiate(state);
    }

    [Fact]
    public void Pools_are_built_from_the_templates_when_the_holder_comes_to_life()
    {
        GameState state = Pools(snakes: 3, foods: 4);

        Assert.Equal(40f, state.WorldRadius);
        Assert.NotSame(state.GetSnake(0), state.GetSnake(2));
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(state.IsSnakeActive(i)));
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(state.IsFoodActive(i)));
    }

    [Fact]
    public void A_pool_of_size_0_creates_nothing()
    {
        int before = _world.Engine.Objects.Count;
        Pools(snakes: 0, foods: 0);
        // The one new object is the instantiated holder. The pool, food and rival templates do not
        // count among the engine's objects.
        Assert.Equal(before + 1, _world.Engine.Objects.Count);
    }

    [Fact]
    public void Deactivating_food_hides_it_and_removes_its_controller_and_trigger()
    {
        GameState state = Pools(snakes: 0, foods: 2);
        FoodState food = state.GetFood(1);

        state.DeactivateFood(1);
        // The components are looked up only after a frame has passed since the deactivation.
        _world.Step();

        Assert.False(state.IsFoodActive(1));
        Assert.True(state.IsFoodActive(0));
        Assert.False(food.spriteRenderer!.Enabled);
        Assert.Null(food.GetComponent<LocalFoodController>());
        Assert.Null(food.GetComponent<Quorlen.Engine.Physics2D.CircleCollider2D>());
    }
}
