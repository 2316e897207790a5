/*
 * Covers a single-player food item from springing in, through being eaten, to its removal,
 * together with the two curves that shape its growth and collection. The constructor assembles one
 * template, and Item instantiates it in a fresh world for each test. Tests then step frames and
 * read the record, the view, the trigger and the transform. An item can be eaten in two ways:
 * through the record, which makes it fly to its eater, or through the local controller, which lets
 * it shrink in place.
 */
using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;

namespace Quorlen.Client.Tests.Local;

public sealed class FoodTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly FoodState _template;

    public FoodTests()
    {
        // The single-player item: record, animator, view, local controller and sprite.
        GameObject item = _world.Engine.CreateTemplate("food");
        SpriteRenderer sprite = item.AddComponent<SpriteRenderer>();
        _template = item.AddComponent<FoodState>();
        _template.spriteRenderer = sprite;
        item.AddComponent<FoodController>();
        FoodView view = item.AddComponent<FoodView>();
        view.foodState = _template;
        view.spriteRenderer = sprite;
        item.AddComponent<LocalFoodController>();
    }

    public void Dispose() => _world.Dispose();

    private FoodState Item(int weight, Vector3 position = default)
    {
        FoodState food = _world.Engine.Instantiate(_template, position);
        // Weight is set after instantiation, so whatever runs while the item is being created
        // still sees the template's weight; the frames stepped later see this one.
        food.weight = weight;
        return food;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.3f, 0.875f)]
    public void Grow_curve_values(float v, float expected)
    {
        Assert.Equal(expected, FoodController.GrowLerpFunction(v), 6);
    }

    [Fact]
    public void Grow_curve_overshoots_to_about_1_37_near_0_13()
    {
        float peakAt = 0f, peak = 0f;
        // Samples the curve in steps of 0.001 and keeps the first highest value, which checks the
        // size of the overshoot and where it occurs without solving for the maximum.
        for (float v = 0.001f; v < 1f; v += 0.001f)
        {
            float value = FoodController.GrowLerpFunction(v);
            if (value > peak)
            {
                (peak, peakAt) = (value, v);
            }
        }
        Assert.Equal(1.37f, peak, 2);
        Assert.InRange(peakAt, 0.12f, 0.145f);
    }

    /// <summary>
    /// Smootherstep is 6u^5 - 15u^4 + 10u^3; at 0.5 that is 0.1875 - 0.9375 + 1.25 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Collect_curve_is_smootherstep(float u, float expected)
    {
        Assert.Equal(expected, FoodController.CollectLerpFunction(u), 6);
    }

    [Fact]
    public void A_new_item_is_tagged_food_with_a_vivid_colour_and_an_empty_trigger()
    {
        FoodState food = Item(5);

        Assert.Equal(Tags.Food, food.GameObject.Tag);
        Color c = food.spriteRenderer!.Color;
        // One channel at 1 and one at 0 means full brightness and full saturation, so the check
        // holds for whatever hue the item got.
        Assert.Equal(1f, MathF.Max(c.R, MathF.Max(c.G, c.B)));
        Assert.Equal(0f, MathF.Min(c.R, MathF.Min(c.G, c.B)));
        Assert.Equal(1f, c.A);
        // No frame has run yet, so the trigger already exists once Instantiate returns, with
        // radius 0 until the item grows.
        CircleCollider2D trigger = food.GetComponent<CircleCollider2D>()!;
        Assert.True(trigger.IsTrigger);
        Assert.Equal(0f, trigger.Radius);
        Assert.Equal(0f, food.GetComponent<FoodView>()!.scaleFactor);
        Assert.InRange(food.GetComponent<FoodController>()!.foodGrowthSpeed, 1f, 3f);
    }

    [Fact]
    public void An_item_springs_in_to_full_size_and_its_trigger_follows_its_scale()
    {
        FoodState food = Item(5, new Vector3(3, 4, 0));

        // The growth speed lies between 1 and 3, so items finish at different times; 120 frames
        // have to be enough for the slowest.
        _world.Step(120);

        Assert.Equal(1f, food.scaleFactor);
        Assert.Equal(new Vector3(0.501f, 0.5f, 0.5f), food.Transform.LocalScale, new Vector3Comparer(1e-6f));
        Assert.Equal(1f, food.GetComponent<FoodView>()!.scaleFactor);
        // The radius is half the x scale plus 0.5, here 0.2505 + 0.5 = 0.7505.
        Assert.Equal((0.501f * 0.5f) + 0.5f, food.GetComponent<CircleCollider2D>()!.Radius, 5);
    }

    /// <summary>
    /// The result is the same for each scale factor, so the 0.001 on x is added after scaling. It
    /// is also why weight 5 has 0.501 on x but 0.5 on y and z.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.7f)]
    [InlineData(1f)]
    public void Weight_0_has_scale_one_thousandth_on_x_only(float scaleFactor)
    {
        FoodState food = Item(0);
        food.scaleFactor = scaleFactor;
        food.UpdateScale();
        Assert.Equal(new Vector3(0.001f, 0f, 0f), food.Transform.LocalScale);
    }

    [Fact]
    public void An_item_eaten_in_the_frame_it_was_made_is_gone_after_the_next_frame()
    {
        SnakeState snake = _world.Snake();
        FoodState food = Item(5);
        food.CollectFood(snake);

        _world.Step();

        Assert.True(food.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_grown_item_that_is_eaten_flies_into_its_eater_and_is_gone_in_about_20_frames()
    {
        // The head is at x = 3 and the item at the origin, so the flight runs along +x.
        SnakeState snake = _world.SnakeAlong(0, new(3, 0), new(2, 0), new(1, 0));
        FoodState food = Item(5);
        _world.Step(120);

        Assert.Equal(5, food.CollectFood(snake));
        int frames = 0;
        float lastX = 0f;
        while (!food.GameObject.IsDestroyed && frames < 100)
        {
            _world.Step();
            frames++;
            Assert.True(food.Transform.Position.X >= lastX);
            // The position is read even after the step that destroys the item, so lastX ends as
            // the point of arrival and can be compared with the head's x.
            lastX = food.Transform.Position.X;
        }

        Assert.InRange(frames, 20, 22);
        Assert.Equal(3f, lastX, 2);
        // Passes whether the trigger is gone or merely disabled.
        Assert.False(food.GetComponent<CircleCollider2D>() is { Enabled: true });
    }

    [Fact]
    public void An_item_whose_eater_died_shrinks_where_it_lies()
    {
        SnakeState snake = _world.SnakeAlong(0, new(3, 0), new(2, 0), new(1, 0));
        FoodState food = Item(5, new Vector3(-1, 0, 0));
        _world.Step(120);
        _world.Engine.Destroy(snake.GameObject);
        // The eater is already gone when the item is credited to it, so CollectFood has to accept
        // a destroyed snake and the item has no target to fly to.
        _world.Step();
        food.CollectFood(snake);

        _world.Step(30);

        Assert.True(food.GameObject.IsDestroyed);
        Assert.Equal(new Vector3(-1, 0, 0), food.Transform.Position);
    }

    [Fact]
    public void Credit_through_the_local_controller_leaves_the_item_in_place()
    {
        SnakeState snake = _world.SnakeAlong(0, new(3, 0), new(2, 0), new(1, 0));
        FoodState food = Item(6);
        _world.Step(120);
        LocalFoodController controller = food.GetComponent<LocalFoodController>()!;

        Assert.Equal(6, controller.CollectFood(snake));
        Assert.True(food.collected);
        // The record is marked collected but names no eater; the controller alone holds the snake.
        // With no eater on the record the item shrinks at its own place, as the final position
        // check shows.
        Assert.Null(food.collectingSnake);
        Assert.Same(snake, controller.CollectingSnake);
        _world.Step();

        Assert.False(food.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.True(food.GetComponent<FoodView>()!.scaleFactor < 1f);
        _world.Step(30);
        Assert.True(food.GameObject.IsDestroyed);
        Assert.Equal(Vector3.Zero, food.Transform.Position);
    }

    [Fact]
    public void Removing_the_local_controller_takes_its_trigger_with_it()
    {
        FoodState food = Item(5);
        // The item also carries a FoodController, but the component reached through the interface
        // has to be the local one, since destroying it is what takes the trigger away.
        var controller = (Component)food.GetComponent<IController>()!.getControllerComponent();
        Assert.IsType<LocalFoodController>(controller);

        _world.Engine.Destroy(controller);
        _world.Step();

        Assert.Null(food.GetComponent<CircleCollider2D>());
        Assert.Null(food.GetComponent<LocalFoodController>());
    }

    [Fact]
    public void The_view_shows_the_sprite_exactly_while_it_is_enabled()
    {
        FoodState food = Item(5);
        FoodView view = food.GetComponent<FoodView>()!;
        Assert.True(food.spriteRenderer!.Enabled);

        // No step runs between the switch and the check, so the sprite has to follow the view's
        // Enabled at once, not in the next frame.
        view.Enabled = false;
        Assert.False(food.spriteRenderer.Enabled);
        view.Enabled = true;
        Assert.True(food.spriteRenderer.Enabled);
    }
}
