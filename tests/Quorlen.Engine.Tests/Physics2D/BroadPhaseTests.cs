/*
 * Compares the physics world's trigger events and circle sweeps on random scenes with answers
 * worked out separately from ReferenceShape. One test changes the scene between steps and holds
 * the logged events against BruteForcePairs; the other samples the path of each sweep.
 * AddRandomCollider fills the shared lists and points each recorder at _log, and Mutate keeps
 * _bodies in step with the engine. Pairs are named by positions in _colliders, so dead colliders
 * stay in that list and are filtered out by IsLive.
 */
using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;
using static Quorlen.Engine.Tests.Physics2D.PhysicsObjects;

namespace Quorlen.Engine.Tests.Physics2D;

/// <summary>Random scenes checked against brute force, so the broad phase cannot quietly miss anything.</summary>
public class BroadPhaseTests
{
    private readonly GameEngine _engine = new(seed: 3);
    /// <summary>
    /// The fixed seed gives the same scenes on each run, so a failure can be repeated. Adding or
    /// moving one random draw changes everything drawn after it, including the totals checked at
    /// the end of each test.
    /// </summary>
    private readonly Random _random = new(20_251_223);
    private readonly List<Collider2D> _colliders = [];
    /// <summary>
    /// The position of each collider in _colliders; Touches and Alive use it to get from a key back
    /// to the colliders.
    /// </summary>
    private readonly Dictionary<Collider2D, int> _index = [];
    private readonly Dictionary<Collider2D, Rigidbody2D> _bodies = [];
    private readonly List<TriggerEvent> _log = [];

    [Fact]
    public void Step_after_step_the_contacts_are_exactly_the_overlapping_pairs()
    {
        for (int i = 0; i < 1000; i++)
        {
            AddRandomCollider();
        }
        var driver = new FrameDriver(_engine);
        HashSet<(int, int)> previous = [];
        int checkedPairs = 0;

        for (int round = 0; round < 12; round++)
        {
            // Round 0 checks the scene as it was built. Later rounds change it first and remember
            // which colliders were switched on or off.
            HashSet<Collider2D> reset = round == 0 ? [] : Mutate();
            // Cleared after the changes and right before the step, so the log holds only what this
            // step reports.
            _log.Clear();
            driver.Step();

            HashSet<(int, int)> expected = BruteForcePairs();
            Dictionary<(int, int), List<TriggerEvent>> seen = [];
            foreach (TriggerEvent e in _log)
            {
                (int, int) key = Key(e.Receiver.GetComponent<Collider2D>()!, e.Other);
                // Events are grouped by unordered pair, so what A hears about B and what B hears
                // about A land in the same list.
                if (!seen.TryGetValue(key, out List<TriggerEvent>? events))
                {
                    seen[key] = events = [];
                }
                events.Add(e);
            }
            // Every event reaches both objects, in the same phase.
            foreach (List<TriggerEvent> events in seen.Values)
            {
                Assert.Equal(2, events.Count);
                Assert.Equal(events[0].Phase, events[1].Phase);
                Assert.NotSame(events[0].Receiver, events[1].Receiver);
            }
            // Begin and Stay both mean that the pair touches now. Looking at the first event is
            // enough, because the loop above has shown that both have the same phase.
            HashSet<(int, int)> present = [.. seen.Where(p => p.Value[0].Phase != TriggerPhase.End).Select(p => p.Key)];
            Assert.Equal(expected.Order(), present.Order());
            foreach ((int, int) key in expected)
            {
                // A pair carried over from the last round must report Stay and a new one Begin. In
                // round 0 previous is empty, so all pairs must begin.
                bool lasting = previous.Contains(key) && !Touches(reset, key);
                Assert.Equal(lasting ? TriggerPhase.Stay : TriggerPhase.Begin, seen[key][0].Phase);
            }
            // End is due in this step when two live colliders moved apart, or when their pair lost
            // its trigger or its body. A pair lost because one side was switched off must not show
            // up among the ended ones.
            HashSet<(int, int)> ended = [.. previous.Where(k => !expected.Contains(k) && !Touches(reset, k) && Alive(k))];
            Assert.Equal(ended.Order(), seen.Where(p => p.Value[0].Phase == TriggerPhase.End).Select(p => p.Key).Order());
            previous = expected;
            // A pair is counted once per round, so one that lasts adds to the total again each
            // time.
            checkedPairs += expected.Count;
        }

        // Enough contacts of every kind to mean something: grid pairs and oversized ones.
        Assert.True(checkedPairs > 3000, $"Only {checkedPairs} pairs.");
    }

    [Fact]
    public void Random_sweeps_agree_with_the_geometry()
    {
        for (int i = 0; i < 400; i++)
        {
            AddRandomCollider();
        }
        List<RaycastHit2D> hits = [];
        int hitCount = 0;

        for (int sweep = 0; sweep < 150; sweep++)
        {
            var origin = new Vector2(Range(-45f, 45f), Range(-45f, 45f));
            // Every fifth sweep has radius zero and is a plain ray.
            float radius = sweep % 5 == 0 ? 0f : Range(0f, 4f);
            float angle = Range(0f, MathF.Tau);
            // The direction gets a random length on purpose: distances must come out in world
            // units and not as multiples of that length.
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Range(0.1f, 10f);
            float limit = sweep % 3 == 0 ? Range(0f, 60f) : float.PositiveInfinity;
            World.CircleCastAll(origin, radius, direction, hits, limit);
            hitCount += hits.Count;

            Vector2 unit = Vector2.Normalize(direction);
            // ToDictionary throws on a repeated key, so this also proves that no collider is
            // reported twice by one sweep.
            Dictionary<Collider2D, RaycastHit2D> byCollider = hits.ToDictionary(h => h.Collider);
            for (int i = 1; i < hits.Count; i++)
            {
                Assert.True(hits[i - 1].Distance <= hits[i].Distance);
            }
            foreach (Collider2D c in _colliders.Where(IsLive))
            {
                ReferenceShape shape = ReferenceShape.Of(c);
                // Sample, in steps of 0.05, the stretch of the sweep where it could touch the shape, up to
                // the contact if there is one: the circle must stay clear of the shape there.
                double along = ((shape.X - origin.X) * unit.X) + ((shape.Y - origin.Y) * unit.Y);
                // Further than this from that spot, the circle cannot touch the shape. Extents of
                // 3 and 4 with a radius of 1 give 5 + 1 + 0.1 = 6.1.
                double reach = Math.Sqrt((shape.ExtentX * shape.ExtentX) + (shape.ExtentY * shape.ExtentY)) + radius + 0.1;
                double end = Math.Min(along + reach, byCollider.TryGetValue(c, out RaycastHit2D hit) ? hit.Distance : limit);
                for (double s = Math.Max(0, along - reach); s < end - 1e-3; s += 0.05)
                {
                    Assert.True(shape.Gap(origin.X + (unit.X * s), origin.Y + (unit.Y * s)) > radius - 1e-3, $"{c.Name} missed at {s}.");
                }
                // For a collider that was not hit, the samples above are the whole check.
                if (!byCollider.ContainsKey(c))
                {
                    continue;
                }
                Assert.True(hit.Distance <= limit);
                // The reported centre must lie on the sweep at the reported distance. There the
                // circle must reach the shape, and the contact point must lie on the shape itself.
                Assert.True(Vector2.Distance(origin + (unit * hit.Distance), hit.Centroid) < 1e-3f);
                Assert.True(shape.Gap(hit.Centroid.X, hit.Centroid.Y) <= radius + 1e-3);
                Assert.True(shape.Gap(hit.Point.X, hit.Point.Y) < 1e-3);
                // At distance zero the circle may already overlap the shape, so its centre can be
                // nearer than the radius. Only a contact met on the way has to be exactly one
                // radius off.
                if (hit.Distance > 0f)
                {
                    Assert.Equal(radius, Vector2.Distance(hit.Centroid, hit.Point), 1e-3f);
                    Assert.True(shape.Gap(hit.Centroid.X, hit.Centroid.Y) > radius - 1e-3);
                }
            }
        }

        Assert.True(hitCount > 500, $"Only {hitCount} hits.");
    }

    private PhysicsWorld2D World => _engine.Physics2D;

    private static bool IsLive(Collider2D c) => c.Enabled && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed;

    /// <summary>
    /// The smaller index comes first, so (7, 3) and (3, 7) are both the key (3, 7).
    /// </summary>
    private (int, int) Key(Collider2D a, Collider2D b) => (Math.Min(_index[a], _index[b]), Math.Max(_index[a], _index[b]));

    private bool Touches(HashSet<Collider2D> reset, (int A, int B) key) =>
        reset.Contains(_colliders[key.A]) || reset.Contains(_colliders[key.B]);

    private bool Alive((int A, int B) key) => IsLive(_colliders[key.A]) && IsLive(_colliders[key.B]);

    private HashSet<(int, int)> BruteForcePairs()
    {
        List<(Collider2D Collider, ReferenceShape Shape, bool Body)> live =
            [.. _colliders.Where(IsLive).Select(c => (c, ReferenceShape.Of(c), _bodies.ContainsKey(c)))];
        HashSet<(int, int)> pairs = [];
        for (int i = 0; i < live.Count; i++)
        {
            for (int j = i + 1; j < live.Count; j++)
            {
                (Collider2D a, ReferenceShape sa, bool ba) = live[i];
                (Collider2D b, ReferenceShape sb, bool bb) = live[j];
                // A pair counts when at least one side is a trigger, at least one has a body and
                // the shapes overlap. Two overlapping circles without bodies are therefore no
                // contact.
                if ((a.IsTrigger || b.IsTrigger) && (ba || bb) && sa.Overlaps(sb))
                {
                    pairs.Add(Key(a, b));
                }
            }
        }
        return pairs;
    }

    /// <summary>Moves, resizes, toggles and adds colliders; returns those that were disabled or enabled.</summary>
    private HashSet<Collider2D> Mutate()
    {
        HashSet<Collider2D> reset = [];
        foreach (Collider2D c in _colliders.ToArray())
        {
            // One roll allows at most one change: 8% jump, 2% flip Enabled, 1% flip the object's
            // active state, 1% change size, 0.5% flip the trigger flag and 0.5% gain or lose a
            // body. The other 87% get none.
            double roll = _random.NextDouble();
            if (_bodies.ContainsKey(c))
            {
                // Colliders with a body drift by up to 3 each round, whatever the roll then
                // brings.
                c.MoveTo(new Vector2(c.Transform.Position.X, c.Transform.Position.Y) + RandomInDisc(3f));
            }
            if (roll < 0.08)
            {
                c.MoveTo(RandomInDisc(40f));
            }
            else if (roll < 0.10)
            {
                c.Enabled = !c.Enabled;
                reset.Add(c);
            }
            else if (roll < 0.11)
            {
                c.GameObject.SetActive(!c.GameObject.ActiveSelf);
                reset.Add(c);
            }
            else if (roll < 0.12)
            {
                if (c is CircleCollider2D circle)
                {
                    circle.Radius *= Range(0.5f, 3f);
                }
                else
                {
                    var box = (BoxCollider2D)c;
                    box.Size *= new Vector2(Range(0.5f, 3f), Range(0.5f, 3f));
                }
            }
            else if (roll < 0.125)
            {
                c.IsTrigger = !c.IsTrigger;
            }
            else if (roll < 0.13)
            {
                // _bodies changes together with the engine, because BruteForcePairs reads from it
                // which colliders have a body.
                if (_bodies.Remove(c, out Rigidbody2D? body))
                {
                    _engine.Destroy(body);
                }
                else
                {
                    _bodies[c] = c.GameObject.AddComponent<Rigidbody2D>();
                }
            }
        }
        // Eleven of the twelve rounds come through here, so the 1000 colliders grow to 1110.
        for (int i = 0; i < 10; i++)
        {
            AddRandomCollider();
        }
        return reset;
    }

    private Vector2 RandomInDisc(float radius)
    {
        // The square root spreads the points evenly over the area; without it they would crowd
        // round the centre. With radius 40, a draw of 0.25 gives 20, the circle that holds a
        // quarter of the area.
        float r = radius * MathF.Sqrt((float)_random.NextDouble());
        float angle = Range(0f, MathF.Tau);
        return new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
    }

    private float Range(float min, float max) => min + ((float)_random.NextDouble() * (max - min));

    private void AddRandomCollider()
    {
        int n = _colliders.Count;
        // Every fifth collider goes into a small, dense disc round (10, -10), where overlaps are
        // frequent; the rest spread over a disc of radius 40.
        Vector2 at = n % 5 == 0
            ? RandomInDisc(5f) + new Vector2(10f, -10f)
            : RandomInDisc(40f);
        if (n % 97 == 0)
        {
            // A far-off cluster, well away from the grid's middle.
            at += new Vector2(5000f, -3000f);
        }
        Collider2D c;
        bool body;
        // The number alone decides the kind, and the first match wins: 740 divides by both 20 and
        // 37 and becomes a head. These always get a body, and every eightieth number is solid
        // instead of a trigger.
        if (n % 20 == 0)
        {
            c = Circle(_engine, $"head{n}", at, Range(0.4f, 1.2f), trigger: n % 80 != 0);
            body = true;
        }
        else if (n % 37 == 0)
        {
            c = Box(_engine, $"cover{n}", at, new Vector2(Range(1f, 80f), Range(1f, 80f)));
            body = n % 3 == 0;
        }
        else if (n % 11 == 0)
        {
            c = Box(_engine, $"box{n}", at, new Vector2(Range(0.5f, 4f), Range(0.5f, 4f)), trigger: n % 2 == 0);
            body = n % 4 == 0;
        }
        else
        {
            c = Circle(_engine, $"food{n}", at, Range(0.3f, 0.8f), trigger: n % 13 != 0);
            body = false;
        }
        if (body)
        {
            _bodies[c] = c.GameObject.AddComponent<Rigidbody2D>();
        }
        if (n % 7 == 0)
        {
            // The scale may be negative or close to zero, so mirrored and very thin shapes are
            // covered too.
            c.Transform.LocalScale = new Vector3(Range(-2f, 2f), Range(-2f, 2f), 1f);
        }
        if (n % 9 == 0)
        {
            c.Offset = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
        }
        c.Recorder().SharedLog = _log;
        // n was read before the list grew, so it is exactly the position that Add gives the
        // collider.
        _index[c] = n;
        _colliders.Add(c);
    }
}
