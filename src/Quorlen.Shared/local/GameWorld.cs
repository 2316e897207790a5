using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Local;

/// <summary>The world disc: its radius, its plane, and random points inside it.</summary>
public sealed class GameWorld : Component
{
    public float worldRadius;

    private Plane worldPlane;

    /// <summary>
    /// A point at a uniform angle and a uniform distance between the radii; uniform in distance, not
    /// area, so points crowd toward the inner radius.
    /// </summary>
    public Vector2 GenerateRandomWorldPoint(float minRadius, float maxRadius)
    {
        float theta = Random.Range(0f, 360f) * (MathF.PI / 180f);
        float r = Random.Range(minRadius, maxRadius);
        // (r, 0) turned by theta about (0, 0, -1), the world's up.
        return new Vector2(r * MathF.Cos(theta), -r * MathF.Sin(theta));
    }

    public Vector2 GenerateRandomWorldPoint() => GenerateRandomWorldPoint(0f, worldRadius);

    public Plane GetWorldPlane() => worldPlane;

    protected override void Awake() => worldPlane = new Plane(new Vector3(0f, 0f, -1f), 0f);

    /// <summary>The visible disc is one unit across in its own units.</summary>
    protected override void Update() => Transform.LocalScale = Vector3.One * worldRadius * 2f;
}
