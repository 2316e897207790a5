using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Physics2D;

/// <summary>The 2D colliders of one engine: trigger contacts once per frame, and sweep queries.</summary>
/// <remarks>
/// <para>
/// A contact pair is two overlapping colliders (interiors intersect; touching is not enough) of which at
/// least one is a trigger and at least one has an attached rigidbody. Colliders on the same object, or
/// sharing one rigidbody, never pair.
/// </para>
/// <para>
/// Each step first finds every pair, then sends, in pair order (by registration order of the earlier
/// collider, then of the later), Begin for a new pair, Stay for a lasting one and End for one that stopped
/// overlapping. The earlier collider's object hears first, with the later collider as the other, then the
/// reverse. A pair with a collider that was disabled or destroyed (even by a handler in this step) is
/// forgotten without End. Destruction is deferred to the frame's end, so a collider whose object a handler
/// destroyed still gets the rest of this step's events.
/// </para>
/// <para>
/// Objects move freely between steps, so the pair search mostly starts over each step: a hash grid of
/// the ordinary-sized colliders, a short list of oversized ones, and only colliders with a rigidbody
/// asking. A collider without a rigidbody, on an object without a parent, whose shape has not changed
/// since the last step, settles: it is kept in a grid of its own, with its shape, and not looked at again
/// until its transform or shape is written, a rigidbody joins its object, or it leaves the world.
/// </para>
/// </remarks>
public sealed class PhysicsWorld2D
{
    private const float MinOrdinaryExtent = 0.005f;
    private const int InitialCapacity = 64;

    private const byte Active = 1;
    private const byte Trigger = 2;
    private const byte HasBody = 4;
    private const byte Oversized = 8;

    private static readonly Comparison<ContactPair> s_byKey = static (a, b) => a.Key.CompareTo(b.Key);

    private readonly GameEngine _engine;
    private readonly SpatialHashGrid _grid = new();
    private readonly SettledColliderGrid _settled = new();
    private readonly LayerIndex _byLayer = new();

    // Registered colliders that are not settled, in no particular order: pairs are sorted by key anyway.
    private Collider2D?[] _colliders = new Collider2D?[InitialCapacity];
    private int _colliderCount;
    private int _nextId;

    // Per step, by slot: plain data, so the pair search runs over flat arrays.
    private WorldShape[] _shapes = new WorldShape[InitialCapacity];
    private byte[] _flags = new byte[InitialCapacity];
    private int[] _bodyIndex = new int[InitialCapacity];
    private int[] _seen = new int[InitialCapacity];
    private int _seenStamp;
    private int _slotCount;

    // Slots with a rigidbody, and their rigidbodies.
    private int[] _bodied = new int[InitialCapacity];
    private Rigidbody2D?[] _bodies = new Rigidbody2D?[InitialCapacity];
    private int _bodiedCount;
    private int[] _oversized = new int[InitialCapacity];
    private int _oversizedCount;
    private int[] _gridIds = new int[InitialCapacity];
    private Vector2[] _gridPoints = new Vector2[InitialCapacity];
    private int _gridCount;

    // Colliders up to this half-size sit in the grid by their centre; queries widen by it.
    private float _ordinaryExtent;

    // This step's pairs and the last step's, both sorted by key.
    private ContactPair[] _pairs = new ContactPair[InitialCapacity];
    private int _pairCount;
    private ContactPair[] _previousPairs = new ContactPair[InitialCapacity];
    private int _previousCount;

    // Sweep hits before sorting (plain data, the collider kept as its slot), and their sort keys.
    private SweepContact[] _hitContacts = new SweepContact[InitialCapacity];
    private Collider2D?[] _hitColliders = new Collider2D?[InitialCapacity];
    private int[] _hitOrder = new int[InitialCapacity];
    private long[] _hitKeys = new long[InitialCapacity];

    internal PhysicsWorld2D(GameEngine engine) => _engine = engine;

    /// <summary>
    /// Sweeps a circle of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/> for up to <paramref name="distance"/> and lists every collider it
    /// touches, triggers included, nearest first (ties in registration order).
    /// </summary>
    /// <remarks>
    /// Touching counts as contact. A shape the circle already touches at the origin is reported at
    /// distance 0, its point being the point of the shape nearest the origin (the origin itself when the
    /// origin lies inside the shape) and its normal pointing from there to the origin (against the sweep
    /// when the two coincide). A zero direction, or a distance of zero or less, finds only those.
    /// Colliders are seen where they are now, even if they moved after the last physics step.
    /// </remarks>
    /// <param name="origin">Where the circle's centre starts.</param>
    /// <param name="radius">The swept circle's radius; zero sweeps a point.</param>
    /// <param name="direction">Any length; only its direction counts.</param>
    /// <param name="results">Cleared, then filled with the hits.</param>
    /// <param name="distance">How far the centre travels; unlimited by default.</param>
    /// <param name="layerMask">Only colliders whose object's layer bit is set here are found.</param>
    /// <returns>The number of hits.</returns>
    public int CircleCastAll(Vector2 origin, float radius, Vector2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius must be zero or more.");
        }
        results.Clear();
        float lengthSquared = direction.LengthSquared();
        Vector2 unit = Vector2.Zero;
        float maxDistance = 0f;
        if (lengthSquared > 0f && float.IsFinite(lengthSquared))
        {
            unit = direction / MathF.Sqrt(lengthSquared);
            maxDistance = distance > 0f ? distance : 0f;
        }

        // Transforms say nothing when they move, so every candidate's shape is read afresh. With the
        // positions read anyway, a bounding-circle test against the swept band costs about as much as a
        // grid lookup would, and cannot go stale; the layer index keeps the candidates few.
        int found = 0;
        for (int layer = 0; layer < 32; layer++)
        {
            if ((layerMask & (1 << layer)) == 0)
            {
                continue;
            }
            foreach (Collider2D? collider in _byLayer.Layer(layer))
            {
                if (collider is null)
                {
                    continue;
                }
                WorldShape shape = collider.ComputeWorldShape();
                Vector2 toShape = shape.Center - origin;
                // The slack keeps rounding here from dropping a grazing contact that the exact test finds.
                float reach = ((radius + shape.BoundingRadius) * 1.0001f) + 1e-5f;
                if (maxDistance > 0f)
                {
                    float along = Vector2.Dot(toShape, unit);
                    float across = (toShape.X * unit.Y) - (toShape.Y * unit.X);
                    if (!(MathF.Abs(across) <= reach && along >= -reach && along <= maxDistance + reach))
                    {
                        continue;
                    }
                }
                else if (!(toShape.LengthSquared() <= reach * reach))
                {
                    continue;
                }
                if (!ShapeQueries.Sweep(shape, origin, radius, unit, maxDistance, out SweepContact hit))
                {
                    continue;
                }
                if (found == _hitKeys.Length)
                {
                    Array.Resize(ref _hitContacts, found * 2);
                    Array.Resize(ref _hitColliders, found * 2);
                    Array.Resize(ref _hitOrder, found * 2);
                    Array.Resize(ref _hitKeys, found * 2);
                }
                // Non-negative floats order like their bits; the low half keeps registration order for ties.
                float at = MathF.Max(hit.Distance, 0f);
                _hitKeys[found] = ((long)BitConverter.SingleToInt32Bits(at) << 32) | (uint)collider.RegistrationId;
                _hitOrder[found] = found;
                _hitContacts[found] = hit with { Distance = at };
                _hitColliders[found++] = collider;
            }
        }

        Array.Sort(_hitKeys, _hitOrder, 0, found);
        if (results.Capacity < found)
        {
            results.Capacity = found;
        }
        for (int n = 0; n < found; n++)
        {
            int k = _hitOrder[n];
            SweepContact hit = _hitContacts[k];
            results.Add(new RaycastHit2D(_hitColliders[k]!, hit.Point, hit.Centroid, hit.Distance, hit.Normal));
        }
        Array.Clear(_hitColliders, 0, found);
        return found;
    }

    internal void Register(Collider2D collider)
    {
        if (collider.RegistrationId != 0)
        {
            return;
        }
        collider.RegistrationId = ++_nextId;
        collider.HasGatheredShape = false;
        AddMoving(collider);
        _byLayer.Add(collider);
    }

    /// <summary>Lists the object's registered colliders under its new layer.</summary>
    internal void OnLayerChanged(GameObject obj)
    {
        foreach (Component c in obj.Components)
        {
            if (c is Collider2D { RegistrationId: not 0 } collider)
            {
                _byLayer.Remove(collider);
                _byLayer.Add(collider);
            }
        }
    }

    internal void Unregister(Collider2D collider)
    {
        if (collider.RegistrationId == 0)
        {
            return;
        }
        if (collider.SettledIndex >= 0)
        {
            RemoveSettled(collider);
        }
        else
        {
            int slot = collider.Slot;
            Collider2D last = _colliders[--_colliderCount]!;
            _colliders[slot] = last;
            last.Slot = slot;
            _colliders[_colliderCount] = null;
            collider.Slot = -1;
        }
        _byLayer.Remove(collider);
        collider.RegistrationId = 0;
    }

    /// <summary>The settled colliders of <paramref name="obj"/> are checked every step again: it moved, or one of them changed.</summary>
    internal void Unsettle(GameObject obj)
    {
        // By index: this runs whenever a still object moves, and an interface's enumerator would be allocated.
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider2D { SettledIndex: >= 0 } collider)
            {
                RemoveSettled(collider);
                AddMoving(collider);
            }
        }
    }

    internal void Step()
    {
        _byLayer.CompactAll();
        Gather();
        FindPairs();
        Dispatch();
    }

    private void AddMoving(Collider2D collider)
    {
        if (_colliderCount == _colliders.Length)
        {
            Array.Resize(ref _colliders, _colliders.Length * 2);
        }
        collider.Slot = _colliderCount;
        _colliders[_colliderCount++] = collider;
    }

    private void RemoveSettled(Collider2D collider)
    {
        _settled.Remove(collider);
        collider.Transform.SettledColliders--;
    }

    /// <summary>Settled when nothing can move it without saying so, and it did not move since the last step.</summary>
    private static bool CanSettle(Collider2D c, in WorldShape shape, Rigidbody2D? body)
    {
        bool still = c.HasGatheredShape && c.GatheredShape.SameAs(shape);
        c.GatheredShape = shape;
        c.HasGatheredShape = true;
        return still && body is null && c.Transform.Parent is null;
    }

    private void Gather()
    {
        int n = _colliderCount;
        if (_shapes.Length < n)
        {
            int size = Math.Max(n, _shapes.Length * 2);
            _shapes = new WorldShape[size];
            _flags = new byte[size];
            _bodyIndex = new int[size];
            _seen = new int[size];
            _bodied = new int[size];
            _bodies = new Rigidbody2D?[size];
            _oversized = new int[size];
            _gridIds = new int[size];
            _gridPoints = new Vector2[size];
            _seenStamp = 0;
        }
        Array.Clear(_bodies, 0, _bodiedCount);
        _bodiedCount = 0;
        _oversizedCount = 0;
        _gridCount = 0;

        // One pass that also closes up behind the colliders that settle in it.
        float extentSum = 0f;
        int active = 0;
        int kept = 0;
        for (int read = 0; read < n; read++)
        {
            Collider2D c = _colliders[read]!;
            WorldShape shape;
            if (!c.IsActiveAndEnabled || !(shape = c.ComputeWorldShape()).IsFinite)
            {
                c.HasGatheredShape = false;
                Keep(c, kept++, 0);
                continue;
            }
            Rigidbody2D? body = c.ResolveBody();
            if (CanSettle(c, shape, body))
            {
                c.Slot = -1;
                _settled.Add(c, shape, c.IsTrigger);
                c.Transform.SettledColliders++;
                continue;
            }
            int i = kept++;
            _shapes[i] = shape;
            byte flags = c.IsTrigger ? (byte)(Active | Trigger) : Active;
            if (body is not null)
            {
                flags |= HasBody;
                _bodyIndex[i] = _bodiedCount;
                _bodies[_bodiedCount] = body;
                _bodied[_bodiedCount++] = i;
            }
            Keep(c, i, flags);
            extentSum += shape.Extents.X > shape.Extents.Y ? shape.Extents.X : shape.Extents.Y;
            active++;
        }
        Array.Clear(_colliders, kept, n - kept);
        _colliderCount = kept;
        _slotCount = kept;
        if (active == 0)
        {
            return;
        }
        n = kept;

        // Twice the mean half-size keeps almost every collider in the grid, and cells twice that wide
        // let a query cover at most three by three of them.
        _ordinaryExtent = MathF.Max(MinOrdinaryExtent, 2f * extentSum / active);
        _grid.SetCellSize(2f * _ordinaryExtent);
        for (int i = 0; i < n; i++)
        {
            if (_flags[i] == 0)
            {
                continue;
            }
            ref readonly WorldShape shape = ref _shapes[i];
            if (MathF.Max(shape.Extents.X, shape.Extents.Y) > _ordinaryExtent)
            {
                _flags[i] |= Oversized;
                _oversized[_oversizedCount++] = i;
                continue;
            }
            _gridIds[_gridCount] = i;
            _gridPoints[_gridCount++] = shape.Center;
        }
        _grid.Build(_gridIds.AsSpan(0, _gridCount), _gridPoints.AsSpan(0, _gridCount));
    }

    private void Keep(Collider2D c, int slot, byte flags)
    {
        _colliders[slot] = c;
        c.Slot = slot;
        _flags[slot] = flags;
    }

    private void FindPairs()
    {
        _pairCount = 0;
        var widen = new Vector2(_ordinaryExtent);
        // Only colliders with a rigidbody can be in a pair, so only they look for partners.
        for (int b = 0; b < _bodiedCount; b++)
        {
            int q = _bodied[b];
            if ((_flags[q] & Oversized) != 0)
            {
                for (int j = 0; j < _slotCount; j++)
                {
                    Consider(q, j);
                }
                ConsiderSettled(q);
                continue;
            }
            int stamp = NextSeenStamp();
            ref readonly WorldShape shape = ref _shapes[q];
            CellRange r = _grid.RangeOf(shape.Min - widen, shape.Max + widen);
            for (int y = r.MinY; y <= r.MaxY; y++)
            {
                for (int x = r.MinX; x <= r.MaxX; x++)
                {
                    foreach (int j in _grid.ItemsNear(x, y))
                    {
                        if (_seen[j] != stamp)
                        {
                            _seen[j] = stamp;
                            Consider(q, j);
                        }
                    }
                }
            }
            for (int k = 0; k < _oversizedCount; k++)
            {
                Consider(q, _oversized[k]);
            }
            ConsiderSettled(q);
        }
        _pairs.AsSpan(0, _pairCount).Sort(s_byKey);
    }

    /// <summary>Pairs <paramref name="q"/> with the settled colliders it may overlap.</summary>
    private void ConsiderSettled(int q)
    {
        if (_settled.Count == 0)
        {
            return;
        }
        ref readonly WorldShape shape = ref _shapes[q];
        var widen = new Vector2(_settled.OrdinaryExtent);
        CellRange r = _settled.RangeOf(shape.Min - widen, shape.Max + widen);
        if ((long)(r.MaxX - r.MinX + 1) * (r.MaxY - r.MinY + 1) > _settled.Count)
        {
            // A shape wider than the settled crowd's cells are many: reading them all is cheaper.
            for (int e = 0; e < _settled.Count; e++)
            {
                ConsiderSettled(q, in _settled[e]);
            }
            return;
        }
        for (int y = r.MinY; y <= r.MaxY; y++)
        {
            for (int x = r.MinX; x <= r.MaxX; x++)
            {
                for (int e = _settled.FirstNear(x, y); e >= 0; e = _settled[e].Next)
                {
                    ref readonly SettledColliderGrid.Entry entry = ref _settled[e];
                    if (entry.CellX == x && entry.CellY == y)
                    {
                        ConsiderSettled(q, in entry);
                    }
                }
            }
        }
        for (int e = _settled.OversizedHead; e >= 0; e = _settled[e].Next)
        {
            ConsiderSettled(q, in _settled[e]);
        }
    }

    private void ConsiderSettled(int q, in SettledColliderGrid.Entry settled)
    {
        // A settled collider has no rigidbody, so q has one and keeps the pair.
        if (((_flags[q] & Trigger) == 0 && !settled.IsTrigger) || !ShapeQueries.Overlap(_shapes[q], settled.Shape))
        {
            return;
        }
        Collider2D mine = _colliders[q]!;
        if (mine.GameObject != settled.Collider.GameObject)
        {
            AddPair(mine, settled.Collider);
        }
    }

    private void Consider(int q, int j)
    {
        int a = _flags[q];
        int b = _flags[j];
        if (j == q || (b & Active) == 0 || ((a | b) & Trigger) == 0)
        {
            return;
        }
        // Two colliders with rigidbodies find each other; the earlier one keeps the pair.
        bool otherHasBody = (b & HasBody) != 0;
        if ((otherHasBody && j < q) || !ShapeQueries.Overlap(_shapes[q], _shapes[j]))
        {
            return;
        }
        Collider2D mine = _colliders[q]!;
        Collider2D other = _colliders[j]!;
        if (mine.GameObject == other.GameObject || (otherHasBody && _bodies[_bodyIndex[q]] == _bodies[_bodyIndex[j]]))
        {
            return;
        }
        AddPair(mine, other);
    }

    private void AddPair(Collider2D a, Collider2D b)
    {
        if (_pairCount == _pairs.Length)
        {
            Array.Resize(ref _pairs, _pairs.Length * 2);
        }
        _pairs[_pairCount++] = a.RegistrationId < b.RegistrationId ? new ContactPair(a, b) : new ContactPair(b, a);
    }

    private int NextSeenStamp()
    {
        if (_seenStamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _seenStamp = 0;
        }
        return ++_seenStamp;
    }

    private void Dispatch()
    {
        // A merge of two sorted lists: new pairs begin, pairs in both stay, old ones end.
        int i = 0;
        int k = 0;
        while (i < _pairCount || k < _previousCount)
        {
            long current = i < _pairCount ? _pairs[i].Key : long.MaxValue;
            long previous = k < _previousCount ? _previousPairs[k].Key : long.MaxValue;
            if (current < previous)
            {
                Send(_pairs[i++], TriggerPhase.Begin);
            }
            else if (current == previous)
            {
                Send(_pairs[i++], TriggerPhase.Stay);
                k++;
            }
            else
            {
                Send(_previousPairs[k++], TriggerPhase.End);
            }
        }

        Array.Clear(_previousPairs, 0, _previousCount);
        (_pairs, _previousPairs) = (_previousPairs, _pairs);
        _previousCount = _pairCount;
        _pairCount = 0;
        if (_previousPairs.Length > _pairs.Length)
        {
            _pairs = new ContactPair[_previousPairs.Length];
        }
    }

    private void Send(ContactPair pair, TriggerPhase phase)
    {
        if (!pair.IsCurrent)
        {
            return;
        }
        _engine.DispatchTrigger(pair.First.GameObject, phase, pair.Second);
        if (pair.IsCurrent)
        {
            _engine.DispatchTrigger(pair.Second.GameObject, phase, pair.First);
        }
    }

    private readonly struct ContactPair(Collider2D first, Collider2D second)
    {
        public readonly Collider2D First = first;
        public readonly Collider2D Second = second;

        /// <summary>Both registration ids, the earlier one high: sorting by key sorts by registration order.</summary>
        public readonly long Key = ((long)first.RegistrationId << 32) | (uint)second.RegistrationId;

        /// <summary>False once either collider was disabled or destroyed since the pair was found.</summary>
        public bool IsCurrent => First.RegistrationId == (int)(Key >> 32) && Second.RegistrationId == (int)Key;
    }
}
