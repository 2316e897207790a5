using System.Globalization;
using System.Numerics;
using Quorlen.Model;

namespace Quorlen.Server;

/// <summary>
/// The room's view of one snake for replication: its id, which ring slots changed in which tick, and,
/// once it has died, what clients are still shown of it for a moment.
/// </summary>
internal sealed class SnakeEntry
{
    /// <summary>Ring slots are also stamped by blocks of this many, so that a writer passes over an unchanged block without reading its slots.</summary>
    public const int BlockSlots = 50;

    public const int Blocks = Ring / BlockSlots;

    private const int Ring = SnakeState.MAX_BACKBONE_POINTS;

    private readonly uint[] _slotChanged = new uint[Ring];
    private readonly uint[] _blockChanged = new uint[Blocks];
    private readonly Vector2[] _shadow = new Vector2[Ring];
    private readonly List<int> _recent = [];
    private readonly int[] _windowStamp = new int[Ring];
    private int _stamp;

    public SnakeEntry(ushort id, SnakeState snake, ServerSnakeBody body, ServerSession? owner)
    {
        Id = id;
        Snake = snake;
        Body = body;
        Owner = owner;
        SkinText = snake.snakeSkinID.ToString(CultureInfo.InvariantCulture);
    }

    public ushort Id { get; }

    public SnakeState Snake { get; }

    public ServerSnakeBody Body { get; }

    /// <summary>The session whose player this is; none for a computer snake.</summary>
    public ServerSession? Owner { get; }

    public bool IsBot => Owner is null;

    public bool IsDead { get; private set; }

    public uint DiedTick { get; private set; }

    /// <summary>Ring slot of the head and one past the tail, as last observed.</summary>
    public int Head { get; private set; }

    public int Tail => (Head + Length) % Ring;

    public int Length { get; private set; }

    public string Name { get; private set; } = "";

    public string SkinText { get; private set; }

    public int Score { get; private set; }

    public bool IsTurbo { get; private set; }

    public float Thickness { get; private set; } = SnakeState.MIN_THICKNESS;

    public Vector2 HeadPosition { get; private set; }

    public Vector2 BoundsMin { get; private set; }

    public Vector2 BoundsMax { get; private set; }

    /// <summary>Distinct live slots that changed within the repeat window, refreshed by <see cref="Observe"/>.</summary>
    public List<int> WindowSlots { get; } = [];

    public uint SlotChangedTick(int slot) => _slotChanged[slot];

    /// <summary>The latest <see cref="SlotChangedTick"/> of the block's slots, live or not.</summary>
    public uint BlockChangedTick(int block) => _blockChanged[block];

    /// <summary>The last tick in which the head or tail slot, the name, skin, score, turbo or death changed.</summary>
    public uint StateChangedTick { get; private set; }

    /// <summary>Every ring slot's point as last observed, live or not.</summary>
    public ReadOnlySpan<Vector2> SlotPoints => _shadow;

    /// <summary>
    /// Compares the ring with what was seen last tick and stamps what changed: a slot that now holds a
    /// new point, or that has just come into use at the head.
    /// </summary>
    public void Observe(uint tick, int repeatTicks)
    {
        if (IsDead)
        {
            return;
        }
        Vector2[] ring = Snake.GetRawBackboneArray();
        int start = Snake.GetRawBackboneStartIdx();
        int length = Snake.GetBackboneLength();
        for (int i = 0; i < length; i++)
        {
            int slot = (start + i) % Ring;
            bool wasLive = ((slot - Head + Ring) % Ring) < Length;
            if (!wasLive || ring[slot] != _shadow[slot])
            {
                _shadow[slot] = ring[slot];
                _slotChanged[slot] = tick;
                _blockChanged[slot / BlockSlots] = tick;
                _recent.Add(slot);
            }
        }
        bool skinChanged = SkinText.Length != 1 || SkinText[0] - '0' != Snake.snakeSkinID;
        if (skinChanged || start != Head || length != Length || Snake.name != Name || Snake.score != Score || Snake.isTurbo != IsTurbo)
        {
            StateChangedTick = tick;
        }
        Head = start;
        Length = length;
        Name = Snake.name;
        if (skinChanged)
        {
            SkinText = Snake.snakeSkinID.ToString(CultureInfo.InvariantCulture);
        }
        Score = Snake.score;
        IsTurbo = Snake.isTurbo;
        Thickness = Snake.GetSnakeThickness();
        HeadPosition = Snake.GetHeadPosition();
        BoundsMin = Body.BoundsMin;
        BoundsMax = Body.BoundsMax;
        RefreshWindow(tick, repeatTicks);
    }

    public void MarkDead(uint tick)
    {
        if (IsDead)
        {
            return;
        }
        IsDead = true;
        DiedTick = tick;
        StateChangedTick = tick;
        IsTurbo = false;
        WindowSlots.Clear();
        _recent.Clear();
    }

    public bool IsLive(int slot) => ((slot - Head + Ring) % Ring) < Length;

    /// <summary>Squared distance from <paramref name="p"/> to the body's box (0 inside it).</summary>
    public float DistanceSquaredTo(Vector2 p)
    {
        Vector2 nearest = Vector2.Clamp(p, BoundsMin, BoundsMax);
        return Vector2.DistanceSquared(p, nearest);
    }

    private void RefreshWindow(uint tick, int repeatTicks)
    {
        WindowSlots.Clear();
        _stamp++;
        int keep = 0;
        for (int i = 0; i < _recent.Count; i++)
        {
            int slot = _recent[i];
            if (tick - _slotChanged[slot] >= (uint)repeatTicks || !IsLive(slot))
            {
                continue;
            }
            _recent[keep++] = slot;
            if (_windowStamp[slot] != _stamp)
            {
                _windowStamp[slot] = _stamp;
                WindowSlots.Add(slot);
            }
        }
        _recent.RemoveRange(keep, _recent.Count - keep);
    }
}
