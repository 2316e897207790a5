namespace Quorlen.Server;

/// <summary>A snake in a player's view: whether the client holds it, and its squared distance from the view centre.</summary>
internal readonly record struct ViewedSnake(SnakeEntry Entry, bool Known, float DistanceSquared);
