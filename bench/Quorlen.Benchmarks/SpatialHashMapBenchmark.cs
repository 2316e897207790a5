using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorlen.Util;

namespace Quorlen.Benchmarks;

/// <summary>A frame's worth of moves and neighbour queries for 1000 items on a 50 × 50 area.</summary>
[MemoryDiagnoser]
public class SpatialHashMapBenchmark
{
    private const int ITEM_COUNT = 1000;
    private const float AREA = 50f;

    private readonly object[] _items = new object[ITEM_COUNT];
    private readonly Vector2[][] _positions = [new Vector2[ITEM_COUNT], new Vector2[ITEM_COUNT]];
    private SpatialHashMap<object> _map = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        // No engine runs here, so the construction line is not written.
        _map = new SpatialHashMap<object>(Vector2.Zero, new Vector2(AREA, AREA), 2f);
        for (int i = 0; i < ITEM_COUNT; i++)
        {
            _items[i] = new object();
            _positions[0][i] = new Vector2(random.NextSingle() * AREA, random.NextSingle() * AREA);
            _positions[1][i] = new Vector2(random.NextSingle() * AREA, random.NextSingle() * AREA);
            _map.put(_items[i], _positions[0][i]);
        }
    }

    // Alternates between two layouts so that most items change cell on every call.
    [Benchmark]
    public void UpdateAll()
    {
        _frame ^= 1;
        Vector2[] positions = _positions[_frame];
        for (int i = 0; i < ITEM_COUNT; i++)
        {
            _map.update(_items[i], positions[i]);
        }
    }

    [Benchmark]
    public int GetNearAll()
    {
        Vector2[] positions = _positions[_frame];
        int found = 0;
        for (int i = 0; i < ITEM_COUNT; i++)
        {
            found += _map.getNear(positions[i]).Count;
        }
        return found;
    }
}
