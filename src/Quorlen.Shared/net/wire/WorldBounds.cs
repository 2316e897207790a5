using System.Numerics;

namespace Quorlen.Net.Wire;

/// <summary>Which points a received state may name: finite, and no farther out than twice the online world's radius of 50.</summary>
/// <remarks>A body or an item can lie a little past the rim as it dies; a point far beyond, or not a number, is a broken or hostile datagram.</remarks>
public static class WorldBounds
{
    public const float Limit = 100f;

    public static bool Holds(Vector2 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && MathF.Abs(p.X) <= Limit && MathF.Abs(p.Y) <= Limit;
}
