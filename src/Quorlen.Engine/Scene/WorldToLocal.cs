using System.Numerics;

namespace Quorlen.Engine.Scene;

/// <summary>The mapping from the world into an object's own frame, taken once and applied to many points.</summary>
public readonly struct WorldToLocal(Vector3 origin, Quaternion inverseRotation, Vector3 scale)
{
    public Vector3 Apply(Vector3 world) => Vector3.Transform(world - origin, inverseRotation) / scale;
}
