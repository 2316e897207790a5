/*
 * Tests the rules of trigger contacts: which collider pairs report, in which phase, on which frame
 * and in what order, and how scale, offset and shape decide overlap. A typical test places a head
 * with a rigidbody near a food or cover without one, advances the FrameDriver, changes something
 * between steps and compares the events logged by each object's TriggerRecorder. Frames count from
 * 1, so an event's frame tells which step raised it. Later tests cover disabling, templates,
 * destruction and changes made from inside a handler.
 */
using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;
using static Quorlen.Engine.Tests.Physics2D.PhysicsObjects;

namespace Quorlen.Engine.Tests.Physics2D;

public class TriggerContactTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with an
    /// empty world and its own frame count.
    /// </summary>
    private readonly GameEngine _engine = new(seed: 1);
    private readonly FrameDriver _driver;

    public TriggerContactTests() => _driver = new FrameDriver(_engine);

    [Fact]
    public void A_contact_begins_once_stays_every_step_and_ends_once_after_separation()
    {
        CircleCollider2D head = Circle(_engine, "head", Vector2.Zero, 0.5f, body: true);
        CircleCollider2D food = Circle(_engine, "food", new Vector2(0.8f, 0f), 0.5f);

        _driver.Step(3);
        // This puts the centres 5.8 apart, so frame 4 reports End and frames 5 and 6 must add
        // nothing.
        head.MoveTo(new Vector2(-5f, 0f));
        _driver.Step(3);

        TriggerPhase[] expected = [TriggerPhase.Begin, TriggerPhase.Stay, TriggerPhase.Stay, TriggerPhase.End];
        Assert.Equal(expected, head.Recorder().Phases);
        Assert.Equal(expected, food.Recorder().Phases);
        Assert.Equal([1L, 2L, 3L, 4L], head.Recorder().Events.Select(e => e.Frame));
        Assert.All(head.Recorder().Events, e => Assert.Same(food, e.Other));
        Assert.All(food.Recorder().Events, e => Assert.Same(head, e.Other));
    }

    /// <summary>
    /// The pair reports when at least one side is a trigger and at least one side has a rigidbody,
    /// and one collider may supply both. The first three rows each lack one of the two; the other
    /// five meet both.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false, false)]
    [InlineData(false, true, false, false, false)]
    [InlineData(false, true, false, true, false)]
    [InlineData(true, true, false, false, true)]
    [InlineData(false, true, true, false, true)]
    [InlineData(true, false, false, true, true)]
    [InlineData(true, true, true, true, true)]
    [InlineData(false, true, true, true, true)]
    public void A_pair_needs_a_trigger_and_a_rigidbody(bool aTrigger, bool aBody, bool bTrigger, bool bBody, bool pairs)
    {
        CircleCollider2D a = Circle(_engine, "a", Vector2.Zero, 0.5f, aTrigger, aBody);
        CircleCollider2D b = Circle(_engine, "b", new Vector2(0.5f, 0f), 0.5f, bTrigger, bBody);

        _driver.Step(2);

        // Both sides must receive the same phases, whichever of them holds the trigger or the
        // rigidbody.
        TriggerPhase[] expected = pairs ? [TriggerPhase.Begin, TriggerPhase.Stay] : [];
        Assert.Equal(expected, a.Recorder().Phases);
        Assert.Equal(expected, b.Recorder().Phases);
    }

    [Fact]
    public void Colliders_on_one_object_or_under_one_rigidbody_never_pair()
    {
        CircleCollider2D head = Circle(_engine, "head", Vector2.Zero, 1f, body: true);
        var second = head.GameObject.AddComponent<BoxCollider2D>();
        second.IsTrigger = true;
        GameObject child = head.GameObject.CreateChild("child");
        child.AddComponent<TriggerRecorder>();
        var childCollider = child.AddComponent<CircleCollider2D>();
        childCollider.IsTrigger = true;

        _driver.Step(2);

        // Shows that the child really resolved to the head's rigidbody, so the silence below comes
        // from the shared body.
        Assert.Same(head.AttachedRigidbody, childCollider.AttachedRigidbody);
        Assert.Empty(head.Recorder().Events);
        Assert.Empty(child.GetComponent<TriggerRecorder>()!.Events);
    }

    [Fact]
    public void A_rigidbody_on_an_ancestor_makes_a_child_report_to_its_own_object()
    {
        GameObject snake = _engine.CreateObject("snake");
        var body = snake.AddComponent<Rigidbody2D>();
        snake.AddComponent<TriggerRecorder>();
        GameObject head = snake.CreateChild("head");
        // The collider sits 10 units from the rigidbody's object, so contact with the food depends
        // on the child's own place.
        head.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        head.AddComponent<TriggerRecorder>();
        var headCollider = head.AddComponent<CircleCollider2D>();
        headCollider.IsTrigger = true;
        CircleCollider2D food = Circle(_engine, "food", new Vector2(10.5f, 0f), 0.5f);

        _driver.Step();

        Assert.Same(body, headCollider.AttachedRigidbody);
        // The ancestor supplies the rigidbody that lets the pair report, but the event goes to the
        // object that holds the collider.
        Assert.Empty(snake.GetComponent<TriggerRecorder>()!.Events);
        Assert.Equal([(TriggerPhase.Begin, (Collider2D)food)], head.GetComponent<TriggerRecorder>()!.Events.Select(e => (e.Phase, e.Other)));
    }

    [Fact]
    public void A_collider_moved_under_a_rigidbody_starts_reporting_and_stops_when_moved_out()
    {
        GameObject snake = _engine.CreateObject("snake");
        snake.AddComponent<Rigidbody2D>();
        CircleCollider2D piece = Circle(_engine, "piece", new Vector2(3f, 0f), 0.5f);
        CircleCollider2D food = Circle(_engine, "food", new Vector2(3.5f, 0f), 0.5f);

        _driver.Step();
        // The shapes already overlapped in frame 1 without a rigidbody on either side. Gaining one
        // through the parent makes the pair begin in frame 2, and losing it ends the pair in frame
        // 3 although the shapes still overlap.
        piece.Transform.SetParent(snake.Transform);
        _driver.Step();
        piece.Transform.SetParent(null);
        _driver.Step(2);

        Assert.Equal([TriggerPhase.Begin, TriggerPhase.End], food.Recorder().Phases);
        Assert.Equal([2L, 3L], food.Recorder().Events.Select(e => e.Frame));
    }

    [Fact]
    public void A_rigidbody_added_after_the_collider_counts_and_its_removal_ends_the_contact()
    {
        CircleCollider2D food = Circle(_engine, "food", new Vector2(0.5f, 0f), 0.5f);
        GameObject head = _engine.CreateObject("head");
        head.AddComponent<HeadBuilder>();

        _driver.Step();
        var collider = head.GetComponent<CircleCollider2D>()!;
        // HeadBuilder adds the collider before the rigidbody, so this fails if the body is looked
        // up just once, when the collider is added.
        Assert.NotNull(collider.AttachedRigidbody);
        _engine.Destroy(head.GetComponent<Rigidbody2D>()!);
        _driver.Step(2);

        Assert.Null(collider.AttachedRigidbody);
        // Nothing moves or is disabled here, so End can come only from the loss of the rigidbody.
        Assert.Equal([TriggerPhase.Begin, TriggerPhase.End], food.Recorder().Phases);
    }

    [Fact]
    public void Events_follow_registration_order_and_reach_the_earlier_collider_first()
    {
        List<TriggerEvent> log = [];
        // Creation order is foodB, foodA, head, against the order of the names, so sorting by name
        // would fail. The two foods overlap as well, about 0.85 apart with a reach of 1, but have
        // no rigidbody and so form no pair.
        CircleCollider2D foodB = Circle(_engine, "foodB", new Vector2(0f, 0.6f), 0.5f);
        CircleCollider2D foodA = Circle(_engine, "foodA", new Vector2(0.6f, 0f), 0.5f);
        CircleCollider2D head = Circle(_engine, "head", Vector2.Zero, 0.5f, body: true);
        foreach (Collider2D c in new Collider2D[] { foodB, foodA, head })
        {
            // One shared list keeps the order of events across objects, which separate recorders
            // would lose.
            c.Recorder().SharedLog = log;
        }

        _driver.Step();
        foodB.MoveTo(new Vector2(0f, 5f));
        _driver.Step();

        // Pairs come in the order of their earlier collider, and within a pair that collider hears
        // first. In frame 2 the End of foodB still precedes the Stay of foodA, so phases are not
        // grouped.
        Assert.Equal(
            [
                "1: foodB Begin head", "1: head Begin foodB", "1: foodA Begin head", "1: head Begin foodA",
                "2: foodB End head", "2: head End foodB", "2: foodA Stay head", "2: head Stay foodA",
            ],
            log.Select(e => e.ToString()));
    }

    /// <summary>
    /// The food's centre is 2 + scaleX × offsetX and its radius is 0.5 times the larger absolute
    /// scale; contact needs a distance below that radius plus 0.5. Scale 3.2 gives a reach of 2.1
    /// against 2. Scale -2 with offset 0.6 puts the centre at 0.8, while offset -0.6 puts it at
    /// 3.2, beyond the reach of 1.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 1f, false)]
    [InlineData(3.2f, 1f, 0f, 0f, true)]
    [InlineData(1f, 3.2f, 0f, 0f, true)]
    [InlineData(-3.2f, 1f, 0f, 0f, true)]
    [InlineData(1f, 1f, -1.2f, 0f, true)]
    [InlineData(2f, 1f, -0.6f, 0f, true)]
    [InlineData(-2f, 1f, 0.6f, 0f, true)]
    [InlineData(-2f, 1f, -0.6f, 0f, false)]
    public void Scale_and_offset_move_and_size_a_circle(float scaleX, float scaleY, float offsetX, float offsetY, bool overlaps)
    {
        CircleCollider2D head = Circle(_engine, "head", Vector2.Zero, 0.5f, body: true);
        CircleCollider2D food = Circle(_engine, "food", new Vector2(2f, 0f), 0.5f);
        food.Transform.LocalScale = new Vector3(scaleX, scaleY, 1f);
        food.Offset = new Vector2(offsetX, offsetY);

        _driver.Step();

        // After a single step a contact can have logged just its Begin, so a count of one means
        // overlap.
        Assert.Equal(overlaps, head.Recorder().Events.Count == 1);
    }

    /// <summary>
    /// The box's near face is at 2 - 0.5 × |scaleX| and must be closer than the head's radius of
    /// 0.5. Scale 3.2 on X puts it at 0.4; the same scale on Y leaves it at 1.5, where a circle
    /// would have grown in both directions.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(3.2f, 1f, true)]
    [InlineData(1f, 3.2f, false)]
    [InlineData(-3.2f, 0.1f, true)]
    public void A_box_scales_on_each_axis_separately(float scaleX, float scaleY, bool overlaps)
    {
        CircleCollider2D head = Circle(_engine, "head", Vector2.Zero, 0.5f, body: true);
        BoxCollider2D cover = Box(_engine, "cover", new Vector2(2f, 0f), Vector2.One);
        cover.Transform.LocalScale = new Vector3(scaleX, scaleY, 1f);

        _driver.Step();

        Assert.Equal(overlaps, head.Recorder().Events.Count == 1);
    }

    [Fact]
    public void A_parent_scale_reaches_a_child_shape_and_its_offset()
    {
        CircleCollider2D head = Circle(_engine, "head", Vector2.Zero, 0.5f, body: true);
        GameObject parent = _engine.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(4f, 4f, 1f);
        GameObject child = parent.CreateChild("child");
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var food = child.AddComponent<CircleCollider2D>();
        food.IsTrigger = true;
        food.Radius = 0.3f;
        food.Offset = new Vector2(-0.5f, 0f);

        _driver.Step();
        Assert.Empty(head.Recorder().Events);
        // The centre stays put, so the contact that follows can come only from the scaled radius.
        food.Radius = 0.4f;
        _driver.Step();

        // Centre 4 − 2 = 2 away; radius 0.3 × 4 = 1.2 falls short of 1.5, 0.4 × 4 = 1.6 reaches.
        Assert.Equal([TriggerPhase.Begin], head.Recorder().Phases);
    }

    [Fact]
    public void Object_rotation_leaves_a_box_axis_aligned()
    {
        CircleCollider2D head = Circle(_engine, "head", Vector2.Zero, 0.5f, body: true);
        // Unturned, the near face is at 1.2 - 0.5 = 0.7, outside the head's radius of 0.5. Turned
        // by 45° the corner would be at about 1.2 - 0.707 = 0.493, just inside it.
        BoxCollider2D cover = Box(_engine, "cover", new Vector2(1.2f, 0f), Vector2.One);
        // A heading of 45° in the plane; turned with it, the box's corner would reach the head.
        cover.Transform.Rotation = Rotation.LookRotation(new Vector3(1f, 1f, 0f), -Vector3.UnitZ);

        _driver.Step();

        Assert.Empty(head.Recorder().Events);
    }

    /// <summary>
    /// Each shape pairing is tried at exact contact, which must not count, and 0.001 closer, which
    /// must. This fixes the comparison as strict.
    /// </summary>
    [Theory]
    [InlineData("circle", 1f, 0f, false)]
    [InlineData("circle", 0.999f, 0f, true)]
    [InlineData("box", 1f, 0f, false)]
    [InlineData("box", 0.999f, 0.999f, true)]
    [InlineData("corner", 0f, 0f, false)]
    [InlineData("corner", -0.001f, 0f, true)]
    public void Shapes_that_only_touch_do_not_overlap(string shape, float x, float y, bool overlaps)
    {
        Collider2D head;
        Collider2D other;
        switch (shape)
        {
            case "circle":
                head = Circle(_engine, "head", Vector2.Zero, 0.5f, body: true);
                other = Circle(_engine, "food", new Vector2(x, y), 0.5f);
                break;
            case "box":
                head = Box(_engine, "head", Vector2.Zero, Vector2.One, body: true);
                // Boxes must overlap on both axes. At (1, 0) they share an edge on X, so full
                // overlap on Y does not help; at 0.999 on both axes they overlap by a thin corner.
                other = Box(_engine, "cover", new Vector2(x, y), Vector2.One);
                break;
            default:
                // Radius 5 reaches the corner (3, 4) exactly.
                head = Circle(_engine, "head", Vector2.Zero, 5f, body: true);
                // Moving the box by -0.001 brings its corner to (2.999, 4), about 4.9994 from the
                // centre and so within the radius.
                other = Box(_engine, "cover", new Vector2(3.5f + x, 4.5f), Vector2.One);
                break;
        }

        _driver.Step();

        Assert.Equal(overlaps, head.Recorder().Events.Count == 1);
        Assert.Equal(overlaps, other.Recorder().Events.Count == 1);
    }

    /// <summary>
    /// Switching off the collider, its object or an ancestor must have the same effect on the pair.
    /// </summary>
    [Theory]
    [InlineData("collider")]
    [InlineData("object")]
    [InlineData("parent")]
    public void A_disabled_collider_or_inactive_object_is_forgotten_and_begins_anew_when_back(string what)
    {
        CircleCollider2D head = Circle(_engine, "head", Vector2.Zero, 0.5f, body: true);
        GameObject parent = _engine.CreateObject("parent");
        CircleCollider2D food = Circle(_engine, "food", new Vector2(0.5f, 0f), 0.5f);
        food.Transform.SetParent(parent.Transform);
        // Wraps the three switches in one delegate, so the same sequence of steps serves every
        // case.
        Action<bool> set = what switch
        {
            "collider" => on => food.Enabled = on,
            "object" => food.GameObject.SetActive,
            _ => parent.SetActive,
        };

        _driver.Step();
        set(false);
        _driver.Step(2);
        set(true);
        _driver.Step();

        // Frames 2 and 3 bring no End while the food is off, and frame 4 brings a new Begin
        // instead of a Stay, so the old contact was dropped.
        Assert.Equal([TriggerPhase.Begin, TriggerPhase.Begin], head.Recorder().Phases);
        Assert.Equal([1L, 4L], head.Recorder().Events.Select(e => e.Frame));
    }

    [Fact]
    public void A_template_takes_no_part()
    {
        CircleCollider2D head = Circle(_engine, "head", Vector2.Zero, 0.5f, body: true);
        GameObject template = _engine.CreateTemplate("food");
        // The template has a trigger collider and the head has a rigidbody, so nothing but its
        // being a template keeps the two from qualifying as a pair.
        template.AddComponent<CircleCollider2D>().IsTrigger = true;

        _driver.Step();

        Assert.Empty(head.Recorder().Events);
    }

    [Fact]
    public void A_template_copy_keeps_its_collider_settings()
    {
        CircleCollider2D head = Circle(_engine, "head", Vector2.Zero, 0.5f, body: true);
        GameObject template = _engine.CreateTemplate("food");
        var original = template.AddComponent<CircleCollider2D>();
        original.IsTrigger = true;
        original.Radius = 2f;
        original.Offset = new Vector2(-1f, 0f);

        // The copied offset puts the centre at 3 - 1 = 2, within the reach of 2 + 0.5. Were the
        // offset lost, the distance of 3 would exceed that reach.
        GameObject copy = _engine.Instantiate(template, new Vector3(3f, 0f, 0f));
        _driver.Step();

        var copied = copy.GetComponent<CircleCollider2D>()!;
        Assert.Equal((true, 2f, new Vector2(-1f, 0f)), (copied.IsTrigger, copied.Radius, copied.Offset));
        // The event must name the copy's collider, not the template's.
        Assert.Equal([(TriggerPhase.Begin, (Collider2D)copied)], head.Recorder().Events.Select(e => (e.Phase, e.Other)));
    }

    [Fact]
    public void A_destroyed_object_gets_this_steps_events_and_its_pair_ends_without_End()
    {
        CircleCollider2D head = Circle(_engine, "head", Vector2.Zero, 0.5f, body: true);
        CircleCollider2D food = Circle(_engine, "food", new Vector2(0.5f, 0f), 0.5f);
        CircleCollider2D other = Circle(_engine, "other", new Vector2(-0.5f, 0f), 0.5f);
        // Eaten on first contact: the object goes at the frame's end.
        food.Recorder().Reaction = (r, _) => r.Engine.Destroy(r.GameObject);

        _driver.Step(3);

        Assert.True(food.GameObject.IsDestroyed);
        // The food's own Begin still arrives, and the head's pair with the other circle carries on
        // undisturbed. Frame 2 has no End for the food, so code that tracks contacts cannot count
        // on one after a destruction.
        Assert.Equal(["1: head Begin food", "1: head Begin other", "2: head Stay other", "3: head Stay other"], head.Recorder().Events.Select(e => e.ToString()));
        Assert.Equal([TriggerPhase.Begin], food.Recorder().Phases);
    }

    /// <summary>
    /// The head is created first, so it hears of each pair before its partner does, and its handler
    /// runs while events of the same step are still waiting. Disabling either collider there must
    /// cancel the waiting events that involve it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_disabled_by_a_handler_gets_no_further_events_in_that_step(bool disableHead)
    {
        CircleCollider2D head = Circle(_engine, "head", Vector2.Zero, 0.5f, body: true);
        CircleCollider2D first = Circle(_engine, "first", new Vector2(0.5f, 0f), 0.5f);
        CircleCollider2D second = Circle(_engine, "second", new Vector2(-0.5f, 0f), 0.5f);
        Collider2D victim = disableHead ? head : first;
        head.Recorder().Reaction = (_, e) =>
        {
            // Acts on the first circle alone, so the event about the second one does not trigger
            // the change.
            if (e.Other == first)
            {
                victim.Enabled = false;
            }
        };

        _driver.Step(2);

        Assert.Equal(["1: head Begin first"], head.Recorder().Events.Take(1).Select(e => e.ToString()));
        // Holds in both cases: the pair is broken after the head's call and before the partner's,
        // whichever of the two was disabled.
        Assert.Empty(first.Recorder().Events);
        if (disableHead)
        {
            // The second pair is dropped too, since the head belongs to it, and the next step
            // brings no End for either pair.
            Assert.Single(head.Recorder().Events);
            Assert.Empty(second.Recorder().Events);
        }
        else
        {
            // Disabling the first circle leaves the second pair intact, so it begins in frame 1
            // and stays in frame 2 as usual.
            Assert.Equal(["1: head Begin second", "2: head Stay second"], head.Recorder().Events.Skip(1).Select(e => e.ToString()));
            Assert.Equal([TriggerPhase.Begin, TriggerPhase.Stay], second.Recorder().Phases);
        }
    }

    /// <summary>Adds the collider first and the rigidbody second, in one Awake.</summary>
    private sealed class HeadBuilder : Component
    {
        protected override void Awake()
        {
            GameObject.AddComponent<CircleCollider2D>().IsTrigger = true;
            GameObject.AddComponent<Rigidbody2D>();
        }
    }
}
