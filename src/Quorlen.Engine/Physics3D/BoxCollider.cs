using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Physics3D;

/// <summary>A box that ray casts can hit: <see cref="Size"/> around <see cref="Center"/>, in the object's own frame.</summary>
/// <remarks>
/// Unlike the 2D shapes it turns with its object, since its targets are widgets on canvases that face
/// the viewer from any direction. A size of zero on an axis makes a flat rectangle, which rays still hit.
/// </remarks>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }

    /// <summary>Full extents in the object's own units; signs are ignored.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    protected override void OnEnable() => PhysicsWorld3D.Of(Engine).Register(this);

    protected override void OnDisable() => PhysicsWorld3D.Of(Engine).Unregister(this);

    /// <summary>Where the ray enters the box, at most <paramref name="maxDistance"/> along it; none when it starts inside.</summary>
    internal bool Intersect(in Rendering.Ray ray, float maxDistance, out float distance)
    {
        distance = 0f;
        Transform t = Transform;
        // Into the box's frame: a point there moves by the local direction per world unit along the ray.
        Quaternion inverse = Quaternion.Inverse(t.Rotation);
        Vector3 scale = t.LossyScale;
        Vector3 origin = Divide(Vector3.Transform(ray.Origin - t.Position, inverse), scale) - Center;
        Vector3 direction = Divide(Vector3.Transform(ray.Direction, inverse), scale);
        Vector3 half = Vector3.Abs(Size) * 0.5f;
        float enter = float.NegativeInfinity;
        float exit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis];
            float d = direction[axis];
            float h = half[axis];
            if (d == 0f)
            {
                if (o < -h || o > h)
                {
                    return false;
                }
                continue;
            }
            float a = (-h - o) / d;
            float b = (h - o) / d;
            enter = MathF.Max(enter, MathF.Min(a, b));
            exit = MathF.Min(exit, MathF.Max(a, b));
        }
        if (enter > exit || enter < 0f || enter > maxDistance)
        {
            return false;
        }
        distance = enter;
        return true;
    }

    private static Vector3 Divide(Vector3 v, Vector3 scale) =>
        new(scale.X == 0f ? 0f : v.X / scale.X, scale.Y == 0f ? 0f : v.Y / scale.Y, scale.Z == 0f ? 0f : v.Z / scale.Z);
}
