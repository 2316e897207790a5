using System.Numerics;

namespace Quorlen.Engine.Physics2D;

/// <summary>
/// The colliders that stay where they are between steps, with the shapes they had when they settled, in
/// a hash grid that they join and leave one at a time: thousands of still triggers cost the pair search
/// nothing until something comes near.
/// </summary>
/// <remarks>
/// Each entry sits in the one cell of its centre, except those larger than the grid's ordinary extent,
/// which sit in a short list of their own; queries widen by that extent and take the list as well.
/// Several cells may share a bucket, so each entry keeps its cell and a query skips the others.
/// </remarks>
internal sealed class SettledColliderGrid
{
    private const float MinOrdinaryExtent = 0.005f;
    private const int Oversized = -1;

    private Entry[] _entries = new Entry[64];
    private int _count;
    private int[] _bucketHead = NewBuckets(64);
    private int _mask = 63;
    private int _oversizedHead = -1;
    private float _extentSum;
    private float _ordinaryExtent;
    private float _inverseCellSize;

    public int Count => _count;

    /// <summary>Half the size up to which an entry sits in a cell; queries widen by it.</summary>
    public float OrdinaryExtent => _ordinaryExtent;

    public ref readonly Entry this[int index] => ref _entries[index];

    /// <summary>The first entry in the list of oversized ones, or -1; the rest follow by <see cref="Entry.Next"/>.</summary>
    public int OversizedHead => _oversizedHead;

    public void Add(Collider2D collider, WorldShape shape, bool isTrigger)
    {
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _count * 2);
        }
        int index = _count++;
        _entries[index] = new Entry(collider, shape, isTrigger);
        collider.SettledIndex = index;
        _extentSum += Extent(shape);
        // Twice the mean half-size keeps almost every entry in a cell, as the moving grid does; the cells
        // are chosen again only when the mean has drifted far, so joining stays cheap.
        float wanted = MathF.Max(MinOrdinaryExtent, 2f * _extentSum / _count);
        if (_count > _bucketHead.Length || !(wanted <= _ordinaryExtent * 2f && wanted >= _ordinaryExtent * 0.5f))
        {
            Rebuild(wanted);
        }
        else
        {
            Link(index);
        }
    }

    /// <summary>Takes the entry out; the last entry moves into its place.</summary>
    public void Remove(Collider2D collider)
    {
        int index = collider.SettledIndex;
        Unlink(index);
        _extentSum -= Extent(_entries[index].Shape);
        collider.SettledIndex = -1;
        int last = --_count;
        if (index != last)
        {
            Unlink(last);
            _entries[index] = _entries[last];
            _entries[index].Collider.SettledIndex = index;
            Link(index);
        }
        _entries[last] = default;
        if (_count == 0)
        {
            _extentSum = 0f;
        }
    }

    public CellRange RangeOf(Vector2 min, Vector2 max) =>
        new(Cell(min.X), Cell(min.Y), Cell(max.X), Cell(max.Y));

    /// <summary>The first entry of the bucket holding cell (<paramref name="x"/>, <paramref name="y"/>), or -1; entries of other cells may follow.</summary>
    public int FirstNear(int x, int y) => _bucketHead[Bucket(x, y)];

    private static int[] NewBuckets(int count)
    {
        int[] heads = new int[count];
        Array.Fill(heads, -1);
        return heads;
    }

    private static float Extent(in WorldShape shape) => MathF.Max(shape.Extents.X, shape.Extents.Y);

    private void Rebuild(float ordinaryExtent)
    {
        _ordinaryExtent = ordinaryExtent;
        _inverseCellSize = 1f / (2f * ordinaryExtent);
        int buckets = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, _count * 2));
        if (_bucketHead.Length != buckets)
        {
            _bucketHead = new int[buckets];
        }
        Array.Fill(_bucketHead, -1);
        _mask = buckets - 1;
        _oversizedHead = -1;
        for (int i = 0; i < _count; i++)
        {
            Link(i);
        }
    }

    private void Link(int index)
    {
        ref Entry e = ref _entries[index];
        e.Previous = -1;
        if (Extent(e.Shape) > _ordinaryExtent)
        {
            e.Bucket = Oversized;
            e.Next = _oversizedHead;
            _oversizedHead = index;
        }
        else
        {
            e.CellX = Cell(e.Shape.Center.X);
            e.CellY = Cell(e.Shape.Center.Y);
            e.Bucket = Bucket(e.CellX, e.CellY);
            e.Next = _bucketHead[e.Bucket];
            _bucketHead[e.Bucket] = index;
        }
        if (e.Next >= 0)
        {
            _entries[e.Next].Previous = index;
        }
    }

    private void Unlink(int index)
    {
        ref Entry e = ref _entries[index];
        if (e.Previous >= 0)
        {
            _entries[e.Previous].Next = e.Next;
        }
        else if (e.Bucket == Oversized)
        {
            _oversizedHead = e.Next;
        }
        else
        {
            _bucketHead[e.Bucket] = e.Next;
        }
        if (e.Next >= 0)
        {
            _entries[e.Next].Previous = e.Previous;
        }
    }

    private int Cell(float v) => GridCells.Cell(v, _inverseCellSize);

    private int Bucket(int x, int y) => GridCells.Bucket(x, y, _mask);

    internal struct Entry(Collider2D collider, WorldShape shape, bool isTrigger)
    {
        public readonly Collider2D Collider = collider;
        public readonly WorldShape Shape = shape;
        public readonly bool IsTrigger = isTrigger;
        public int CellX;
        public int CellY;
        public int Bucket;
        public int Next;
        public int Previous;
    }
}
