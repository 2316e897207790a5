using System.Numerics;

namespace Quorlen.Engine.Physics3D;

/// <summary>Where a ray met a box: the collider, the point and the distance along the ray.</summary>
public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, float Distance);
