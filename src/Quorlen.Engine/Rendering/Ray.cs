using System.Numerics;

namespace Quorlen.Engine.Rendering;

/// <summary>A half-line in world space; the direction is always of unit length.</summary>
public readonly struct Ray
{
    /// <summary>A zero direction gives a zero ray direction rather than NaNs.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float length = direction.Length();
        Direction = length > 0f ? direction / length : Vector3.Zero;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    public override string ToString() => $"Ray(origin {Origin}, direction {Direction})";
}
