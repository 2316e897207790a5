/*
 * Exercises the parts of a single-player snake: the body with its trigger, rim death and dropped
 * food, the cost and limits of turbo, mouse steering, and the head controller that eats. BodySnake
 * builds a snake without a controller, and tests add the component they need, so one part can be
 * watched without the others moving the snake. A destroyed snake drops its food by the time the
 * next step ends, so tests count food before, step, and compare. Whether a rival drops anything
 * depends on a snake tagged as player being present.
 */
using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Scenes;

namespace Quorlen.Client.Tests.Local;

/// <summary>A single-player snake's body, turbo and mouse steering, on snakes built from the match's templates.</summary>
public sealed class LocalSnakeTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly FoodState _food;

    public LocalSnakeTests()
    {
        _food = FoodTemplate.Local(_world.Engine);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A snake with a body and a head trigger but no controller, lying along −x from <paramref name="head"/>.</summary>
    private SnakeState BodySnake(int score, Vector2 head, string tag = Tags.Snake)
    {
        // The backbone is 3 units long whatever the score, so the length that follows from the
        // score can be shorter or longer than the points laid out here.
        SnakeState snake = _world.SnakeAlong(score, head, head - new Vector2(1.5f, 0), head - new Vector2(3, 0));
        snake.GameObject.Tag = tag;
        // The body needs this template both to drop food on death and to allow turbo.
        snake.GameObject.AddComponent<LocalSnakeBody>().foodPrefab = _food;
        return snake;
    }

    private List<FoodState> FoodItems()
    {
        List<GameObject> found = [];
        _world.Engine.FindAllWithTag(Tags.Food, found);
        return [.. found.Select(o => o.GetComponent<FoodState>()!)];
    }

    /// <summary>
    /// The limit itself is still inside: a head at exactly 25 lives, and one just past it dies.
    /// </summary>
    [Theory]
    [InlineData(25f, false)]
    [InlineData(25.1f, true)]
    public void A_head_beyond_the_rim_dies(float x, bool dies)
    {
        SnakeState snake = BodySnake(0, new Vector2(x, 0));
        _world.Step();
        Assert.Equal(dies, snake.IsDestroyed);
    }

    [Fact]
    public void The_body_trigger_covers_the_body_inflated_by_its_thickness()
    {
        SnakeState snake = BodySnake(100, new Vector2(4, 2)); // length 2, thickness 0.3
        _world.Step();

        GameObject body = _world.Engine.FindWithTag(Tags.SnakeBody)!;
        Assert.Same(snake, body.GetComponent<SnakeStateReference>()!.snakeState);
        BoxCollider2D box = body.GetComponent<BoxCollider2D>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector3(4, 2, 0), body.Transform.Position);
        // x from the tail point (2) to the head's 0.5-wide start box (4.25); y from the samples ± 0.3.
        Assert.Equal(2.25f, box.Size.X, 4);
        Assert.Equal(0.6f, box.Size.Y, 4);
        // The box spans x from 2 to 4.25, so its centre is 3.125, which is 0.875 behind the head
        // at 4. The offset is relative to the body object, which sits at the head.
        Assert.Equal(new Vector2(-0.875f, 0f), box.Offset, new Vector2Comparer(1e-4f));
    }

    /// <summary>
    /// Half the score is rounded down: 1 gives 0 and so no food, 3 gives 1, 100 gives 50. An empty
    /// array stands for no food and sums to 0.
    /// </summary>
    public static TheoryData<int, int[]> DroppedFood => new()
    {
        { 1, [] },
        { 3, [1] },
        { 100, [50] },
    };

    [Theory]
    [MemberData(nameof(DroppedFood))]
    public void A_dying_snake_leaves_half_its_score_as_food(int score, int[] total)
    {
        // A player has to be alive, or the dying rival would leave nothing.
        BodySnake(0, new Vector2(0, 5), Tags.Player);
        SnakeState dying = BodySnake(score, new Vector2(10, 0));
        int before = FoodItems().Count;

        _world.Engine.Destroy(dying.GameObject);
        _world.Step();

        // Relies on the tag search listing new items after the ones that were there before.
        List<FoodState> dropped = FoodItems().Skip(before).ToList();
        Assert.Equal(total.Sum(), dropped.Sum(f => f.weight));
        // The last item takes what is left of the total, so it may fall below 2; a total of 1 is a
        // single item of weight 1.
        Assert.All(dropped.SkipLast(1), f => Assert.InRange(f.weight, 2, 7));
        Assert.All(dropped, f => Assert.InRange(f.Transform.Position.Y, -0.4f, 0.4f));
        // The backbone runs from x = 7 to x = 10, and the range leaves 0.4 on either side for
        // scatter.
        Assert.All(dropped, f => Assert.InRange(f.Transform.Position.X, 6.6f, 10.4f));
        // The player's body carries the same tag, so finding one is fine as long as it does not
        // belong to the dying snake.
        Assert.Null(_world.Engine.FindWithTag(Tags.SnakeBody) is { } b && b.GetComponent<SnakeStateReference>()!.snakeState == dying ? b : null);
    }

    [Fact]
    public void Food_is_laid_along_the_backbone_only_even_when_the_body_is_longer()
    {
        BodySnake(0, new Vector2(0, 5), Tags.Player);
        SnakeState dying = BodySnake(1001, new Vector2(10, 0)); // length 11 on a 3-unit backbone
        int before = FoodItems().Count;

        _world.Engine.Destroy(dying.GameObject);
        _world.Step();

        List<FoodState> dropped = FoodItems().Skip(before).ToList();
        // About 30 items on 3 units is one per 0.1; food spread over the full length of 11 would
        // come to about 110.
        Assert.InRange(dropped.Count, 29, 31);
        Assert.All(dropped, f => Assert.InRange(f.Transform.Position.X, 6.6f, 10.4f));
    }

    [Fact]
    public void Once_the_player_is_gone_rivals_leave_nothing_but_the_player_does()
    {
        SnakeState player = BodySnake(200, new Vector2(0, 5), Tags.Player);
        SnakeState rival = BodySnake(200, new Vector2(10, 0));
        int before = FoodItems().Count;

        _world.Engine.Destroy(player.GameObject);
        _world.Step();
        // This count includes what the player dropped, so the rival's death is measured against it
        // and has to add nothing.
        int afterPlayer = FoodItems().Count;
        _world.Engine.Destroy(rival.GameObject);
        _world.Step();

        Assert.True(afterPlayer > before);
        Assert.Equal(afterPlayer, FoodItems().Count);
    }

    [Fact]
    public void Turbo_needs_a_score_above_100()
    {
        SnakeState snake = BodySnake(100, new Vector2(0, 0));

        // Exactly 100 is refused: nothing is paid, and the speed factor is 1.5.
        snake.SetTurboLocal(true);
        Assert.False(snake.isTurbo);
        Assert.Equal(1.5f, snake.speedFactor);
        Assert.Equal(100, snake.score);

        snake.score = 101;
        snake.SetTurboLocal(true);
        Assert.True(snake.isTurbo);
        Assert.Equal(4.0f, snake.speedFactor);
        // An accepted call costs 2 points, 101 to 99. That is below the limit, so the next call is
        // refused and ends turbo.
        Assert.Equal(99, snake.score);

        snake.SetTurboLocal(true);
        Assert.False(snake.isTurbo);
        Assert.Equal(1.5f, snake.speedFactor);
    }

    [Fact]
    public void Sixty_frames_of_turbo_cost_120_points_and_leave_60_light_items_at_the_tail()
    {
        SnakeState snake = BodySnake(1000, new Vector2(0, 0));
        TurboPilot pilot = snake.GameObject.AddComponent<TurboPilot>();
        pilot.snake = snake;

        _world.Step(60);

        // Each frame's call costs 2, so 1000 - 60 * 2 = 880, far enough above 100 that none is
        // refused. Each also leaves one item of weight 1, half of what was paid.
        Assert.Equal(880, snake.score);
        List<FoodState> trail = FoodItems();
        Assert.Equal(60, trail.Count);
        Assert.All(trail, f => Assert.Equal(1, f.weight));
    }

    [Fact]
    public void A_snake_without_a_food_template_cannot_use_turbo()
    {
        // Built without a LocalSnakeBody, so it has no food template. The score of 1000 is well
        // above the limit, which leaves the missing template as the reason for the refusal.
        SnakeState snake = _world.SnakeAlong(1000, new(0, 0), new(-1, 0), new(-2, 0));
        snake.SetTurboLocal(true);
        Assert.False(snake.isTurbo);
        Assert.Equal(1000, snake.score);
    }

    /// <summary>
    /// Moves the snake and asks for turbo once per frame from inside the frame loop, as a
    /// controller would. The snake has to be assigned before the first step, because Update uses it
    /// unchecked.
    /// </summary>
    private sealed class TurboPilot : Component
    {
        public SnakeState? snake;

        protected override void Update()
        {
            snake!.MoveInDirection(new Vector2(1, 0), Time.DeltaTime);
            snake.SetTurboLocal(true);
        }
    }

    [Theory]
    [InlineData("base")]
    [InlineData("ai")]
    [InlineData("input")]
    public void The_mouse_steered_snake_keeps_its_heading_with_the_mouse_at_the_centre_and_turns_toward_it_elsewhere(string controller)
    {
        SnakeState snake = BodySnake(0, new Vector2(0, 0));
        // The two subclasses steer exactly as their base does.
        LocalSnakeController steering = controller switch
        {
            "ai" => snake.GameObject.AddComponent<LocalSnakeControllerAI>(),
            "input" => snake.GameObject.AddComponent<LocalSnakeControllerInput>(),
            _ => snake.GameObject.AddComponent<LocalSnakeController>(),
        };
        steering.snake = snake;
        var input = (ScriptedInput)_world.Engine.Input;
        // The middle of the screen gives no direction, so the rotation has to stay exactly equal,
        // not merely close.
        input.PointerPosition = new Vector2(input.ScreenWidth / 2f, input.ScreenHeight / 2f);
        Quaternion heading = snake.Transform.Rotation;

        _world.Step(10);
        Assert.Equal(heading, snake.Transform.Rotation);
        Assert.Equal(1.0f, snake.speedFactor);

        // The middle of the top edge lies straight up from the centre, so the heading has to turn
        // from +x to +y. It gets 60 frames and is then compared with a margin.
        input.PointerPosition = new Vector2(input.ScreenWidth / 2f, input.ScreenHeight);
        _world.Step(60);
        Assert.True(snake.Transform.Forward.Y > 0.99f);
    }

    [Fact]
    public void The_head_controller_sizes_its_trigger_and_eats_through_the_food_controller()
    {
        SnakeState snake = BodySnake(10, new Vector2(0, 0));
        LocalSnakeHeadController head = snake.GameObject.AddComponent<LocalSnakeHeadController>();
        head.snakeState = snake;
        // Placed 0.1 from the head, within reach of the head's trigger, so the item is touched
        // without the snake having to move.
        FoodState item = _world.Engine.Instantiate(_food, new Vector3(0.1f, 0, 0));
        item.weight = 4;

        _world.Step(2);

        Assert.Equal(snake.GetSnakeThickness(), snake.GetComponent<CircleCollider2D>()!.Radius, 6);
        Assert.NotNull(snake.GetComponent<Rigidbody2D>());
        // The record credits the item too: why the match's snakes carry no head controller.
        Assert.Equal(10 + 4 + 4, snake.score);
        Assert.True(item.collected);

        // The trigger and the rigid body belong to the head controller and have to go with it,
        // while the snake itself stays.
        _world.Engine.Destroy(head);
        _world.Step();
        Assert.Null(snake.GetComponent<CircleCollider2D>());
        Assert.Null(snake.GetComponent<Rigidbody2D>());
    }
}
