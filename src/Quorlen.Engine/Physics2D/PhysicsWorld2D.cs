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
/// Objects move freely between steps, so the pair search starts over each step: a hash grid of the
/// ordinary-sized colliders, a short list of oversized ones, and only colliders with a rigidbody asking.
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
    private readonly LayerIndex _byLayer = new();

    // Registered colliders in registration order; disabled ones leave holes until the next compaction.
    private Collider2D?[] _colliders = new Collider2D?[InitialCapacity];
    private int _colliderCount;
    private int _holes;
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
        if (collider.Slot >= 0)
        {
            return;
        }
        if (_colliderCount == _colliders.Length)
        {
            if (_holes > 0)
            {
                Compact();
            }
            else
            {
                Array.Resize(ref _colliders, _colliders.Length * 2);
            }
        }
        collider.Slot = _colliderCount;
        collider.RegistrationId = ++_nextId;
        _colliders[_colliderCount++] = collider;
        _byLayer.Add(collider);
    }

    /// <summary>Lists the object's registered colliders under its new layer.</summary>
    internal void OnLayerChanged(GameObject obj)
    {
        foreach (Component c in obj.Components)
        {
            if (c is Collider2D { Slot: >= 0 } collider)
            {
                _byLayer.Remove(collider);
                _byLayer.Add(collider);
            }
        }
    }

    internal void Unregister(Collider2D collider)
    {
        int slot = collider.Slot;
        if (slot < 0 || slot >= _colliderCount || _colliders[slot] != collider)
        {
            return;
        }
        _colliders[slot] = null;
        _byLayer.Remove(collider);
        collider.Slot = -1;
        collider.RegistrationId = 0;
        _holes++;
    }

    internal void Step()
    {
        Compact();
        _byLayer.CompactAll();
        Gather();
        FindPairs();
        Dispatch();
    }

    private void Compact()
    {
        if (_holes == 0)
        {
            return;
        }
        // Stable, so slot order stays registration order.
        int kept = 0;
        for (int i = 0; i < _colliderCount; i++)
        {
            Collider2D? c = _colliders[i];
            if (c is not null)
            {
                c.Slot = kept;
                _colliders[kept++] = c;
            }
        }
        Array.Clear(_colliders, kept, _colliderCount - kept);
        _colliderCount = kept;
        _holes = 0;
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
        _slotCount = n;
        _bodiedCount = 0;
        _oversizedCount = 0;
        _gridCount = 0;

        float extentSum = 0f;
        int active = 0;
        for (int i = 0; i < n; i++)
        {
            Collider2D c = _colliders[i]!;
            _flags[i] = 0;
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            WorldShape shape = c.ComputeWorldShape();
            if (!shape.IsFinite)
            {
                continue;
            }
            _shapes[i] = shape;
            byte flags = c.IsTrigger ? (byte)(Active | Trigger) : Active;
            Rigidbody2D? body = c.ResolveBody();
            if (body is not null)
            {
                flags |= HasBody;
                _bodyIndex[i] = _bodiedCount;
                _bodies[_bodiedCount] = body;
                _bodied[_bodiedCount++] = i;
            }
            _flags[i] = flags;
            extentSum += shape.Extents.X > shape.Extents.Y ? shape.Extents.X : shape.Extents.Y;
            active++;
        }
        if (active == 0)
        {
            return;
        }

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
        }
        _pairs.AsSpan(0, _pairCount).Sort(s_byKey);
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
        Collider2D first = _colliders[Math.Min(q, j)]!;
        Collider2D second = _colliders[Math.Max(q, j)]!;
        if (first.GameObject == second.GameObject || (otherHasBody && _bodies[_bodyIndex[q]] == _bodies[_bodyIndex[j]]))
        {
            return;
        }
        if (_pairCount == _pairs.Length)
        {
            Array.Resize(ref _pairs, _pairs.Length * 2);
        }
        _pairs[_pairCount++] = new ContactPair(first, second);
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
