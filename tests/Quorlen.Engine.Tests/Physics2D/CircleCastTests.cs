/*
 * Pins down what CircleCastAll reports for a circle swept through small, hand-placed scenes: which
 * colliders, in what order, at what distance and with what contact geometry. Each test places its
 * colliders in its own engine, casts into _hits and compares the result with values worked out by
 * hand. Only the test about changed colliders steps the world; the others cast at shapes just
 * created.
 */
using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;
using static Quorlen.Engine.Tests.Physics2D.PhysicsObjects;

namespace Quorlen.Engine.Tests.Physics2D;

public class CircleCastTests
{
    private const float Tolerance = 1e-4f;

    private readonly GameEngine _engine = new(seed: 1);
    /// <summary>
    /// Handed to each cast, which empties it before filling it, so one test can cast several times
    /// and read only the latest result.
    /// </summary>
    private readonly List<RaycastHit2D> _hits = [];

    private PhysicsWorld2D World => _engine.Physics2D;

    /// <summary>
    /// The first vector packs the shape's centre in X and Y and its size in Z and W; for a circle Z
    /// is the diameter. The second packs the sweep's origin and its direction, of any length. For
    /// the circle off the axis, the centres touch at a distance of 1 + 1 = 2 with a height
    /// difference of 1, so the sweep stops √(4 - 1) = √3 short of x = 10.
    /// </summary>
    public static TheoryData<string, Vector4, Vector4, float, float, Vector2, Vector2> Contacts => new()
    {
        // Shape (centre, size), sweep (origin, direction), radius; then distance, point and normal.
        { "circle ahead", new(10f, 0f, 2f, 2f), new(0f, 0f, 1f, 0f), 1f, 8f, new(9f, 0f), new(-1f, 0f) },
        { "circle off the axis", new(10f, 1f, 2f, 2f), new(0f, 0f, 1f, 0f), 1f, 10f - MathF.Sqrt(3f), new(10f - (MathF.Sqrt(3f) / 2f), 0.5f), new(-MathF.Sqrt(3f) / 2f, -0.5f) },
        { "circle by a point", new(0f, -10f, 4f, 4f), new(0f, 0f, 0f, -7f), 0f, 8f, new(0f, -8f), new(0f, 1f) },
        { "box face", new(10f, 0.5f, 2f, 2f), new(0f, 0f, 1f, 0f), 1f, 8f, new(9f, 0f), new(-1f, 0f) },
        { "box top", new(0f, -10f, 4f, 2f), new(0f, 0f, 0f, -1f), 0.5f, 8.5f, new(0f, -9f), new(0f, 1f) },
        { "box face by a point", new(10f, 0.5f, 2f, 2f), new(0f, 0f, 1f, 0f), 0f, 9f, new(9f, 0f), new(-1f, 0f) },
        { "box corner", new(10f, 1.5f, 2f, 2f), new(0f, 0f, 1f, 0f), 1f, 9f - (MathF.Sqrt(3f) / 2f), new(9f, 0.5f), new(-MathF.Sqrt(3f) / 2f, -0.5f) },
        { "box face by a point at 45°", new(10f, 0.5f, 2f, 2f), new(0f, -9f, 1f, 1f), 0f, 9f * MathF.Sqrt(2f), new(9f, 0f), new(-1f, 0f) },
        { "box corner from inside the grown box", new(0f, 0f, 2f, 2f), new(1.8f, 1.8f, -1f, 0f), 1f, 0.2f, new(1f, 1f), new(0.6f, 0.8f) },
    };

    [Fact]
    public void Hits_come_nearest_first_triggers_or_not_into_a_cleared_list()
    {
        // The farthest is created first, so creation order cannot pass for distance order. Less
        // the radii, the contacts lie at 4 - 2 = 2 and 10 - 2 = 8, and at the box's left face, 6 -
        // 1 = 5.
        CircleCollider2D far = Circle(_engine, "far", new Vector2(10f, 0f), 1f);
        CircleCollider2D near = Circle(_engine, "near", new Vector2(4f, 0f), 1f, trigger: false);
        BoxCollider2D middle = Box(_engine, "middle", new Vector2(7f, -1f), new Vector2(2f, 2f));
        Circle(_engine, "aside", new Vector2(7f, 5f), 1f);
        Circle(_engine, "behind", new Vector2(-4f, 0f), 1f);
        // A stale entry, which must be gone after the cast.
        _hits.Add(default);

        // The direction has length 5, yet the distances expected below are in world units.
        int count = World.CircleCastAll(Vector2.Zero, 1f, new Vector2(5f, 0f), _hits);

        Assert.Equal(3, count);
        Assert.Equal([near, middle, far], _hits.Select(h => h.Collider));
        Assert.Equal([2f, 5f, 8f], _hits.Select(h => h.Distance));
    }

    [Theory]
    [MemberData(nameof(Contacts))]
    public void Point_centroid_and_normal_are_where_the_circle_first_touches(
        string shape, Vector4 target, Vector4 sweep, float radius, float distance, Vector2 point, Vector2 normal)
    {
        // The start of the case's name picks the kind of shape, so a new case has to begin with
        // "circle" to get one.
        Collider2D collider = shape.StartsWith("circle", StringComparison.Ordinal)
            ? Circle(_engine, "target", new Vector2(target.X, target.Y), target.Z / 2f)
            : Box(_engine, "target", new Vector2(target.X, target.Y), new Vector2(target.Z, target.W));
        var origin = new Vector2(sweep.X, sweep.Y);
        var direction = new Vector2(sweep.Z, sweep.W);

        Assert.Equal(1, World.CircleCastAll(origin, radius, direction, _hits));

        RaycastHit2D hit = _hits[0];
        Assert.Same(collider, hit.Collider);
        // For the box corner met from inside the grown box, the centre starts 0.8 right of the
        // corner (1, 1) and 0.8 above it, about 1.13 away and so clear of it. After 0.2 to the
        // left the offset is (0.6, 0.8), whose length is the radius, 1.
        Assert.Equal(distance, hit.Distance, Tolerance);
        AssertClose(origin + (Vector2.Normalize(direction) * distance), hit.Centroid);
        AssertClose(point, hit.Point);
        AssertClose(normal, hit.Normal);
    }

    /// <summary>
    /// The numbers are the shape's centre and size, the circle's radius, and the expected point and
    /// normal. In the case at (2, 2) the nearest point to the origin is the corner (1, 1), √2 away
    /// and within the radius of 2, and the normal points from there back to the origin.
    /// </summary>
    [Theory]
    // The origin inside the shape: the origin itself, the normal against the sweep.
    [InlineData("circle", 0.3f, 0f, 2f, 2f, 0.5f, 0f, 0f, 0f, -1f)]
    [InlineData("box", 0.3f, 0.2f, 2f, 2f, 0.5f, 0f, 0f, 0f, -1f)]
    // The origin outside but within reach: the shape's point nearest the origin.
    [InlineData("circle", 2f, 0f, 2f, 2f, 1.5f, 1f, 0f, -1f, 0f)]
    [InlineData("box", 2f, 0f, 2f, 2f, 1.5f, 1f, 0f, -1f, 0f)]
    [InlineData("box", 2f, 2f, 2f, 2f, 2f, 1f, 1f, -0.70710677f, -0.70710677f)]
    // Just touching at the start counts.
    [InlineData("box", 2f, 0f, 2f, 2f, 1f, 1f, 0f, -1f, 0f)]
    public void A_shape_touched_at_the_start_is_hit_at_distance_zero(
        string shape, float x, float y, float width, float height, float radius, float pointX, float pointY, float normalX, float normalY)
    {
        Collider2D target = shape == "circle"
            ? Circle(_engine, "target", new Vector2(x, y), width / 2f)
            : Box(_engine, "target", new Vector2(x, y), new Vector2(width, height));

        // Sweeping away from it changes nothing.
        Assert.Equal(1, World.CircleCastAll(Vector2.Zero, radius, new Vector2(0f, 3f), _hits));

        RaycastHit2D hit = _hits[0];
        Assert.Same(target, hit.Collider);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(Vector2.Zero, hit.Centroid);
        AssertClose(new Vector2(pointX, pointY), hit.Point);
        AssertClose(new Vector2(normalX, normalY), hit.Normal);
    }

    [Fact]
    public void The_layer_mask_picks_the_layers_searched()
    {
        CircleCollider2D plain = Circle(_engine, "plain", new Vector2(3f, 0f), 1f);
        CircleCollider2D ignored = Circle(_engine, "ignored", new Vector2(6f, 0f), 1f);
        ignored.GameObject.Layer = Layers.IgnoreRaycast;
        CircleCollider2D snakes = Circle(_engine, "snakes", new Vector2(9f, 0f), 1f);
        snakes.GameObject.Layer = 8;

        // Without a mask, the IgnoreRaycast layer is left out of the search.
        World.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, _hits);
        Assert.Equal([plain, snakes], _hits.Select(h => h.Collider));
        // A given mask replaces the default instead of adding to it: the ignored circle is found
        // now, and the plain one, whose layer is not named, drops out.
        World.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, _hits, layerMask: Layers.Mask(8) | Layers.Mask(Layers.IgnoreRaycast));
        Assert.Equal([ignored, snakes], _hits.Select(h => h.Collider));
        World.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, _hits, layerMask: 0);
        Assert.Empty(_hits);
    }

    /// <summary>
    /// A zero direction and a distance of zero, below zero or NaN all come to the same: no sweep
    /// and no exception, only the test at the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, float.PositiveInfinity)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 0f, -3f)]
    [InlineData(1f, 0f, float.NaN)]
    public void Without_a_direction_or_distance_only_shapes_touching_the_start_are_hit(float dx, float dy, float distance)
    {
        // Reaches from x = 0 to 2 and so overlaps the circle at the origin, while the other one
        // begins at x = 3 and would take a sweep to reach.
        CircleCollider2D under = Circle(_engine, "under", new Vector2(1f, 0f), 1f);
        Circle(_engine, "ahead", new Vector2(4f, 0f), 1f);

        World.CircleCastAll(Vector2.Zero, 0.5f, new Vector2(dx, dy), _hits, distance);

        Assert.Equal([under], _hits.Select(h => h.Collider));
    }

    /// <summary>
    /// The circles meet at 5000 - 1 - 1 = 4998. A limit of exactly that still hits, and one shorter
    /// by 0.01 does not.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(4998f, true)]
    [InlineData(4997.99f, false)]
    public void The_distance_limit_counts_a_contact_right_at_the_limit(float distance, bool hits)
    {
        Circle(_engine, "far", new Vector2(5000f, 0f), 1f);

        int count = World.CircleCastAll(Vector2.Zero, 1f, Vector2.UnitX, _hits, distance);

        Assert.Equal(hits ? 1 : 0, count);
        if (hits)
        {
            Assert.Equal(4998f, _hits[0].Distance);
        }
    }

    [Fact]
    public void Casts_see_colliders_as_they_are_now_not_as_the_last_step_left_them()
    {
        // At the time of the step this one is far off the path and the next, spanning y from 2 to
        // 4, is clear of it, so a cast working from the step's positions would miss both.
        CircleCollider2D moved = Circle(_engine, "moved", new Vector2(0f, 20f), 1f);
        CircleCollider2D grown = Circle(_engine, "grown", new Vector2(6f, 3f), 1f);
        CircleCollider2D disabled = Circle(_engine, "disabled", new Vector2(9f, 0f), 1f);
        CircleCollider2D destroyed = Circle(_engine, "destroyed", new Vector2(12f, 0f), 1f);
        new FrameDriver(_engine).Step();

        moved.MoveTo(new Vector2(3f, 0f));
        // With radius 3 round (6, 3) the circle now reaches down to the sweep's axis.
        grown.Radius = 3f;
        disabled.Enabled = false;
        _engine.Destroy(destroyed.GameObject);
        CircleCollider2D created = Circle(_engine, "created", new Vector2(15f, 0f), 1f);

        World.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, _hits);
        // Destruction waits for the frame's end.
        Assert.Equal([moved, grown, destroyed, created], _hits.Select(h => h.Collider));
        // This step completes the destruction, and the same cast no longer finds that collider.
        new FrameDriver(_engine).Step();
        World.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, _hits);
        Assert.Equal([moved, grown, created], _hits.Select(h => h.Collider));
    }

    [Fact]
    public void Equal_distances_keep_registration_order()
    {
        // Above and below mirror each other about the axis, and the third repeats the first, so
        // all three are met at the same distance and only creation order can part them. The last
        // one created touches the start, and its distance of zero still puts it first.
        CircleCollider2D above = Circle(_engine, "above", new Vector2(5f, 1f), 1f);
        CircleCollider2D below = Circle(_engine, "below", new Vector2(5f, -1f), 1f);
        CircleCollider2D aboveAgain = Circle(_engine, "aboveAgain", new Vector2(5f, 1f), 1f);
        CircleCollider2D start = Circle(_engine, "start", new Vector2(1f, 0f), 1f);

        World.CircleCastAll(Vector2.Zero, 1f, Vector2.UnitX, _hits);

        Assert.Equal([start, above, below, aboveAgain], _hits.Select(h => h.Collider));
        Assert.Equal(5f - MathF.Sqrt(3f), _hits[1].Distance, Tolerance);
        // Compared without a tolerance: if the two differed even slightly, distance would decide
        // their order and the tie would not be tested.
        Assert.Equal(_hits[1].Distance, _hits[2].Distance);
    }

    /// <summary>
    /// Zero is the smallest radius allowed and casts a plain ray.
    /// </summary>
    [Fact]
    public void A_negative_radius_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => World.CircleCastAll(Vector2.Zero, -1f, Vector2.UnitX, _hits));
    }

    private static void AssertClose(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < Tolerance, $"Expected {expected}, got {actual}.");
}
