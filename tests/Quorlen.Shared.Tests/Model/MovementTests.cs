/*
 * Checks how a snake turns, advances and records its path, and how its object in the scene follows
 * the backbone. TurnTowards rotates the object by a limited angle; MoveInDirection turns and
 * advances, then either slides the head point or leaves a corner behind; Move does the same
 * towards a point. These tests call the methods directly with a time step, while the last ones
 * step the world and let the components run. Snakes start along the x axis with the head at (2,0),
 * so expected positions and angles can be worked out by hand.
 */
using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Shared.Tests.Model;

public sealed class MovementTests : IDisposable
{
    /// <summary>
    /// The snake lives in the XY plane, so its up axis is fixed along -Z; with another one the
    /// target rotation would include a roll.
    /// </summary>
    private static readonly Vector3 Up = new(0f, 0f, -1f);
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private SnakeState StraightSnakeAlongX(int score) =>
        _world.SnakeAlong(score, new(2, 0), new(1, 0), new(0, 0));

    /// <summary>
    /// Gives the heading in degrees counterclockwise from +x, between -180 and 180. A snake fresh
    /// from StraightSnakeAlongX has heading 0, so the result is also the angle it has turned.
    /// </summary>
    private static float HeadingDegrees(SnakeState snake)
    {
        Vector3 f = snake.Transform.Forward;
        return MathF.Atan2(f.Y, f.X) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(0, 435)]
    [InlineData(100, 290)]
    [InlineData(2500, 124)]
    [InlineData(10000, 73)]
    [InlineData(40000, 40)]
    [InlineData(90000, 40)]
    public void Turn_rate_falls_with_thickness(int score, int degreesPerSecond)
    {
        SnakeState snake = StraightSnakeAlongX(score);
        // The step is short enough that even the fastest rate turns only 4.35 degrees, far from
        // the wanted 90, so the rate and not the target sets the angle.
        const float dt = 0.01f;

        snake.TurnTowards(new Vector2(0, 1), dt);

        Assert.Equal(degreesPerSecond, (int)MathF.Round(HeadingDegrees(snake) / dt));
        Assert.Equal(0f, snake.Transform.Forward.Z, 5);
    }

    [Fact]
    public void A_direction_within_one_frame_of_turning_is_reached_exactly()
    {
        SnakeState snake = StraightSnakeAlongX(0);
        // 0.05 radians are about 2.9 degrees, less than the 7.26 a snake of score 0 can turn in
        // one frame, so the turn must end on the target itself.
        var wanted = new Vector2(MathF.Cos(0.05f), MathF.Sin(0.05f));

        snake.TurnTowards(wanted, _world.Dt);

        Quaternion target = Rotation.LookRotation(new Vector3(wanted, 0f), Up);
        Assert.Equal(target, snake.Transform.Rotation);
    }

    [Fact]
    public void A_direction_straight_behind_turns_by_the_rate_and_stays_in_the_plane()
    {
        SnakeState snake = StraightSnakeAlongX(0);

        snake.TurnTowards(new Vector2(-1, 0), _world.Dt);

        // Speed times 360 over the circumference of a circle whose diameter is 2.5 times the
        // thickness: about 435 degrees a second, or 7.26 a frame.
        float ratePerSecond = 1.9f * 360f / (2.5f * MathF.PI * 0.2f);
        // Left and right are equally short for a half turn, so the sign is left open.
        Assert.Equal(ratePerSecond / 60f, MathF.Abs(HeadingDegrees(snake)), 0.01f);
        Assert.Equal(0f, snake.Transform.Forward.Z, 5);
        Assert.Equal(-1f, snake.Transform.Up.Z, 5);
    }

    [Theory]
    [InlineData(1.0f, 1.9f)]
    [InlineData(1.5f, 2.85f)]
    [InlineData(4.0f, 7.6f)]
    public void A_zero_direction_keeps_the_heading_and_advances_at_the_speed(float speedFactor, float unitsPerSecond)
    {
        SnakeState snake = StraightSnakeAlongX(0);
        snake.speedFactor = speedFactor;
        Quaternion heading = snake.Transform.Rotation;

        // A zero vector has no direction to turn to, so just the advance is left: at factor 1.5 it
        // is 1.9 * 1.5 * 0.5 = 1.425.
        snake.MoveInDirection(Vector2.Zero, 0.5f);

        Assert.Equal(heading, snake.Transform.Rotation);
        Assert.Equal(new Vector3(2f + (unitsPerSecond * 0.5f), 0f, 0f), snake.Transform.Position, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void A_straight_run_adds_no_points_and_slides_the_head()
    {
        SnakeState snake = StraightSnakeAlongX(0);

        for (int i = 0; i < 120; i++)
        {
            snake.MoveInDirection(new Vector2(1, 0), _world.Dt);
        }

        // On a straight line the head point is moved in place, so the three starting points are
        // still the whole backbone after 120 moves.
        Assert.Equal(3, snake.GetBackboneLength());
        Vector3 position = snake.Transform.Position;
        Assert.Equal(new Vector2(position.X, position.Y), snake.GetHeadPosition());
        Assert.Equal(2f + (1.9f * 2f), position.X, 3);
    }

    [Fact]
    public void A_steady_turn_lays_corners_on_the_path_it_took()
    {
        SnakeState snake = StraightSnakeAlongX(1000); // length 11: nothing is trimmed within one circle
        List<Vector2> path = [];
        for (int i = 0; i < 90; i++)
        {
            Vector3 f = snake.Transform.Forward;
            snake.MoveInDirection(new Vector2(-f.Y, f.X), _world.Dt); // always a quarter turn to the left
            path.Add(snake.GetHeadPosition());
        }

        int laid = snake.GetBackboneLength() - 3;
        // There must be corners, but fewer than one for each of the 90 moves, since a move that
        // bends little just slides the head.
        Assert.InRange(laid, 10, 89);
        // Every corner behind the head is a position the head really had.
        for (int i = 1; i <= laid; i++)
        {
            // Index 0 is the moving head, and the last two points are the old (1,0) and (0,0) of
            // the start line, so 1 to laid are the corners to check.
            Vector2 corner = snake.GetBackbonePoint(i);
            Assert.Contains(path, p => Vector2.Distance(p, corner) < 1e-6f);
        }
    }

    [Fact]
    public void With_two_points_every_move_logs_and_only_the_object_moves()
    {
        SnakeState snake = _world.SnakeAlong(0, new(1, 0), new(0, 0));

        snake.MoveInDirection(new Vector2(0, 1), _world.Dt);
        snake.MoveInDirection(new Vector2(0, 1), _world.Dt);

        Assert.Equal(["Not enough backbone points defined.", "Not enough backbone points defined."], _world.Log.Errors);
        // The backbone's head stays at (1,0) while the object moves on, so the two drift apart
        // until there are enough points.
        Assert.Equal(new Vector2(1, 0), snake.GetHeadPosition());
        Assert.NotEqual(1f, snake.Transform.Position.X);
    }

    [Fact]
    public void Move_heads_for_a_point()
    {
        SnakeState snake = StraightSnakeAlongX(0);
        for (int i = 0; i < 60; i++)
        {
            snake.Move(new Vector2(2, 5), _world.Dt);
        }
        // The target is above the start, but the snake drifts right while it turns, so the final
        // heading is near 90 degrees and not exactly on it.
        Assert.InRange(HeadingDegrees(snake), 80f, 100f);
    }

    [Fact]
    public void The_records_step_snaps_the_object_onto_the_head_and_sizes_the_head_circle()
    {
        SnakeState snake = _world.Snake(score: 2500);
        CircleCollider2D circle = snake.GameObject.AddComponent<CircleCollider2D>();
        // The z of 3 is off the plane on purpose: the step must bring it back to 0 as well as x
        // and y.
        snake.Transform.Position = new Vector3(7, 7, 3);

        _world.Step();

        Vector2 head = snake.GetHeadPosition();
        Assert.Equal(new Vector3(head, 0f), snake.Transform.Position);
        // The radius equals the full thickness, 0.2 + 0.01 * 50 = 0.7, not half of it.
        Assert.Equal(0.7f, circle.Radius, 6);
    }

    [Fact]
    public void Without_hard_position_the_object_stays_where_it_is()
    {
        SnakeState snake = _world.Snake();
        snake.hardPosition = false;
        snake.Transform.Position = new Vector3(7, 7, 0);

        _world.Step();

        Assert.Equal(new Vector3(7, 7, 0), snake.Transform.Position);
    }

    [Fact]
    public void A_display_snake_waves_along_minus_x_with_its_given_size()
    {
        GameObject template = _world.Engine.CreateTemplate("display");
        SnakeState record = template.AddComponent<SnakeState>();
        SnakeSineBackbone sine = template.AddComponent<SnakeSineBackbone>();
        sine.snake = record;
        sine.numBackbonePoints = 20;
        sine.pointSpacing = 0.25f;
        sine.amplitude = 0.5f;
        sine.frequency = 2f;
        sine.offsetFactor = 0.3f;
        sine.lengthFactor = 300;

        // Copying the template also copies its record, and the copy must point at its own one;
        // otherwise every display snake would write to the template's backbone.
        SnakeSineBackbone shown = _world.Engine.Instantiate(sine);
        _world.Step(31); // the frame after 30 frames: t = 0.5 s

        SnakeState snake = shown.snake!;
        Assert.NotSame(record, snake);
        Assert.Equal(300, snake.score);
        // The 20 wave points come first and are compared below; three more points follow them.
        Assert.Equal(23, snake.GetBackboneLength());
        for (int i = 0; i < 20; i++)
        {
            // The wave's phase at t = 0.5 and frequency 2 is 1 radian, so the head is at y = 0.5 *
            // sin(1), about 0.42, and each further point adds 0.3.
            Vector2 expected = new(-0.25f * i, 0.5f * MathF.Sin((0.3f * i) + (0.5f * 2f)));
            Assert.Equal(expected.X, snake.GetBackbonePoint(i).X, 5);
            Assert.Equal(expected.Y, snake.GetBackbonePoint(i).Y, 4);
        }
    }
}
