namespace Quorlen.Server;

/// <summary>
/// Hands out network ids from a fixed range, going round it: a freed id comes back only after every other
/// free id has been used, so a client never mistakes a new object for the one that just left.
/// </summary>
internal sealed class IdAllocator
{
    private readonly ushort _first;
    private readonly bool[] _used;
    private int _next;

    public IdAllocator(ushort first, ushort last)
    {
        _first = first;
        _used = new bool[last - first + 1];
    }

    public int Count { get; private set; }

    public int Capacity => _used.Length;

    public bool TryAllocate(out ushort id)
    {
        id = 0;
        if (Count == _used.Length)
        {
            return false;
        }
        while (_used[_next])
        {
            _next = (_next + 1) % _used.Length;
        }
        _used[_next] = true;
        id = (ushort)(_first + _next);
        _next = (_next + 1) % _used.Length;
        Count++;
        return true;
    }

    public void Release(ushort id)
    {
        int i = id - _first;
        if (i >= 0 && i < _used.Length && _used[i])
        {
            _used[i] = false;
            Count--;
        }
    }
}
