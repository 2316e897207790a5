namespace Quorlen.Net.Wire;

/// <summary>
/// A snake's state: head slot and the slot one past its last point, name, skin, score, flags, and the ring
/// slots it sets (<see cref="WorldUpdate.PartsOf"/>: <see cref="PartCount"/> of them from <see cref="FirstPart"/>).
/// </summary>
/// <remarks>
/// <see cref="Name"/> is none to keep the name the snake has: the compact form tells each name once, by id.
/// <see cref="LeftSlotKeepsServerPoint"/> is the compact form's rule: when the head moves on, the slot it
/// leaves takes the last point the server gave for it rather than the smoothed one the head had reached,
/// since that slot is not sent again.
/// </remarks>
public readonly record struct SnakeUpdate(
    ushort Id, int Head, int Tail, string? Name, int Skin, int Score, bool Dead, bool Turbo,
    int FirstPart, int PartCount, bool LeftSlotKeepsServerPoint);
