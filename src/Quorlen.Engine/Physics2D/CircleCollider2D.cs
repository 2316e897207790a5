using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Physics2D;

/// <summary>A circle; its world radius is <see cref="Radius"/> times the larger of the object's |scale.x| and |scale.y|.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SceneField]
    private float _radius = 0.5f;

    /// <summary>In the object's own units; the sign is ignored.</summary>
    public float Radius
    {
        get => _radius;
        set => SetShapeField(ref _radius, value);
    }

    internal override WorldShape ComputeWorldShape(Vector2 position, Vector2 scale)
    {
        float x = MathF.Abs(scale.X);
        float y = MathF.Abs(scale.Y);
        // A plain select: MathF.Max's NaN and signed-zero care costs more, and non-finite shapes are dropped anyway.
        float worldScale = x > y ? x : y;
        return WorldShape.Circle(position + (Offset * scale), MathF.Abs(Radius) * worldScale);
    }
}
