/*
 * Runs 400 random operations per seed on a SpatialHashMap and repeats each one on a plain
 * dictionary from item to covered cells. After each step AssertMatches compares the map's buckets
 * and its index with that model, and a random rectangle query is checked too. CellsOf works out
 * coverage by testing each cell in turn, so it does not share the map's own arithmetic. Points and
 * rectangles are drawn inside the area, which CellOf needs.
 */
using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Util;

namespace Quorlen.Shared.Tests.Util;

/// <summary>Random operations checked against a brute-force model of which cells an item covers.</summary>
public class SpatialHashMapModelTests
{
    /// <summary>
    /// The area runs from (-4, 2) to (8, 10) in 24 cells. Unequal sides would reveal swapped rows
    /// and columns, and an origin away from zero a missing subtraction.
    /// </summary>
    private const int COLUMNS = 6;
    private const int ROWS = 4;
    private const float CELL = 2f;
    private static readonly Vector2 s_min = new(-4f, 2f);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Buckets_and_index_agree_with_the_model(int seed)
    {
        var map = new SpatialHashMap<object>(s_min, s_min + new Vector2(COLUMNS * CELL, ROWS * CELL), CELL, new Log());
        var items = Enumerable.Range(0, 8).Select(_ => new object()).ToArray();
        var model = new Dictionary<object, HashSet<int>>(ReferenceEqualityComparer.Instance);
        // A fixed seed repeats the same sequence, so the step number in a failure message can be
        // reproduced.
        var random = new Random(seed);

        for (int step = 0; step < 400; step++)
        {
            object item = items[random.Next(items.Length)];
            switch (random.Next(6))
            {
                case 0:
                    Vector2 pos = RandomPoint(random);
                    map.put(item, pos);
                    // Both put and update replace whatever cells the item had, so the model
                    // assigns a new set instead of adding to the old one.
                    model[item] = [CellOf(pos)];
                    break;
                case 1:
                    Vector2 moved = RandomPoint(random);
                    map.update(item, moved);
                    model[item] = [CellOf(moved)];
                    break;
                case 2:
                    Rect bound = RandomRect(random);
                    map.put(item, bound);
                    SetOrDrop(model, item, CellsOf(bound));
                    break;
                case 3:
                    Rect reshaped = RandomRect(random);
                    map.update(item, reshaped);
                    SetOrDrop(model, item, CellsOf(reshaped));
                    break;
                case 4:
                    map.remove(item);
                    model.Remove(item);
                    break;
                default:
                    int k = random.Next(COLUMNS * ROWS);
                    map.insert(item, k);
                    // Insert adds to the cells already held. TryAdd keeps an existing set and
                    // gives an untracked item an empty one. Inserting a cell already held must
                    // change nothing, as with the set.
                    model.TryAdd(item, []);
                    model[item].Add(k);
                    break;
            }

            AssertMatches(map, model);
            Rect query = RandomRect(random);
            // An item is near when it shares a cell with the query, even if the shapes do not
            // meet. The query is lazy and runs inside SetEquals, before the next step changes the
            // model.
            var expected = model.Where(e => e.Value.Overlaps(CellsOf(query))).Select(e => e.Key);
            Assert.True(map.getNear(query).SetEquals(expected), $"getNear({query}) after step {step}");
        }
    }

    private static void AssertMatches(SpatialHashMap<object> map, Dictionary<object, HashSet<int>> model)
    {
        // Equal counts plus a match for each model item rule out leftover entries in the index.
        Assert.Equal(model.Count, map.bucketsMap.Count);
        foreach ((object item, HashSet<int> cells) in model)
        {
            Assert.True(map.contains(item));
            Assert.True(map.bucketsMap[item].SetEquals(cells));
        }
        for (int k = 0; k < map.buckets.Length; k++)
        {
            foreach (object item in map.buckets[k])
            {
                Assert.Contains(k, model[item]);
            }
            // The loop above shows that the bucket holds no wrong item, and the equal count shows
            // that none is missing.
            Assert.Equal(model.Count(e => e.Value.Contains(k)), map.buckets[k].Count);
        }
    }

    /// <summary>
    /// An item covering no cell must have no model entry, because AssertMatches expects an index
    /// entry for each key.
    /// </summary>
    private static void SetOrDrop(Dictionary<object, HashSet<int>> model, object item, HashSet<int> cells)
    {
        if (cells.Count == 0)
        {
            model.Remove(item);
        }
        else
        {
            model[item] = cells;
        }
    }

    // Coordinates on a quarter-unit lattice: exact in floats, and they often fall on cell borders.
    private static float Lattice(Random random, float from, int steps) => from + (random.Next(steps) * 0.25f);

    /// <summary>
    /// Eight quarter steps make one cell, so X has 48 steps, from -4 to 7.75, and the outer border
    /// at 8 is not drawn.
    /// </summary>
    private static Vector2 RandomPoint(Random random) =>
        new(Lattice(random, s_min.X, COLUMNS * 8), Lattice(random, s_min.Y, ROWS * 8));

    // Kept inside the area; far edges may sit exactly on a border, which touches the next cell.
    private static Rect RandomRect(Random random)
    {
        Vector2 corner = RandomPoint(random);
        // Takes the steps left to the border. From X = 7.75 there is one, so the width is 0; from
        // -4 there are 48, so it is at most 11.75 and the far edge stays below 8.
        float width = Lattice(random, 0f, (int)((s_min.X + (COLUMNS * CELL) - corner.X) / 0.25f));
        float height = Lattice(random, 0f, (int)((s_min.Y + (ROWS * CELL) - corner.Y) / 0.25f));
        return new Rect(corner, width, height);
    }

    /// <summary>
    /// A rectangle of no size meets exactly one half-open cell. Single throws for a point outside
    /// the area.
    /// </summary>
    private static int CellOf(Vector2 p) => CellsOf(new Rect(p, 0f, 0f)).Single();

    // Brute force over all cells: a cell is covered when its half-open span meets the closed span of the rectangle.
    private static HashSet<int> CellsOf(Rect r)
    {
        var cells = new HashSet<int>();
        for (int i = 0; i < COLUMNS; i++)
        {
            for (int j = 0; j < ROWS; j++)
            {
                Vector2 low = s_min + new Vector2(i * CELL, j * CELL);
                Vector2 high = low + new Vector2(CELL, CELL);
                // The uneven comparisons settle the borders. A span from 0 to 2 covers column 2 (0
                // to 2) and also column 3, whose low edge is 2, but not column 1, whose high edge
                // is 0.
                if (r.Min.X < high.X && r.Max.X >= low.X && r.Min.Y < high.Y && r.Max.Y >= low.Y)
                {
                    cells.Add(i + (j * COLUMNS));
                }
            }
        }
        return cells;
    }
}
