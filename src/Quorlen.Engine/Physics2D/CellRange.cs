namespace Quorlen.Engine.Physics2D;

/// <summary>A block of grid cells, bounds included.</summary>
internal readonly record struct CellRange(int MinX, int MinY, int MaxX, int MaxY);
