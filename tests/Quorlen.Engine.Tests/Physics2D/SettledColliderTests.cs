/*
 * Tests that a collider the world has set aside as settled still reacts to changes in place, size,
 * parent, trigger flag, rigidbody, enabled state and existence. Each test steps the world
 * StillSteps times to let the colliders settle, makes one kind of change, steps again and compares
 * the recorded phases. The last test covers the reverse rule: writing equal values must leave the
 * collider settled, which it reads from SettledIndex, where zero or more means settled.
 */
using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;
using static Quorlen.Engine.Tests.Physics2D.PhysicsObjects;

namespace Quorlen.Engine.Tests.Physics2D;

/// <summary>A collider that kept still for a few steps is kept aside by the world; every later change must still be seen.</summary>
public class SettledColliderTests
{
    /// <summary>
    /// Must be at least as many steps as the world needs to settle a collider; the last test
    /// asserts that this number is enough.
    /// </summary>
    private const int StillSteps = 3;

    private readonly GameEngine _engine = new(seed: 2);
    private readonly FrameDriver _driver;

    public SettledColliderTests() => _driver = new FrameDriver(_engine);

    [Theory]
    [InlineData("moved")]
    [InlineData("grown")]
    [InlineData("scaled")]
    [InlineData("offset")]
    [InlineData("reparented")]
    [InlineData("made a trigger")]
    [InlineData("given a rigidbody")]
    public void A_still_collider_changed_into_contact_begins_at_the_next_step(string change)
    {
        // These two cases start with the missing ingredient absent on both sides: no trigger at
        // all, or no rigidbody at all. The overlap set up later then stays silent until the change
        // supplies it.
        bool triggers = change != "made a trigger";
        bool headBody = change != "given a rigidbody";
        CircleCollider2D head = Circle(_engine, "head", Vector2.Zero, 0.5f, trigger: triggers, body: headBody);
        CircleCollider2D food = Circle(_engine, "food", new Vector2(5f, 0f), 0.5f, trigger: triggers);
        GameObject parent = _engine.CreateObject("parent");
        parent.Transform.Position = new Vector3(-5f, 0f, 0f);

        _driver.Step(StillSteps);
        switch (change)
        {
            case "moved":
                // The radii sum to 1, so contact needs centres closer than that, and the food
                // starts 5 away. Moving leaves 0.5 between them; growing or scaling gives a reach
                // of 5.5.
                food.MoveTo(new Vector2(0.5f, 0f));
                break;
            case "grown":
                food.Radius = 5f;
                break;
            case "scaled":
                food.Transform.LocalScale = new Vector3(10f, 10f, 1f);
                break;
            case "offset":
                food.Offset = new Vector2(-4.5f, 0f);
                break;
            case "reparented":
                // Without keepWorld the local position (5, 0) is kept under a parent at (-5, 0),
                // which puts the food on the head.
                food.Transform.SetParent(parent.Transform, keepWorld: false);
                break;
            case "made a trigger":
                food.Radius = 5f;
                // Growing the food is itself a change, so it needs time to settle again; otherwise
                // the trigger flag would be set on a collider that is not settled.
                _driver.Step(StillSteps);
                food.IsTrigger = true;
                break;
            default:
                food.Radius = 5f;
                _driver.Step(StillSteps);
                food.GameObject.AddComponent<Rigidbody2D>();
                break;
        }
        _driver.Step();

        Assert.Equal([TriggerPhase.Begin], food.Recorder().Phases);
        // The phase alone would not show when contact began; the frame must be that of the step
        // just run.
        Assert.Equal([_engine.Time.FrameCount], food.Recorder().Events.Select(e => e.Frame));
    }

    [Fact]
    public void A_still_collider_moved_away_ends_its_contact()
    {
        CircleCollider2D head = Circle(_engine, "head", Vector2.Zero, 0.5f, body: true);
        CircleCollider2D food = Circle(_engine, "food", new Vector2(0.5f, 0f), 0.5f);

        _driver.Step(StillSteps);
        food.MoveTo(new Vector2(5f, 0f));
        _driver.Step(2);

        // Three steps in contact give Begin and two Stays. The first step after the move gives End
        // and the second adds nothing.
        Assert.Equal([TriggerPhase.Begin, TriggerPhase.Stay, TriggerPhase.Stay, TriggerPhase.End], head.Recorder().Phases);
    }

    [Fact]
    public void A_still_collider_disabled_is_forgotten_begins_anew_when_back_and_is_gone_once_destroyed()
    {
        CircleCollider2D head = Circle(_engine, "head", Vector2.Zero, 0.5f, body: true);
        CircleCollider2D food = Circle(_engine, "food", new Vector2(0.5f, 0f), 0.5f);

        _driver.Step(StillSteps);
        food.Enabled = false;
        _driver.Step();
        food.Enabled = true;
        _driver.Step(StillSteps);
        _engine.Destroy(food.GameObject);
        _driver.Step(2);

        // Disabling brings no End, and enabling starts over with Begin. The fourth phase of that
        // second run is one more Stay after Destroy, since the object goes at the frame's end; the
        // last step then adds nothing.
        Assert.Equal(
            [TriggerPhase.Begin, TriggerPhase.Stay, TriggerPhase.Stay, TriggerPhase.Begin, TriggerPhase.Stay, TriggerPhase.Stay, TriggerPhase.Stay],
            head.Recorder().Phases);
    }

    [Fact]
    public void A_still_collider_given_the_same_shape_and_place_every_frame_stays_settled()
    {
        CircleCollider2D food = Circle(_engine, "food", new Vector2(3f, 0f), 0.5f);
        _driver.Step(StillSteps);
        Assert.True(food.SettledIndex >= 0, "a collider still for a few steps was not kept aside");

        for (int i = 0; i < StillSteps; i++)
        {
            // Game code writes these each frame whether or not they changed.
            food.Radius = 0.5f;
            food.Offset = food.Offset;
            food.IsTrigger = food.IsTrigger;
            food.Transform.Position = food.Transform.Position;
            food.Transform.LocalScale = food.Transform.LocalScale;
            // Checked before the step, so a write that unsettled the collider is caught at once.
            Assert.True(food.SettledIndex >= 0, "writing the same values unsettled it");
            _driver.Step();
        }
    }
}
