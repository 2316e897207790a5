using System.Numerics;

namespace Quorlen.Util;

/// <summary>An axis-aligned rectangle of the world plane, given by its minimum corner and its size.</summary>
/// <remarks>Width and height may be negative; the maximum corner is then below or left of the minimum.</remarks>
public readonly record struct Rect(Vector2 Min, float Width, float Height)
{
    public Rect(float x, float y, float width, float height)
        : this(new Vector2(x, y), width, height)
    {
    }

    public Vector2 Max => Min + new Vector2(Width, Height);
}
