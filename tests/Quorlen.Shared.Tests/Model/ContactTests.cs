/*
 * Checks when a head runs into another snake or eats food, from the plane geometry up to contacts
 * in a stepped world. DistanceFrom samples the body every half unit and measures to the chords
 * between samples, using IsPerpendicularToSegment to choose chords and GetDistanceToLine to
 * measure. IsRunInto compares that distance with half the other snake's thickness. In the stepped
 * tests trigger colliders report a touch, the tag decides what was touched, and the exact distance
 * decides whether the head dies.
 */
using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;

namespace Quorlen.Shared.Tests.Model;

public sealed class ContactTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A snake lying along −x from the origin, head at the origin.</summary>
    private SnakeState SnakeAlongMinusX(int score, float tailX = -3f) =>
        _world.SnakeAlong(score, new(0, 0), new(tailX / 2f, 0), new(tailX, 0));

    /// <summary>
    /// In the second row the point lies beyond both ends of the segment and the distance is still
    /// 3. The last row measures from (0,2) to the line y = x, 2 / sqrt(2) = 1.414.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 2f, 0f, 1f)]
    [InlineData(5f, -3f, 0f, 0f, 1f, 0f, 3f)]
    [InlineData(1f, 1f, 0f, 0f, 2f, 2f, 0f)]
    [InlineData(0f, 2f, 0f, 0f, 1f, 1f, 1.4142135f)]
    public void Distance_to_a_line_is_measured_to_the_infinite_line(float px, float py, float ax, float ay, float bx, float by, float expected)
    {
        Assert.Equal(expected, SnakeState.GetDistanceToLine(new(px, py), new(ax, ay), new(bx, by)), 5);
    }

    [Fact]
    public void Distance_to_a_zero_length_line_is_not_a_number()
    {
        // The distance is a division by the length of the line, here 0 / 0, so a caller must rule
        // out such a segment first.
        Assert.True(float.IsNaN(SnakeState.GetDistanceToLine(new(1, 1), new(2, 2), new(2, 2))));
    }

    [Theory]
    [InlineData(0.5f, 3f, true)]
    [InlineData(0f, 1f, false)]   // level with a
    [InlineData(1f, -1f, false)]  // level with b
    [InlineData(-0.1f, 0f, false)]
    [InlineData(1.1f, 0f, false)]
    public void Perpendicular_test_is_strict_at_both_ends(float px, float py, bool inside)
    {
        Assert.Equal(inside, SnakeState.IsPerpendicularToSegment(new(px, py), new(0, 0), new(1, 0)));
        // With equal ends no point passes the strict test, which keeps zero-length chords, and
        // their NaN, out of the distance search.
        Assert.False(SnakeState.IsPerpendicularToSegment(new(px, py), new(1, 1), new(1, 1)));
    }

    /// <summary>
    /// float.MaxValue means that no chord lies beside the point. At score 20 the samples are 0, 0.5
    /// and 1, so -1.1 is missed; at score 60 the chord from -1 to -1.5 covers it.
    /// </summary>
    [Theory]
    [InlineData(0, -0.7f, 0.05f, 0.05f)]          // length 1: samples 0, 0.5, 1
    [InlineData(0, -1.1f, 0.05f, float.MaxValue)] // beyond the last sample
    [InlineData(20, -1.1f, 0.05f, float.MaxValue)] // length 1.2: the last 0.2 is not tested
    [InlineData(60, -1.1f, 0.05f, 0.05f)]         // length 1.6: sampled up to 1.5
    [InlineData(0, 0.2f, 0f, float.MaxValue)]     // in front of the head
    [InlineData(0, -0.25f, 0f, 0f)]               // on the line
    public void Distance_from_the_body_is_sampled_every_half_unit(int score, float x, float y, float expected)
    {
        SnakeState snake = SnakeAlongMinusX(score);
        Assert.Equal(expected, snake.DistanceFrom(new(x, y)), 5);
    }

    [Fact]
    public void The_outer_angle_of_a_sharp_bend_is_not_close()
    {
        // A right angle at (-0.5, 0); the point lies diagonally outside the corner.
        SnakeState snake = _world.SnakeAlong(100, new(0, 0), new(-0.5f, 0), new(-0.5f, -2));
        // The point is level with neither chord at the corner, so it does not count, although it
        // is only about 0.07 from the corner and half the thickness is 0.15.
        Assert.Equal(float.MaxValue, snake.DistanceFrom(new(-0.55f, 0.05f)));
    }

    [Fact]
    public void Sampling_stops_where_the_backbone_ends()
    {
        // Length 51 on a 3-unit backbone: a walk past its end would add a segment to the world origin.
        SnakeState snake = _world.SnakeAlong(5000, new(10, 10), new(10, 8.5f), new(10, 7));
        // Positions past the backbone's end come back as the origin. A chord from the tail (10,7)
        // to there would run through (5,3.5) and give 0.
        Assert.Equal(float.MaxValue, snake.DistanceFrom(new(5, 3.5f)));
        Assert.Equal(0.25f, snake.DistanceFrom(new(10.25f, 8.2f)), 5);
    }

    [Fact]
    public void One_walk_over_the_body_finds_what_a_fresh_walk_per_sample_finds()
    {
        var random = new Random(3);
        SnakeState snake = _world.Snake(score: 3000); // length 31; its ring wraps past slot 0
        snake.InitBackbone();
        Vector2 p = Vector2.Zero;
        for (int i = 0; i < 120; i++)
        {
            p += new Vector2((float)random.NextDouble() * 0.6f, ((float)random.NextDouble() - 0.5f) * 0.6f);
            snake.AddBackboneHeadPoint(p);
        }
        for (int n = 0; n < 200; n++)
        {
            var q = new Vector2((float)random.NextDouble() * 40f, ((float)random.NextDouble() - 0.5f) * 8f);
            // The floats are compared without tolerance, so the single walk must reach the very
            // same sample positions as the separate ones.
            Assert.Equal(DistanceByFreshWalks(snake, q), snake.DistanceFrom(q));
        }
    }

    /// <summary>
    /// A slow reference for DistanceFrom: it finds each sample by a new walk from the head. It does
    /// not stop where the backbone ends, so it suits only a backbone at least as long as the snake.
    /// </summary>
    private static float DistanceByFreshWalks(SnakeState snake, Vector2 q)
    {
        float best = float.MaxValue;
        Vector3 a = snake.CalcBackboneParametizedPosition(0f);
        for (int k = 1; k * 0.5f <= snake.GetSnakeLength(); k++)
        {
            Vector3 b = snake.CalcBackboneParametizedPosition(k * 0.5f);
            Vector2 a2 = new(a.X, a.Y), b2 = new(b.X, b.Y);
            // The check must come first, because the distance is to the infinite line and would
            // also count points beyond the chord's ends.
            if (SnakeState.IsPerpendicularToSegment(q, a2, b2))
            {
                best = MathF.Min(best, SnakeState.GetDistanceToLine(q, a2, b2));
            }
            a = b;
        }
        return best;
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.0999f, true)]
    [InlineData(0.1f, false)] // exactly half the thickness of 0.2: strict
    [InlineData(0.2f, false)]
    public void A_head_dies_strictly_inside_half_the_others_thickness(float offset, bool runInto)
    {
        SnakeState other = SnakeAlongMinusX(0);
        // The tested head lies beside the chord from -0.5 to -1 and its own body leads upwards, so
        // the offset alone decides the result.
        SnakeState me = _world.SnakeAlong(0, new(-0.7f, offset), new(-0.7f, offset + 1), new(-0.7f, offset + 2));
        Assert.Equal(runInto, me.IsRunInto(other));
        Assert.False(other.IsRunInto(other));
    }

    [Fact]
    public void Heads_meeting_head_on_both_live()
    {
        SnakeState east = SnakeAlongMinusX(0);
        // The heads are 0.05 apart, closer than half a thickness, but each lies in front of the
        // other's first chord and so beside none of its body.
        SnakeState west = _world.SnakeAlong(0, new(0.05f, 0), new(1.55f, 0), new(3.05f, 0));
        Assert.False(east.IsRunInto(west));
        Assert.False(west.IsRunInto(east));
    }

    private SnakeState HeadWithTrigger(SnakeState snake)
    {
        snake.GameObject.AddComponent<CircleCollider2D>().IsTrigger = true;
        snake.GameObject.AddComponent<Rigidbody2D>().IsKinematic = true;
        return snake;
    }

    /// <summary>
    /// Lays a box over the snake's body that leads back to the snake through SnakeStateReference.
    /// It spans x from -3.5 to 0.5 and y from -0.5 to 0.5, much wider than the body, so touching it
    /// does not yet mean a hit.
    /// </summary>
    private GameObject BodyCover(SnakeState snake, string tag)
    {
        GameObject body = _world.Engine.CreateObject("body");
        body.Tag = tag;
        body.AddComponent<SnakeStateReference>().snakeState = snake;
        BoxCollider2D box = body.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(4, 1);
        body.Transform.Position = new Vector3(-1.5f, 0, 0);
        return body;
    }

    [Theory]
    [InlineData(Tags.SnakeBody, true)]
    [InlineData("Untagged", false)]
    public void A_head_inside_another_body_dies_while_the_cover_is_touched(string tag, bool dies)
    {
        SnakeState other = SnakeAlongMinusX(0);
        BodyCover(other, tag);
        // At 0.01 from the body's line the head is well inside the limit of 0.1, so the two cases
        // differ in the tag alone.
        SnakeState me = HeadWithTrigger(_world.SnakeAlong(0, new(-0.7f, 0.01f), new(-0.7f, 1), new(-0.7f, 2)));

        _world.Step(3);

        Assert.Equal(dies, me.IsDestroyed);
        Assert.False(other.IsDestroyed);
    }

    [Fact]
    public void A_head_over_its_own_body_lives()
    {
        SnakeState me = HeadWithTrigger(SnakeAlongMinusX(0));
        // The head at the origin lies inside its own cover, so the touch does occur and it is the
        // snake's identity that must spare it.
        BodyCover(me, Tags.SnakeBody);

        _world.Step(3);

        Assert.False(me.IsDestroyed);
    }

    [Theory]
    [InlineData(Tags.Food, 5)]
    [InlineData("Untagged", 0)]
    public void A_head_eats_food_it_touches(string tag, int gained)
    {
        SnakeState me = HeadWithTrigger(SnakeAlongMinusX(10));
        GameObject item = _world.Engine.CreateObject("food");
        item.Tag = tag;
        FoodState food = item.AddComponent<FoodState>();
        food.weight = 5;
        CircleCollider2D trigger = item.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.1f;

        _world.Step();

        // Both cases carry a FoodState of weight 5, so it is the tag, not the component, that
        // makes an item edible: 10 becomes 15 or stays 10.
        Assert.Equal(10 + gained, me.score);
        Assert.Equal(gained > 0, food.collected);
        Assert.Same(gained > 0 ? me : null, food.collectingSnake);
    }
}
