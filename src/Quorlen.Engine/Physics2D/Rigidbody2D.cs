using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Physics2D;

/// <summary>
/// Makes the colliders of its object, and of the object's descendants without a rigidbody of their own,
/// report trigger contacts. Bodies are not moved by physics; the game moves them.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private static int s_created;

    public Rigidbody2D()
    {
        // A rigidbody can join an object at any time, hooks or not; colliders recheck theirs when this moves.
        Interlocked.Increment(ref s_created);
    }

    /// <summary>Kept for game code; contacts are reported the same either way.</summary>
    public bool IsKinematic { get; set; }

    internal static int CreatedCount => Volatile.Read(ref s_created);

    // Colliders settle only on objects without a rigidbody; those of this object must be looked at again.
    protected override void Awake() => Engine.Physics2D.Unsettle(GameObject);
}
