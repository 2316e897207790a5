namespace Quorlen.Net.Wire;

/// <summary>
/// The ranking: its rows (<see cref="WorldUpdate.RowsOf"/>) and, in the compact form, the player's place
/// (from 1; 0 while the player has no live snake) and the room's live snakes; each -1 when not sent.
/// </summary>
public readonly record struct BoardUpdate(int FirstRow, int RowCount, int Rank, int Snakes);
