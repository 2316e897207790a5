using System.Numerics;

namespace Quorlen.Net.Wire;

/// <summary>The point of one ring slot of a snake, 0 to <see cref="RingSlots"/> − 1.</summary>
public readonly record struct SnakePart(int Slot, Vector2 Point)
{
    /// <summary>The slots of a snake's ring, which both ends address alike.</summary>
    public const int RingSlots = 1000;
}
