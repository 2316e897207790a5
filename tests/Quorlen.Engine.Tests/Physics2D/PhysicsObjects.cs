/*
 * Builds the circles and boxes that the trigger tests place in an engine, each on its own object
 * with a TriggerRecorder that logs the events it receives. Circle and Box both go through Create,
 * then add and size their collider; Recorder and MoveTo work on the collider they return. By
 * default a collider is a trigger without a rigidbody, so a test that expects contacts must ask
 * for a body on at least one side.
 */
using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Physics2D;

/// <summary>Builds recorded collider objects for the physics tests.</summary>
internal static class PhysicsObjects
{
    public static CircleCollider2D Circle(GameEngine engine, string name, Vector2 at, float radius, bool trigger = true, bool body = false)
    {
        GameObject obj = Create(engine, name, at, body);
        var collider = obj.AddComponent<CircleCollider2D>();
        collider.Radius = radius;
        collider.IsTrigger = trigger;
        return collider;
    }

    public static BoxCollider2D Box(GameEngine engine, string name, Vector2 at, Vector2 size, bool trigger = true, bool body = false)
    {
        GameObject obj = Create(engine, name, at, body);
        var collider = obj.AddComponent<BoxCollider2D>();
        collider.Size = size;
        collider.IsTrigger = trigger;
        return collider;
    }

    /// <summary>
    /// Throws for an object that was built without a recorder, so a set-up mistake shows up as such
    /// and not as an empty event list.
    /// </summary>
    public static TriggerRecorder Recorder(this Collider2D collider) =>
        collider.GameObject.GetComponent<TriggerRecorder>() ?? throw new InvalidOperationException("No recorder.");

    /// <summary>
    /// Keeps the current Z, so a move changes the 2D place alone.
    /// </summary>
    public static void MoveTo(this Collider2D collider, Vector2 at) =>
        collider.Transform.Position = new Vector3(at, collider.Transform.Position.Z);

    private static GameObject Create(GameEngine engine, string name, Vector2 at, bool body)
    {
        GameObject obj = engine.CreateObject(name);
        obj.Transform.Position = new Vector3(at, 0f);
        obj.AddComponent<TriggerRecorder>();
        if (body)
        {
            obj.AddComponent<Rigidbody2D>().IsKinematic = true;
        }
        return obj;
    }
}
