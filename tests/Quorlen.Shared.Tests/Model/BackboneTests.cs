/*
 * Checks the backbone, the list of points from head to tail that gives a snake its shape, and the
 * sizes derived from its score. The points lie in a ring of 1000 slots: a push moves the start
 * index down by one and writes the new head there, and logical index 0 is the newest point.
 * Pushing also trims points beyond the snake's length, so many tests choose the score to force or
 * prevent a cut. InitBackbone empties the ring, and tests that count pushes call it first.
 */
using System.Numerics;
using Quorlen.Model;

namespace Quorlen.Shared.Tests.Model;

public sealed class BackboneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets a fresh world
    /// and an empty error log.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_new_record_lies_as_a_straight_line_of_length_2_ending_at_the_origin()
    {
        SnakeState snake = _world.Snake();

        Assert.Equal(3, snake.GetBackboneLength());
        Assert.Equal(SnakeState.MAX_BACKBONE_POINTS, snake.GetRawBackboneArray().Length);
        Vector2 head = snake.GetBackbonePoint(0), middle = snake.GetBackbonePoint(1), tail = snake.GetBackbonePoint(2);
        Assert.Equal(Vector2.Zero, tail);
        // The direction of the start line is random, so lengths and ratios are checked here, not
        // coordinates.
        Assert.Equal(1f, middle.Length(), 5);
        Assert.Equal(middle * 2f, head);
        // Score 0 gives length 1: the tail end of the body is half way along the start line.
        Assert.Equal(middle, snake.GetTailPosition());
    }

    [Fact]
    public void A_push_at_slot_0_wraps_to_slot_999()
    {
        SnakeState snake = _world.Snake();
        snake.InitBackbone();
        snake.AddBackboneHeadPoint(new Vector2(1, 0));
        // The start index was 0, and one step down from it wraps to the last slot.
        Assert.Equal(999, snake.GetRawBackboneStartIdx());

        snake.AddBackboneHeadPoint(new Vector2(2, 0));

        Assert.Equal(998, snake.GetRawBackboneStartIdx());
        Assert.Equal(new Vector2(2, 0), snake.GetBackbonePoint(0));
        Assert.Equal(new Vector2(1, 0), snake.GetBackbonePoint(1));
        Assert.Equal(new Vector2(1, 0), snake.GetRawBackboneArray()[999]);
        Assert.Equal(0, snake.GetNextIdx(999));
    }

    [Fact]
    public void Reading_across_the_ring_end_finds_the_points_in_order()
    {
        SnakeState snake = _world.Snake(score: 5000);
        snake.InitBackbone();
        for (int i = 0; i < 5; i++)
        {
            snake.AddBackboneHeadPoint(new Vector2(i, 0));
        }
        // Slots 999..995 hold x = 0..4; logical 0 is the newest.
        Assert.Equal(995, snake.GetRawBackboneStartIdx());
        Assert.Equal(new Vector2(4, 0), snake.GetHeadPosition());
        Assert.Equal(new Vector2(0, 0), snake.GetBackbonePoint(4));
        // Writing also goes by logical index: the start at 995 plus 4 is slot 999, which held the
        // oldest point.
        snake.SetBackbonePoint(4, new Vector2(9, 9));
        Assert.Equal(new Vector2(9, 9), snake.GetRawBackboneArray()[999]);
    }

    [Fact]
    public void Up_to_10_points_are_never_trimmed_and_the_11th_push_trims()
    {
        SnakeState snake = _world.Snake(score: 0); // length 1, points 1 apart
        snake.InitBackbone();
        for (int i = 0; i < 10; i++)
        {
            snake.AddBackboneHeadPoint(new Vector2(i, 0));
        }
        // The ten points span 9 units for a body of length 1, so it is their number, not their
        // span, that holds off the trim.
        Assert.Equal(10, snake.GetBackboneLength());

        snake.AddBackboneHeadPoint(new Vector2(10, 0));

        // The sum first exceeds 1 at index 2; that point and two more stay.
        Assert.Equal(5, snake.GetBackboneLength());
        // Going back from the head the points are x = 10, 9, 8, 7, 6, so the cut takes the oldest
        // points and leaves the head alone.
        Assert.Equal(new Vector2(6, 0), snake.GetBackbonePoint(4));
    }

    [Fact]
    public void A_backbone_that_never_exceeds_the_length_is_not_cut()
    {
        SnakeState snake = _world.Snake(score: 10000); // length 101
        snake.InitBackbone();
        for (int i = 0; i < 50; i++)
        {
            snake.AddBackboneHeadPoint(new Vector2(i, 0));
        }
        // Fifty points one apart span 49, short of the length 101, so the walk finds no place to
        // cut although there are far more than ten points.
        Assert.Equal(50, snake.GetBackboneLength());
    }

    [Fact]
    public void The_push_after_999_points_is_refused_with_an_error_and_changes_nothing()
    {
        SnakeState snake = _world.Snake();
        snake.InitBackbone();
        for (int i = 0; i < 999; i++)
        {
            snake.AddBackboneHeadPoint(Vector2.Zero); // zero spacing: trimming never cuts
        }
        Assert.Equal(999, snake.GetBackboneLength());
        Assert.Empty(_world.Log.Errors);
        // After 999 pushes from 0 the start index is 1. It is kept to show that the refused push
        // does not move it.
        int start = snake.GetRawBackboneStartIdx();

        snake.AddBackboneHeadPoint(new Vector2(5, 5));

        Assert.Equal(["Backbone point maximum exceeded."], _world.Log.Errors);
        Assert.Equal(999, snake.GetBackboneLength());
        Assert.Equal(start, snake.GetRawBackboneStartIdx());
        Assert.Equal(Vector2.Zero, snake.GetHeadPosition());
    }

    /// <summary>
    /// The rows fit length = 1 + 0.01 * s and thickness = 0.2 + 0.01 * sqrt(s), where s is the
    /// score capped at 40000. For 2500 that gives 1 + 25 = 26 and 0.2 + 0.5 = 0.7. The last two
    /// rows show that scores above the cap change nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0f, 0.2f)]
    [InlineData(100, 2.0f, 0.3f)]
    [InlineData(101, 2.01f, 0.30049875f)]
    [InlineData(2500, 26.0f, 0.7f)]
    [InlineData(10000, 101.0f, 1.2f)]
    [InlineData(40000, 401.0f, 2.2f)]
    [InlineData(40001, 401.0f, 2.2f)]
    [InlineData(int.MaxValue, 401.0f, 2.2f)]
    public void Length_and_thickness_follow_the_capped_score(int score, float length, float thickness)
    {
        SnakeState snake = _world.Snake(score);
        Assert.Equal(length, snake.GetSnakeLength());
        Assert.Equal(thickness, snake.GetSnakeThickness(), 6);
    }

    [Fact]
    public void Score_100_gives_length_exactly_2_in_float_arithmetic()
    {
        // 0.01 has no exact float, so the rounded result could miss 2 by a hair; the plain ==
        // leaves no tolerance for that.
        Assert.True(_world.Snake(100).GetSnakeLength() == 2.0f);
        Assert.True(_world.Snake(40000).GetSnakeLength() == _world.Snake(1_000_000).GetSnakeLength());
    }

    /// <summary>
    /// A negative distance counts as 0 and gives the head. Distance 3 uses up the 2 units down and
    /// then goes 1 to the right, to (1,-2); 4 is still on the path and gives the tail.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-3f, 0f, 0f)]
    [InlineData(0.5f, 0f, -0.5f)]
    [InlineData(2f, 0f, -2f)]
    [InlineData(3f, 1f, -2f)]
    [InlineData(4f, 2f, -2f)]
    public void Positions_along_the_body_follow_the_path_from_the_head(float distance, float x, float y)
    {
        // Head (0,0), down to (0,-2), then right to (2,-2): arc length 4.
        SnakeState snake = _world.SnakeAlong(0, new(0, 0), new(0, -2), new(2, -2));
        Assert.Equal(new Vector3(x, y, 0f), snake.CalcBackboneParametizedPosition(distance));
    }

    [Fact]
    public void Beyond_the_backbone_or_on_an_empty_one_the_position_is_the_origin()
    {
        SnakeState snake = _world.SnakeAlong(0, new(5, 5), new(5, 3), new(5, 1));
        // The path is 4 long. Past its end the result is the world origin and not the tail (5,1),
        // so a caller must keep the distance within the backbone.
        Assert.Equal(Vector3.Zero, snake.CalcBackboneParametizedPosition(4.01f));
        snake.InitBackbone();
        Assert.Equal(Vector3.Zero, snake.CalcBackboneParametizedPosition(0f));
    }

    [Fact]
    public void A_zero_length_segment_does_not_break_the_walk()
    {
        SnakeState snake = _world.SnakeAlong(0, new(1, 0), new(1, 0), new(3, 0));
        // The first segment has length 0, and dividing by it would give NaN. The walk passes it
        // and goes 1 of the 2 units along the second segment, to x = 2.
        Assert.Equal(new Vector3(2, 0, 0), snake.CalcBackboneParametizedPosition(1f));
    }

    [Fact]
    public void Local_bounds_hold_the_object_origin_and_every_point_with_half_the_thickness()
    {
        SnakeState snake = _world.SnakeAlong(0, new(10, 10), new(10, 8), new(12, 8));
        // With no rotation and the object on the head, going to local space just subtracts
        // (10,10), so the points become (0,0), (0,-2) and (2,-2).
        snake.Transform.Rotation = System.Numerics.Quaternion.Identity;
        snake.Transform.Position = new Vector3(10, 10, 0);

        var bounds = snake.LocalBounds();

        // Thickness 0.2: corners 0.1 out; the local origin is the head.
        Assert.Equal(new Vector3(-0.1f, -2.1f, 0f), bounds.Min, new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector3(2.1f, 0.1f, 0f), bounds.Max, new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector2(2, -2), snake.GetLocalBackbonePoint(2));
    }

    [Fact]
    public void The_same_seed_lays_the_same_random_start()
    {
        // Seed 1 has to match the seed _world starts with, and each world must make its first
        // snake here, or the random draws would differ.
        using var other = new TestWorld(seed: 1);
        Assert.Equal(other.Snake().GetHeadPosition(), _world.Snake().GetHeadPosition());
    }
}
