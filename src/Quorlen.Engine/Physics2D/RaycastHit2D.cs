using System.Numerics;

namespace Quorlen.Engine.Physics2D;

/// <summary>One collider found by a sweep query.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 centroid, float distance, Vector2 normal)
    {
        Collider = collider;
        Point = point;
        Centroid = centroid;
        Distance = distance;
        Normal = normal;
    }

    public Collider2D Collider { get; }

    /// <summary>The point on the hit shape's surface where the swept circle first touches it.</summary>
    public Vector2 Point { get; }

    /// <summary>The centre of the swept circle at first contact.</summary>
    public Vector2 Centroid { get; }

    /// <summary>How far along the sweep the contact happens; 0 for shapes touched at the start.</summary>
    public float Distance { get; }

    /// <summary>Unit vector out of the hit shape, toward the swept circle.</summary>
    public Vector2 Normal { get; }
}
