namespace Quorlen.Server;

/// <summary>
/// Hands out network ids from a fixed range in an order that cannot be guessed, and gives a freed id out
/// again only once half the range has been freed after it, so a client never mistakes a new object for the
/// one that just left.
/// </summary>
/// <remarks>
/// A player's id is what its input must carry; a sender that forges the player's address but cannot see the
/// player's snake then has to guess it among thousands rather than take the next one.
/// </remarks>
internal sealed class IdAllocator
{
    private const byte Free = 0;
    private const byte Taken = 1;
    private const byte Resting = 2;

    private readonly ushort _first;
    private readonly byte[] _state;
    private readonly Queue<int> _resting = new();
    private readonly int _restingAtMost;
    private readonly Random _random;

    public IdAllocator(ushort first, ushort last, Random random)
    {
        _first = first;
        _state = new byte[last - first + 1];
        _restingAtMost = _state.Length / 2;
        _random = random;
    }

    /// <summary>Ids handed out and not released.</summary>
    public int Count { get; private set; }

    public int Capacity => _state.Length;

    public bool TryAllocate(out ushort id)
    {
        id = 0;
        if (Count == _state.Length)
        {
            return false;
        }
        if (Count + _resting.Count == _state.Length)
        {
            // Every free id is resting: the one that rested longest is ready soonest.
            _state[_resting.Dequeue()] = Free;
        }
        // From a random place on to the next free one: about as even as a fresh draw while most of the range is free.
        int i = _random.Next(_state.Length);
        while (_state[i] != Free)
        {
            i = (i + 1) % _state.Length;
        }
        _state[i] = Taken;
        id = (ushort)(_first + i);
        Count++;
        return true;
    }

    public void Release(ushort id)
    {
        int i = id - _first;
        if (i < 0 || i >= _state.Length || _state[i] != Taken)
        {
            return;
        }
        Count--;
        _state[i] = Resting;
        _resting.Enqueue(i);
        while (_resting.Count > _restingAtMost)
        {
            _state[_resting.Dequeue()] = Free;
        }
    }
}
