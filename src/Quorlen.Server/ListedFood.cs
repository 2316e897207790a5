namespace Quorlen.Server;

/// <summary>A food item as one snapshot lists it: with its position while the player may not have it yet, else id, kind and weight only.</summary>
internal readonly record struct ListedFood(ServerFood Food, bool WithPosition);
