using System.Globalization;
using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;

namespace Quorlen.Util;

/// <summary>
/// A uniform grid of square cells over a fixed rectangle; each item remembers its cells so that moving or
/// removing it needs no search.
/// </summary>
/// <remarks>
/// Positions must lie inside the covered rectangle: cell numbers are not clamped, so a point outside it
/// names the wrong bucket or none.
/// </remarks>
public sealed class SpatialHashMap<T> : SpatialMap<T>
    where T : class
{
    internal readonly Dictionary<T, HashSet<int>> bucketsMap = new(ReferenceEqualityComparer.Instance);
    internal readonly HashSet<T>[] buckets;
    internal readonly Vector2 min;
    internal readonly Vector2 max;
    internal readonly float cellSize;

    private readonly int _columns;

    // Index sets of removed items, reused so that moving an item every frame allocates nothing.
    private readonly Stack<HashSet<int>> _spareSets = new();

    /// <remarks>
    /// The construction line goes to <paramref name="log"/>; without one, to the log of the engine running on
    /// this thread, and nowhere when none runs.
    /// </remarks>
    public SpatialHashMap(Vector2 min, Vector2 max, float cellSize, Log? log = null)
    {
        this.min = min;
        this.max = max;
        this.cellSize = cellSize;
        _columns = (int)MathF.Ceiling((max.X - min.X) / cellSize);
        int rows = (int)MathF.Ceiling((max.Y - min.Y) / cellSize);
        buckets = new HashSet<T>[_columns * rows];
        for (int k = 0; k < buckets.Length; k++)
        {
            buckets[k] = new HashSet<T>(ReferenceEqualityComparer.Instance);
        }
        (log ?? GameEngine.CurrentOrNone?.Log)?.Debug(FormatCorner(max) + " " + FormatCorner(min));
    }

    public void insert(T obj, int bucketIndex)
    {
        buckets[bucketIndex].Add(obj);
        if (!bucketsMap.TryGetValue(obj, out HashSet<int>? indices))
        {
            indices = _spareSets.Count > 0 ? _spareSets.Pop() : [];
            bucketsMap.Add(obj, indices);
        }
        indices.Add(bucketIndex);
    }

    public void put(T obj, Vector2 pos)
    {
        remove(obj);
        insert(obj, pos.X, pos.Y);
    }

    public void put(T obj, Rect bound)
    {
        remove(obj);
        foreach (int k in TouchedBuckets(bound))
        {
            insert(obj, k);
        }
    }

    public void remove(T obj)
    {
        if (!bucketsMap.Remove(obj, out HashSet<int>? indices))
        {
            return;
        }
        foreach (int k in indices)
        {
            buckets[k].Remove(obj);
        }
        indices.Clear();
        _spareSets.Push(indices);
    }

    public void update(T obj, Vector2 pos) => put(obj, pos);

    public void update(T obj, Rect bound) => put(obj, bound);

    public IReadOnlySet<T> getNear(Vector2 pos) => buckets[CellIndex(pos.X, pos.Y)];

    public HashSet<T> getNear(Rect bound)
    {
        var near = new HashSet<T>(ReferenceEqualityComparer.Instance);
        foreach (int k in TouchedBuckets(bound))
        {
            near.UnionWith(buckets[k]);
        }
        return near;
    }

    public bool contains(T obj) => bucketsMap.ContainsKey(obj);

    /// <summary>The buckets that <paramref name="bound"/> touches, column by column, each bottom to top.</summary>
    /// <remarks>Both edges count, so a maximum edge on a cell border also touches the next cell.</remarks>
    internal IEnumerable<int> TouchedBuckets(Rect bound)
    {
        Vector2 boundMax = bound.Max;
        int i0 = Cell(bound.Min.X, min.X);
        int i1 = Cell(boundMax.X, min.X);
        int j0 = Cell(bound.Min.Y, min.Y);
        int j1 = Cell(boundMax.Y, min.Y);
        for (int i = i0; i <= i1; i++)
        {
            for (int j = j0; j <= j1; j++)
            {
                yield return i + (j * _columns);
            }
        }
    }

    private void insert(T obj, float x, float y) => insert(obj, CellIndex(x, y));

    private int CellIndex(float x, float y) => Cell(x, min.X) + (Cell(y, min.Y) * _columns);

    // The cast truncates toward zero, so a coordinate just below the covered area still lands in cell 0.
    private int Cell(float coordinate, float origin) => (int)((coordinate - origin) / cellSize);

    // Corners are written as "(x, y)" with two decimals in the invariant culture, e.g. "(25.00, -25.00)".
    private static string FormatCorner(Vector2 corner) =>
        string.Create(CultureInfo.InvariantCulture, $"({corner.X:F2}, {corner.Y:F2})");
}
