using System.Numerics;

namespace Quorlen.Engine.Physics2D;

/// <summary>A collider's shape in the world plane: a circle or an axis-aligned box.</summary>
internal readonly struct WorldShape
{
    private WorldShape(Vector2 center, Vector2 extents, bool isBox)
    {
        Center = center;
        Extents = extents;
        IsBox = isBox;
    }

    public Vector2 Center { get; }

    /// <summary>Half the box's size, or the circle's radius on both axes; either way the half-size of the bounding box.</summary>
    public Vector2 Extents { get; }

    public bool IsBox { get; }

    public float Radius => Extents.X;

    public Vector2 Min => Center - Extents;

    public Vector2 Max => Center + Extents;

    /// <summary>The radius of a circle around the centre that holds the whole shape.</summary>
    public float BoundingRadius => IsBox ? Extents.Length() : Extents.X;

    public bool IsFinite =>
        float.IsFinite(Center.X) && float.IsFinite(Center.Y) && float.IsFinite(Extents.X) && float.IsFinite(Extents.Y);

    public bool SameAs(in WorldShape other) => Center == other.Center && Extents == other.Extents && IsBox == other.IsBox;

    public static WorldShape Circle(Vector2 center, float radius) => new(center, new Vector2(radius), isBox: false);

    public static WorldShape Box(Vector2 center, Vector2 extents) => new(center, extents, isBox: true);
}
