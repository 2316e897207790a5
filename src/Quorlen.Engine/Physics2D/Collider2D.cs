using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Physics2D;

/// <summary>A shape on an object that takes part in trigger contacts and sweep queries.</summary>
/// <remarks>
/// <para>
/// 2D physics lives in the world's x–y plane. The shape is centred at the object's world position
/// (x, y) plus <see cref="Offset"/> scaled by the object's lossy scale (x, y).
/// </para>
/// <para>
/// The object's rotation is ignored: game objects carry 3D look rotations (forward along the heading,
/// up along −z) that mean nothing in the world plane, so boxes stay axis-aligned in the world.
/// </para>
/// <para>
/// Two shapes overlap when their interiors intersect: shapes that only touch along an edge or at a
/// point do not. Sweep queries, on the other hand, count touching as contact.
/// </para>
/// </remarks>
public abstract class Collider2D : Component
{
    private Transform? _transform;
    private Rigidbody2D? _body;
    private int _bodyStamp = -1;

    [SceneField]
    private bool _isTrigger;

    [SceneField]
    private Vector2 _offset;

    private protected Collider2D()
    {
    }

    /// <summary>Triggers report overlaps with other colliders through the trigger contact hooks.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => SetShapeField(ref _isTrigger, value);
    }

    /// <summary>The shape's centre relative to the object's position, in the object's own units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => SetShapeField(ref _offset, value);
    }

    /// <summary>The rigidbody on this object or on its nearest ancestor that has one.</summary>
    public Rigidbody2D? AttachedRigidbody => ResolveBody();

    /// <summary>Position in the world's list of colliders that may move; -1 when settled or not registered.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>Position among the settled colliders; -1 when it may move or is not registered.</summary>
    internal int SettledIndex { get; set; } = -1;

    /// <summary>Unique per registration, growing with registration order; 0 when not registered.</summary>
    internal int RegistrationId { get; set; }

    /// <summary>Its shape at the last step that read it, to tell a collider that keeps still.</summary>
    internal WorldShape GatheredShape { get; set; }

    internal bool HasGatheredShape { get; set; }

    /// <summary>The layer it is listed under for queries; -1 when not listed.</summary>
    internal int IndexedLayer { get; set; } = -1;

    internal int LayerSlot { get; set; }

    internal WorldShape ComputeWorldShape()
    {
        Transform t = _transform ?? Transform;
        Vector3 position = t.Position;
        Vector3 scale = t.LossyScale;
        return ComputeWorldShape(new Vector2(position.X, position.Y), new Vector2(scale.X, scale.Y));
    }

    internal abstract WorldShape ComputeWorldShape(Vector2 position, Vector2 scale);

    /// <summary>
    /// Writes a field of the shape or kind; a settled collider whose shape really changes goes back among
    /// those checked every step. The same value again changes nothing: some callers set theirs every frame.
    /// </summary>
    private protected void SetShapeField<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return;
        }
        field = value;
        if (SettledIndex >= 0)
        {
            Engine.Physics2D.Unsettle(GameObject);
        }
    }

    internal Rigidbody2D? ResolveBody()
    {
        Transform t = _transform ?? Transform;
        int stamp = Rigidbody2D.CreatedCount;
        // Only a root object's answer is cached: an ancestor can be reparented without any hook telling us.
        if (_bodyStamp == stamp && t.Parent is null && (_body is null || !(_body.PendingDestroy || _body.IsDestroyed)))
        {
            return _body;
        }
        _body = GameObject.GetComponentInParent<Rigidbody2D>();
        _bodyStamp = t.Parent is null ? stamp : -1;
        return _body;
    }

    protected override void OnEnable()
    {
        _transform = Transform;
        Engine.Physics2D.Register(this);
    }

    protected override void OnDisable() => Engine.Physics2D.Unregister(this);
}
