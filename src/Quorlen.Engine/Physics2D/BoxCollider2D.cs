using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Physics2D;

/// <summary>An axis-aligned box; its world size is <see cref="Size"/> times the object's |scale| on each axis.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SceneField]
    private Vector2 _size = Vector2.One;

    /// <summary>Full width and height in the object's own units; signs are ignored.</summary>
    public Vector2 Size
    {
        get => _size;
        set => SetShapeField(ref _size, value);
    }

    internal override WorldShape ComputeWorldShape(Vector2 position, Vector2 scale) =>
        WorldShape.Box(position + (Offset * scale), Vector2.Abs(Size * scale) * 0.5f);
}
