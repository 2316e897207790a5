using System.Numerics;

namespace Quorlen.Engine.Physics2D;

/// <summary>
/// A uniform grid of square cells hashed into buckets, rebuilt from scratch whenever asked. Each item
/// sits in the one cell of its point; a bucket may hold items of several cells, so callers filter.
/// </summary>
internal sealed class SpatialHashGrid
{
    // Far coordinates share the edge cells; that only costs speed, never a missed item.

    private int[] _bucketStart = new int[17];
    private int[] _itemBucket = new int[16];
    private int[] _items = new int[16];
    private int _mask = 15;
    private float _inverseCellSize = 1f;

    public void SetCellSize(float cellSize) => _inverseCellSize = 1f / cellSize;

    public CellRange RangeOf(Vector2 min, Vector2 max) =>
        new(Cell(min.X), Cell(min.Y), Cell(max.X), Cell(max.Y));

    /// <summary>Fills the grid with the items <paramref name="ids"/>[i], each at <paramref name="points"/>[i].</summary>
    public void Build(ReadOnlySpan<int> ids, ReadOnlySpan<Vector2> points)
    {
        int count = ids.Length;
        int buckets = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, count));
        if (_bucketStart.Length < buckets + 1)
        {
            _bucketStart = new int[buckets + 1];
        }
        if (_items.Length < count)
        {
            _items = new int[Math.Max(count, _items.Length * 2)];
            _itemBucket = new int[_items.Length];
        }
        _mask = buckets - 1;
        Span<int> start = _bucketStart.AsSpan(0, buckets + 1);
        start.Clear();

        // Counting sort: sizes, running totals (each bucket's end), then filled from the back so that
        // every bucket keeps the items' order.
        Span<int> itemBucket = _itemBucket.AsSpan(0, count);
        for (int i = 0; i < count; i++)
        {
            int b = Bucket(Cell(points[i].X), Cell(points[i].Y));
            itemBucket[i] = b;
            start[b]++;
        }
        int total = 0;
        for (int b = 0; b < buckets; b++)
        {
            total += start[b];
            start[b] = total;
        }
        start[buckets] = count;
        for (int i = count - 1; i >= 0; i--)
        {
            _items[--start[itemBucket[i]]] = ids[i];
        }
    }

    /// <summary>The items of the bucket that holds cell (<paramref name="x"/>, <paramref name="y"/>), in build order.</summary>
    public ReadOnlySpan<int> ItemsNear(int x, int y)
    {
        int b = Bucket(x, y);
        return _items.AsSpan(_bucketStart[b], _bucketStart[b + 1] - _bucketStart[b]);
    }

    private int Cell(float v) => GridCells.Cell(v, _inverseCellSize);

    private int Bucket(int x, int y) => GridCells.Bucket(x, y, _mask);
}
