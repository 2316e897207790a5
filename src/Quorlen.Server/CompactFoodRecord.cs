namespace Quorlen.Server;

/// <summary>
/// What one compact client holds of the food item under one id: which placement of the id, whether it has
/// arrived, and the datagrams that carry it or its removal (0 when none does).
/// </summary>
internal struct CompactFoodRecord
{
    public uint Placement;
    public bool Held;
    public uint AddSequence;
    public uint RemoveSequence;

    /// <summary>The last turn that found the item in the view.</summary>
    public long Seen;

    /// <summary>Held, or on its way, and not being removed.</summary>
    public readonly bool Holds(uint placement) => Placement == placement && RemoveSequence == 0 && (Held || AddSequence != 0);
}
