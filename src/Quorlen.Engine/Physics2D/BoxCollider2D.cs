using System.Numerics;

namespace Quorlen.Engine.Physics2D;

/// <summary>An axis-aligned box; its world size is <see cref="Size"/> times the object's |scale| on each axis.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Full width and height in the object's own units; signs are ignored.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    internal override WorldShape ComputeWorldShape(Vector2 position, Vector2 scale) =>
        WorldShape.Box(position + (Offset * scale), Vector2.Abs(Size * scale) * 0.5f);
}
