/*
 * Pins down the behaviour of SpatialHashMap with small worked cases: which buckets a point or
 * rectangle falls in, how put, update, insert and remove change them, and what getNear returns.
 * The map keeps two records, the buckets with their items and bucketsMap with the buckets of an
 * item, and several tests check both. Most tests use the 5 × 5 map from Grid. Item is a record
 * with value equality, so tests can use equal but distinct instances to show that the map goes by
 * reference. The last tests cover the line logged on construction and where it goes.
 */
using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Util;

namespace Quorlen.Shared.Tests.Util;

public class SpatialHashMapTests
{
    // 5 × 5 cells of side 2 over (0, 0)–(10, 10): bucket i + 5 j.
    private static SpatialHashMap<Item> Grid() => new(Vector2.Zero, new Vector2(10f, 10f), 2f, new Log());

    /// <summary>
    /// Partial cells round up: 10 / 3 gives 4 columns and 16 buckets. There (0, 3.5) is in row 1,
    /// so bucket 0 + 1 × 4 = 4. In the first case (0, 0) is 25 from the minimum, column 5 and row 5
    /// of 10, so 5 + 5 × 10 = 55.
    /// </summary>
    [Theory]
    [InlineData(-25f, -25f, 25f, 25f, 5f, 100, 0f, 0f, 55)]
    [InlineData(0f, 0f, 10f, 10f, 3f, 16, 9.5f, 0f, 3)]
    [InlineData(0f, 0f, 10f, 10f, 3f, 16, 0f, 3.5f, 4)]
    [InlineData(0f, 0f, 10f, 4f, 2f, 10, 9.9f, 3.9f, 9)]
    public void Point_lands_in_its_column_plus_row_times_column_count(
        float minX, float minY, float maxX, float maxY, float cellSize, int bucketCount, float x, float y, int expected)
    {
        var map = new SpatialHashMap<Item>(new Vector2(minX, minY), new Vector2(maxX, maxY), cellSize, new Log());
        var item = new Item(1);

        map.put(item, new Vector2(x, y));

        Assert.Equal(bucketCount, map.buckets.Length);
        Assert.Equal([expected], BucketsHolding(map, item));
        Assert.Equal([expected], map.bucketsMap[item]);
    }

    /// <summary>
    /// Far edges count: (0, 0) with width 2 ends on the border at 2 and touches column 1 too. A
    /// negative size gives nothing if the far edge falls in a lower cell (3 to 1), but one bucket
    /// if both ends share a cell (3.5 to 2.5). The part of a rectangle below the area adds no
    /// bucket.
    /// </summary>
    public static TheoryData<Rect, int[]> TouchedCases => new()
    {
        { new Rect(1f, 1f, 2f, 2f), [0, 5, 1, 6] },
        { new Rect(0f, 0f, 2f, 1f), [0, 1] },
        { new Rect(0.5f, 0.5f, 1f, 1f), [0] },
        { new Rect(3f, 1f, -2f, 0f), [] },
        { new Rect(3.5f, 1f, -1f, 0f), [1] },
        { new Rect(1f, 3f, 0f, -2f), [] },
        { new Rect(1f, 3.5f, 0f, -1f), [5] },
        { new Rect(-1f, -1f, 2f, 2f), [0] },
        { new Rect(5f, 7f, 0f, 2.5f), [17, 22] },
    };

    [Theory]
    [MemberData(nameof(TouchedCases))]
    public void Rectangle_touches_its_cells_column_by_column_bottom_to_top(Rect bound, int[] expected)
    {
        SpatialHashMap<Item> map = Grid();
        var item = new Item(1);

        map.put(item, bound);

        // Order matters in this check: for columns 0 and 1 over rows 0 and 1 it is 0, 5, 1, 6.
        // BucketsHolding scans upwards, so the next check sorts the expected values.
        Assert.Equal(expected, map.TouchedBuckets(bound));
        Assert.Equal(expected.Order(), BucketsHolding(map, item));
        // A rectangle that touches no bucket leaves the item untracked, not stored with an empty
        // set.
        Assert.Equal(expected.Length > 0, map.contains(item));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rectangle_then_point_leaves_only_the_point_cell(bool byUpdate)
    {
        SpatialHashMap<Item> map = Grid();
        var item = new Item(1);
        // Spans 1 to 5 on both axes, so it fills nine buckets in columns and rows 0 to 2. The
        // point (9, 9) is column 4, row 4, bucket 4 + 5 × 4 = 24, outside them, so any leftover
        // would show.
        map.put(item, new Rect(1f, 1f, 4f, 4f));

        if (byUpdate)
        {
            map.update(item, new Vector2(9f, 9f));
        }
        else
        {
            map.put(item, new Vector2(9f, 9f));
        }

        Assert.Equal([24], BucketsHolding(map, item));
        Assert.Equal([24], map.bucketsMap[item]);
    }

    [Fact]
    public void Removing_an_item_never_put_changes_nothing()
    {
        SpatialHashMap<Item> map = Grid();
        var kept = new Item(1);
        map.put(kept, new Rect(1f, 1f, 2f, 2f));

        // This item equals the kept one by value but is another instance, so a lookup by equality
        // would wrongly remove the kept one.
        map.remove(new Item(1));

        Assert.Single(map.bucketsMap);
        Assert.Equal([0, 1, 5, 6], BucketsHolding(map, kept));
    }

    [Fact]
    public void Removed_item_leaves_every_bucket_and_the_index()
    {
        SpatialHashMap<Item> map = Grid();
        var item = new Item(1);
        map.put(item, new Rect(1f, 1f, 2f, 2f));

        // Removal takes just the item, so the map has to find its four buckets through its own
        // records.
        map.remove(item);

        Assert.False(map.contains(item));
        Assert.Empty(BucketsHolding(map, item));
    }

    [Fact]
    public void Items_equal_by_value_are_kept_apart()
    {
        SpatialHashMap<Item> map = Grid();
        var first = new Item(7);
        var second = new Item(7);
        map.put(first, new Vector2(1f, 1f));
        map.put(second, new Vector2(9f, 9f));

        // The two lie in different buckets, 0 and 24. Comparing by value would have merged their
        // index entries, and this removal would then lose the second as well.
        map.remove(first);

        Assert.False(map.contains(first));
        Assert.True(map.contains(second));
        Assert.Same(second, Assert.Single(map.getNear(new Vector2(9f, 9f))));
    }

    [Fact]
    public void Insert_adds_a_bucket_without_leaving_the_others()
    {
        SpatialHashMap<Item> map = Grid();
        var item = new Item(1);
        map.put(item, new Vector2(1f, 1f));

        // Unlike put, insert takes a bucket number and keeps bucket 0.
        map.insert(item, 24);

        Assert.Equal([0, 24], BucketsHolding(map, item));
        // Sorted because a set promises no order.
        Assert.Equal([0, 24], map.bucketsMap[item].Order());
    }

    [Fact]
    public void Near_a_rectangle_over_four_cells_each_item_comes_once()
    {
        SpatialHashMap<Item> map = Grid();
        var wide = new Item(1);
        var small = new Item(2);
        map.put(wide, new Rect(1f, 1f, 2f, 2f));
        map.put(small, new Vector2(3f, 3f));

        // The query touches buckets 0, 1, 5 and 6. The wide item is in all four and the small one
        // in 6, so joining the buckets without removing duplicates would give five entries.
        HashSet<Item> near = map.getNear(new Rect(1f, 1f, 2f, 2f));

        Assert.Equal(2, near.Count);
        Assert.Contains(wide, near);
        Assert.Contains(small, near);
    }

    [Fact]
    public void Near_a_rectangle_is_a_copy_the_caller_may_change()
    {
        SpatialHashMap<Item> map = Grid();
        var item = new Item(1);
        map.put(item, new Vector2(1f, 1f));

        // The rectangle touches bucket 0 alone. If the map handed out that bucket instead of a
        // copy, Clear would empty it and the next lookup would fail.
        map.getNear(new Rect(0f, 0f, 1f, 1f)).Clear();

        Assert.Contains(item, map.getNear(new Vector2(1f, 1f)));
    }

    [Fact]
    public void Near_a_point_is_the_live_bucket()
    {
        SpatialHashMap<Item> map = Grid();
        // Taken while the bucket is still empty. (5, 5) and (4.5, 5.5) both lie in column 2, row
        // 2, bucket 12, so the later put must show up in this same set. A caller that needs a
        // fixed result has to copy it.
        IReadOnlySet<Item> near = map.getNear(new Vector2(5f, 5f));
        var item = new Item(1);

        map.put(item, new Vector2(4.5f, 5.5f));
        Assert.Contains(item, near);

        // Moving the item to bucket 0 takes it out of the set already held.
        map.put(item, new Vector2(1f, 1f));
        Assert.Empty(near);
    }

    [Theory]
    [InlineData(-25f, -25f, 25f, 25f, "(25.00, 25.00) (-25.00, -25.00)")]
    [InlineData(0f, -2.5f, 10f, 7.5f, "(10.00, 7.50) (0.00, -2.50)")]
    public void Construction_logs_max_then_min(float minX, float minY, float maxX, float maxY, string expected)
    {
        var log = new Log();
        using LogCapture capture = log.Capture();

        _ = new SpatialHashMap<Item>(new Vector2(minX, minY), new Vector2(maxX, maxY), 5f, log);

        // Compares the full list, so a second line or another level would fail too. The maximum
        // comes first, with two decimals.
        Assert.Equal([(LogLevel.Debug, expected)], capture.Lines);
    }

    [Fact]
    public void Without_a_log_the_line_goes_to_the_current_engine()
    {
        var engine = new GameEngine(1);
        using LogCapture capture = engine.Log.Capture();
        using CurrentScope scope = engine.MakeCurrent();

        _ = new SpatialHashMap<Item>(Vector2.Zero, new Vector2(4f, 2f), 1f);

        Assert.Equal(["(4.00, 2.00) (0.00, 0.00)"], capture.DebugLines);
    }

    [Fact]
    public void Without_a_log_or_an_engine_construction_still_succeeds()
    {
        // This test makes no engine current and passes no log, so the line has no given target.
        // The count of 4 × 2 = 8 buckets shows that construction ran to the end.
        var map = new SpatialHashMap<Item>(Vector2.Zero, new Vector2(4f, 2f), 1f);

        Assert.Equal(8, map.buckets.Length);
    }

    /// <summary>
    /// Scans the buckets themselves and not bucketsMap, so a mismatch between the two can be seen.
    /// The result is in ascending order, which the expected arrays rely on.
    /// </summary>
    private static int[] BucketsHolding(SpatialHashMap<Item> map, Item item) =>
        Enumerable.Range(0, map.buckets.Length).Where(k => map.buckets[k].Contains(item)).ToArray();

    // Equal by value, so a map that compared by equality would mix instances up.
    private sealed record Item(int Id);
}
