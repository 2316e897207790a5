/*
 * Drives the gaze pointer frame by frame through a GazeScene and checks when a look turns into
 * hover, dwell and click. The tests turn the head, step a counted number of frames, then read the
 * pointer's state and the events that the widgets recorded. The frame counts follow from the
 * scene's quarter-second default frame: after MoveGazeOnto, the first step meets the widget, the
 * eleventh launches the click and the fourteenth delivers it. Changing the default frame time or
 * the dwell length therefore means recounting the steps.
 */
using System.Numerics;
using GazeInput;
using Quorlen.Engine.Physics3D;
using Quorlen.Engine.UI;

namespace Quorlen.Client.Tests.Gaze;

public sealed class GazePointerTests
{
    // Frame 1 looks at nothing; in frame 2 the gaze meets the widget, and hover begins in frame 3.
    [Theory]
    [InlineData(0.25f, 12)]
    [InlineData(0.5f, 8)]
    public void A_steady_look_clicks_once_the_dwell_exceeds_two_seconds_with_the_events_at_four_frame_ends(float dt, int launch)
    {
        using var scene = new GazeScene(dt);
        scene.MoveGazeOnto("A");

        // MoveGazeOnto has already used frame 1, so at 0.25 s this runs frames 2 to 10. Hover adds
        // time in frames 3 to 10, and 8 × 0.25 is exactly 2; at 0.5 s, frames 3 to 6 give the same
        // sum.
        scene.Step(launch - 3);
        Assert.Equal(2f, scene.Pointer.lookTime);
        // Exactly two seconds looked at is not yet enough.
        scene.Step();
        Assert.Equal(["3:select"], scene.A.Events);
        Assert.False(scene.Pointer.clicking);

        scene.Step(5);
        Assert.Equal(
            ["3:select", $"{launch}:deselect", $"{launch + 1}:down", $"{launch + 2}:up", $"{launch + 3}:click", $"{launch + 4}:select"],
            scene.A.Events);
        Assert.False(scene.Pointer.clicking);
    }

    [Theory]
    [InlineData("B", new[] { "down", "up", "click" })]
    [InlineData("nothing", new string[0])]
    public void Looking_away_during_the_click_sends_the_rest_to_whatever_the_gaze_is_on(string target, string[] toTarget)
    {
        using var scene = new GazeScene();
        scene.MoveGazeOnto("A");
        // This ends on frame 12, the launch frame, where only the deselect has been sent. The
        // remaining down, up and click take one frame each.
        scene.Step(11);
        Assert.True(scene.Pointer.clicking);

        scene.LookAt(target);
        scene.Step(3);

        Assert.Equal(["select", "deselect"], Names(scene.A.Events));
        Assert.Equal(toTarget, Names(scene.B.Events));
        Assert.False(scene.Pointer.clicking);
    }

    [Fact]
    public void A_collider_without_an_item_forgets_the_last_item_without_a_deselect_and_the_dwell_starts_afresh()
    {
        using var scene = new GazeScene();
        scene.MoveGazeOnto("A");
        // Five hover frames of 0.25 s give 1.25 s, a dwell that is under way but not complete.
        scene.Step(6);
        Assert.True(scene.Pointer.lookTime > 1f);

        scene.LookAt("Bare");
        scene.Step();
        Assert.Null(scene.Pointer.CurrentInteractible);
        Assert.Null(scene.Pointer._LastInteractible);
        Assert.True(scene.A.IsSelected);
        Assert.Equal(["select"], Names(scene.A.Events));

        scene.LookAt("A");
        scene.Step();
        Assert.Equal(0f, scene.Pointer.lookTime);
        // A full dwell again from here: hover from the next frame, the click launched 10 frames later.
        scene.Step(9);
        Assert.False(scene.Pointer.clicking);
        scene.Step();
        Assert.True(scene.Pointer.clicking);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_widget_under_a_still_gaze_is_not_dwelled_on_until_the_gaze_has_left_it_and_come_back(bool appearsLater)
    {
        using var scene = new GazeScene();
        scene.LookAt("A");
        if (appearsLater)
        {
            // The widget is absent while the gaze already points at its place, so it turns up
            // under a head that has not moved.
            scene.A.GameObject.SetActive(false);
            scene.Step(4);
            scene.A.GameObject.SetActive(true);
        }

        scene.Step(40);
        // Distinct keeps the first of each name in order, so a repeated select does not matter
        // here, while any other event would fail.
        Assert.Equal(["select"], Names(scene.A.Events).Distinct());
        Assert.Equal(0f, scene.Pointer.lookTime);

        scene.MoveGazeOnto("A");
        scene.Step(14);
        Assert.Equal(["select", "deselect", "down", "up", "click"], Names(scene.A.Events).Distinct());
    }

    [Fact]
    public void A_gaze_that_creeps_onto_a_widget_however_slowly_dwells_on_it()
    {
        using var scene = new GazeScene();
        // A's left edge lies at x = -1.5; a step of 0.0005 at 2 units away turns the head by 0.014 degrees.
        for (float x = -1.52f; x < -1.45f; x += 0.0005f)
        {
            // About 40 of these steps pass before the edge and 100 after it. A pointer that wanted
            // a large turn within a single frame would never start the dwell.
            scene.LookAt(new Vector3(x, 0f, 2f));
            scene.Step();
        }

        scene.Step(14);
        Assert.Contains("click", Names(scene.A.Events));
    }

    [Fact]
    public void The_options_of_an_opened_dropdown_become_gaze_targets_in_the_next_frame()
    {
        using var scene = new GazeScene();
        Dropdown dropdown = scene.Widget<Dropdown>("Choice", new Vector2(0f, 60f));
        // One frame lets the marking pass find the dropdown, which Widget does not mark by hand as
        // it does a GazeWidget.
        scene.Step();
        Assert.NotNull(dropdown.GetComponent<VRInteractiveItem>());

        // What an opened dropdown puts under itself: a list with one toggle per option.
        var list = dropdown.GameObject.CreateChild(VRInteractiveItem.DropdownListName);
        list.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, 50f);
        Toggle option = scene.Widget<Toggle>("Option", new Vector2(100f, 0f), list);
        // Shows that the mark comes from the frame that follows and not from adding the toggle.
        Assert.Null(option.GetComponent<VRInteractiveItem>());
        scene.Step();

        Assert.NotNull(option.GetComponent<VRInteractiveItem>());
        Assert.NotNull(option.GetComponent<BoxCollider>());
        // The list hangs 100 units right of the dropdown, which sits 60 above the centre: world (1, 0.6, 2).
        scene.LookAt(new Vector3(1f, 0.6f, 2f));
        // The gaze was between the widgets until now, so turning onto the option counts as moving
        // onto it, and 15 frames cover the 14 that a click needs.
        scene.Step(15);
        Assert.True(option.IsOn);
    }

    [Fact]
    public void With_dwell_clicking_off_only_a_press_clicks_and_the_fill_stays_hidden()
    {
        using var scene = new GazeScene();
        scene.Pointer.autoClick = false;
        scene.LookAt("A");
        scene.Step(20);
        Assert.Equal(["select"], Names(scene.A.Events));
        Assert.False(scene.Pointer.crosshairFillObj!.ActiveSelf && scene.Pointer.lookTime > 0f);

        scene.Pointer.cardboardTrigger = true;
        // The press launches the click without a dwell: the deselect falls in this frame, and
        // down, up and click in the next three. The hover that would select the widget again comes
        // one frame after the last step.
        scene.Step();
        scene.Pointer.cardboardTrigger = false;
        scene.Step(3);
        Assert.Equal(["select", "deselect", "down", "up", "click"], Names(scene.A.Events));
    }

    [Fact]
    public void A_ray_that_hits_nothing_leaves_the_cursor_in_front_of_the_head_facing_it()
    {
        using var scene = new GazeScene();
        scene.LookAt("nothing");
        scene.Step(2);

        Assert.NotNull(scene.Pointer.cursor);
        Assert.True(scene.Pointer.cursor.ActiveInHierarchy);
        // The position is local: the head is turned straight up here, yet the offset is still one
        // unit along z.
        Assert.Equal(new Vector3(0f, 0f, 1f), scene.Pointer.cursor.Transform.LocalPosition);
        Assert.Equal(scene.Head.Transform.Rotation, scene.Pointer.cursor.Transform.Rotation);
        Assert.False(scene.Pointer.crosshairFillObj!.ActiveSelf);
    }

    [Fact]
    public void A_second_pointer_switches_itself_off()
    {
        using var scene = new GazeScene();
        scene.Step();
        VREventSystem second = scene.Engine.CreateObject("Second").AddComponent<VREventSystem>();

        // No frame is stepped after the second pointer is added, so it has to switch itself off
        // while being added.
        Assert.False(second.Enabled);
        Assert.Same(scene.Pointer, VREventSystem.GetCurrent());
    }

    /// <summary>
    /// Drops the frame number, so "12:deselect" becomes "deselect" and a test can compare the order
    /// of events alone.
    /// </summary>
    private static string[] Names(List<string> events) => [.. events.Select(e => e[(e.IndexOf(':') + 1)..])];
}
