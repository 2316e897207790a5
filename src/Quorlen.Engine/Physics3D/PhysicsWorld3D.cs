using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Physics3D;

/// <summary>The enabled box colliders of one engine, and ray casts against them.</summary>
/// <remarks>
/// Only the gaze pointer casts, once or twice a frame, against a menu's few dozen widgets, so a cast
/// simply tests every box; there is no broad phase.
/// </remarks>
public sealed class PhysicsWorld3D
{
    private readonly List<BoxCollider> _colliders = [];

    /// <summary>The engine's 3D world, made on first use.</summary>
    public static PhysicsWorld3D Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        PhysicsWorld3D? world = engine.GetSingleton<PhysicsWorld3D>();
        if (world is null)
        {
            world = new PhysicsWorld3D();
            engine.SetSingleton(world);
        }
        return world;
    }

    public int Count => _colliders.Count;

    /// <summary>The nearest box on a layer of <paramref name="layerMask"/> that the ray enters within <paramref name="maxDistance"/>.</summary>
    /// <remarks>A box the ray starts inside is not hit; of boxes at the same distance the earliest enabled wins.</remarks>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        hit = default;
        BoxCollider? nearest = null;
        float best = float.PositiveInfinity;
        foreach (BoxCollider collider in _colliders)
        {
            if ((layerMask & Layers.Mask(collider.GameObject.Layer)) == 0)
            {
                continue;
            }
            if (collider.Intersect(ray, maxDistance, out float distance) && distance < best)
            {
                best = distance;
                nearest = collider;
            }
        }
        if (nearest is null)
        {
            return false;
        }
        hit = new RaycastHit(nearest, ray.GetPoint(best), best);
        return true;
    }

    internal void Register(BoxCollider collider)
    {
        if (!_colliders.Contains(collider))
        {
            _colliders.Add(collider);
        }
    }

    internal void Unregister(BoxCollider collider) => _colliders.Remove(collider);
}
