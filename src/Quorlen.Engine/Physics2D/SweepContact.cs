using System.Numerics;

namespace Quorlen.Engine.Physics2D;

/// <summary>Where a sweep first touches a shape.</summary>
internal readonly record struct SweepContact(Vector2 Point, Vector2 Centroid, float Distance, Vector2 Normal);
