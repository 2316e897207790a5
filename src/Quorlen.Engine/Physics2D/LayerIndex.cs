namespace Quorlen.Engine.Physics2D;

/// <summary>
/// Registered colliders grouped by their object's layer, in registration order, so that a query walks only
/// the layers its mask asks for (the game keeps its many food items off the layers computer snakes sweep).
/// </summary>
internal sealed class LayerIndex
{
    private const int LayerCount = 32;

    private readonly Collider2D?[][] _lists = new Collider2D?[LayerCount][];
    private readonly int[] _counts = new int[LayerCount];
    private readonly int[] _holes = new int[LayerCount];

    public LayerIndex()
    {
        for (int layer = 0; layer < LayerCount; layer++)
        {
            _lists[layer] = [];
        }
    }

    /// <summary>Colliders on a layer outside 0–31 are left out: no mask can name them.</summary>
    public void Add(Collider2D collider)
    {
        int layer = collider.GameObject.Layer;
        if ((uint)layer >= LayerCount)
        {
            collider.IndexedLayer = -1;
            return;
        }
        if (_counts[layer] == _lists[layer].Length)
        {
            Compact(layer);
            if (_counts[layer] == _lists[layer].Length)
            {
                Array.Resize(ref _lists[layer], Math.Max(16, _lists[layer].Length * 2));
            }
        }
        collider.IndexedLayer = layer;
        collider.LayerSlot = _counts[layer];
        _lists[layer][_counts[layer]++] = collider;
    }

    public void Remove(Collider2D collider)
    {
        int layer = collider.IndexedLayer;
        if (layer < 0)
        {
            return;
        }
        _lists[layer][collider.LayerSlot] = null;
        _holes[layer]++;
        collider.IndexedLayer = -1;
    }

    /// <summary>The colliders of one layer; removed ones leave nulls until the next compaction.</summary>
    public ReadOnlySpan<Collider2D?> Layer(int layer) => _lists[layer].AsSpan(0, _counts[layer]);

    public void CompactAll()
    {
        for (int layer = 0; layer < LayerCount; layer++)
        {
            Compact(layer);
        }
    }

    private void Compact(int layer)
    {
        if (_holes[layer] == 0)
        {
            return;
        }
        Collider2D?[] list = _lists[layer];
        int kept = 0;
        for (int i = 0; i < _counts[layer]; i++)
        {
            if (list[i] is { } c)
            {
                c.LayerSlot = kept;
                list[kept++] = c;
            }
        }
        Array.Clear(list, kept, _counts[layer] - kept);
        _counts[layer] = kept;
        _holes[layer] = 0;
    }
}
