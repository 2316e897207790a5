namespace Quorlen.Server;

/// <summary>
/// One thing a compact datagram carried: a food item (the value its placement), a removal, a block of a
/// snake's ring slots or its state (the value the tick the block was read in), a name, or the board.
/// </summary>
internal readonly record struct ManifestEntry(ManifestKind Kind, ushort Id, int Block = 0, uint Value = 0, string? Name = null);
