/*
 * Checks how ObjectOptimizer switches food items off when they lie too far from the player snake
 * and on again when they come back in range. The optimizer is a component in a TestWorld, so a
 * test places a snake and some items, calls Step to let frames pass, then reads ActiveSelf and
 * inactiveObjectsToCheck. That set holds the items the optimizer itself switched off. Runs come at
 * frame 1 and every eleventh frame after it, so the step counts in the tests decide whether a
 * change is seen yet.
 */
using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Render;
using Quorlen.Scenes;

namespace Quorlen.Client.Tests.Render;

public sealed class ObjectOptimizerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the frame count starts afresh and the first
    /// Step of a test is a frame with a run.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly ObjectOptimizer _optimizer;

    public ObjectOptimizerTests() =>
        _optimizer = _world.Engine.CreateObject("optimizer").AddComponent<ObjectOptimizer>();

    public void Dispose() => _world.Dispose();

    private GameObject Item(float x, float y, float z = 0f)
    {
        GameObject item = _world.Engine.CreateObject("food");
        item.Tag = Tags.Food;
        item.Transform.Position = new Vector3(x, y, z);
        return item;
    }

    [Theory]
    // Thickness 0.2: radius 1.5 × 3 = 4.5, measured in the world plane from the snake.
    [InlineData(0.2f, 4.4f, true)]
    [InlineData(0.2f, 4.5f, false)]
    [InlineData(0.2f, 4.6f, false)]
    [InlineData(0.4f, 8.9f, true)]
    [InlineData(0.4f, 9.1f, false)]
    [InlineData(2.2f, 49.4f, true)]
    [InlineData(2.2f, 49.6f, false)]
    public void After_a_run_an_item_is_on_exactly_inside_the_radius(float thickness, float distance, bool on)
    {
        // The snake stands away from the origin, so a distance measured from the world centre
        // would give wrong results. The item's offsets of 0.6 and 0.8 times the distance form a
        // right triangle: for 4.4 they are 2.64 and 3.52, which gives 4.4 again.
        _world.Player(thickness, new Vector3(10f, -5f, 0f));
        // Off the plane by any amount: only x and y count.
        GameObject item = Item(10f - (distance * 0.6f), -5f + (distance * 0.8f), z: 3f);

        _world.Step();

        Assert.Equal(on, item.ActiveSelf);
        // The set and the active flag must agree: an item is in the set exactly when this run
        // switched it off.
        Assert.Equal(!on, _optimizer.inactiveObjectsToCheck.Contains(item));
    }

    [Fact]
    public void A_grown_snake_brings_back_an_item_at_the_next_run()
    {
        SnakeState snake = _world.Player(0.2f);
        GameObject item = Item(6f, 0f);
        _world.Step();
        Assert.False(item.ActiveSelf);

        // Thickness 0.4 needs a score of 400, since 0.2 / 0.01 = 20 and 20² = 400. The radius
        // grows from 4.5 to 9, which takes in the item at 6.
        snake.score = HudWorld.ScoreFor(0.4f);
        // Frames 2 to 11 have no run, so the item stays off although it is now in range. The next
        // single step is frame 12, which has one.
        _world.Step(10);
        Assert.False(item.ActiveSelf);
        _world.Step();

        Assert.True(item.ActiveSelf);
        Assert.Empty(_optimizer.inactiveObjectsToCheck);
    }

    [Fact]
    public void The_first_frame_runs_then_every_eleventh()
    {
        _world.Player(0.2f);
        GameObject item = Item(1f, 0f);
        List<int> runs = [];
        // The flag flips before use, so odd frames put the item outside and even frames inside.
        // Runs are an odd number of frames apart, so each one finds the item on the other side and
        // changes its state, which makes every run visible.
        bool inside = true;
        for (int frame = 1; frame <= 34; frame++)
        {
            // Each frame the item jumps across the radius; it follows only in the frames of a run.
            inside = !inside;
            item.Transform.Position = new Vector3(inside ? 1f : 20f, 0f, 0f);
            bool wasOn = item.ActiveSelf;
            _world.Step();
            if (item.ActiveSelf != wasOn)
            {
                runs.Add(frame);
            }
        }

        Assert.Equal([1, 12, 23, 34], runs);
    }

    [Fact]
    public void Without_a_player_nothing_changes_and_culled_items_stay_off()
    {
        GameObject near = Item(1f, 0f);
        GameObject far = Item(30f, 0f);
        _world.Step(12);
        Assert.True(near.ActiveSelf);
        Assert.True(far.ActiveSelf);

        SnakeState snake = _world.Player(0.2f);
        _world.Step(11);
        Assert.False(far.ActiveSelf);
        _world.Engine.Destroy(snake.GameObject);
        _world.Step();
        // The two items swap sides, so a run that still culled would change both. Thirty frames
        // are long enough for at least two runs.
        far.Transform.Position = Vector3.Zero;
        near.Transform.Position = new Vector3(40f, 0f, 0f);
        _world.Step(30);

        Assert.False(far.ActiveSelf);
        Assert.True(near.ActiveSelf);
    }

    [Fact]
    public void Items_switched_off_elsewhere_are_never_switched_on_here()
    {
        _world.Player(0.2f);
        // The item lies well inside the radius, so only its absence from the set keeps the runs at
        // frames 1, 12 and 23 from switching it on.
        GameObject other = Item(0.5f, 0f);
        other.SetActive(false);

        _world.Step(23);

        Assert.False(other.ActiveSelf);
        Assert.DoesNotContain(other, _optimizer.inactiveObjectsToCheck);
    }

    [Fact]
    public void A_destroyed_item_leaves_the_set_at_the_next_run()
    {
        _world.Player(0.2f);
        GameObject item = Item(10f, 0f);
        GameObject kept = Item(12f, 0f);
        _world.Step();
        Assert.Equal(2, _optimizer.inactiveObjectsToCheck.Count);

        _world.Engine.Destroy(item);
        // Eleven more steps reach frame 12, where the run must drop the destroyed item without
        // logging an error.
        _world.Step(11);

        Assert.Same(kept, Assert.Single(_optimizer.inactiveObjectsToCheck));
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void Only_food_is_culled()
    {
        _world.Player(0.2f);
        GameObject rival = _world.Engine.CreateObject("rival");
        rival.Tag = Tags.Snake;
        rival.Transform.Position = new Vector3(20f, 0f, 0f);

        _world.Step();

        Assert.True(rival.ActiveSelf);
    }

    [Fact]
    public void A_culled_food_item_hides_its_sprite_and_shows_it_again()
    {
        SnakeState snake = _world.Player(0.2f);
        FoodState template = FoodTemplate.Local(_world.Engine);
        FoodState food = _world.Engine.Instantiate(template, new Vector3(8f, 0f, 0f));
        SpriteRenderer sprite = food.spriteRenderer!;
        _world.Step();
        Assert.False(food.GameObject.ActiveSelf);
        Assert.False(sprite.Enabled);

        // The distance falls from 8 to 1, and the sprite has to come back together with the object
        // at the run in frame 12.
        snake.Transform.Position = new Vector3(7f, 0f, 0f);
        _world.Step(11);

        Assert.True(food.GameObject.ActiveSelf);
        Assert.True(sprite.Enabled);
    }

    [Fact]
    public void The_radius_factor_can_be_set_on_the_scene_object()
    {
        // Must be set before the first step, which already has a run. The radius becomes 3 × 3 =
        // 9, so 8.9 is inside, while the factor 1.5 would cull it at 4.5.
        _optimizer.radiusFactor = 3f;
        _world.Player(0.2f);
        GameObject item = Item(8.9f, 0f);

        _world.Step();

        Assert.True(item.ActiveSelf);
    }
}
