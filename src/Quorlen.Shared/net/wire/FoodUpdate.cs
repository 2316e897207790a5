using System.Numerics;

namespace Quorlen.Net.Wire;

/// <summary>A food item's weight and, unless the item is one the client has already placed, its point.</summary>
public readonly record struct FoodUpdate(ushort Id, byte Weight, Vector2? Position);
