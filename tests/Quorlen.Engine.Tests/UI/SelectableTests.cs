/*
 * Checks the rules widgets share: when they take clicks, presses and selection, and how the
 * keyboard moves between them. Events are sent straight to an object through the event system, so
 * there is no hit test and it does not matter that the widgets lie on top of each other at the
 * same default rectangle. The event system holds a single current selection, and the tests compare
 * it with the IsSelected flag on the widgets, since the two must agree.
 */
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

public sealed class SelectableTests : UiTest
{
    /// <summary>
    /// Either flag being off is enough to block the click. The return value must match what
    /// happened: true when the click reached the button, false when it was refused.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void A_button_clicks_only_while_interactable_and_enabled(bool interactable, bool enabled, int expected)
    {
        Button button = Widget<Button>("button");
        int clicks = 0;
        button.Clicked += () => clicks++;
        button.Interactable = interactable;
        button.Enabled = enabled;

        bool delivered = Events.SendPointerClick(button.GameObject);

        Assert.Equal(expected, clicks);
        Assert.Equal(expected == 1, delivered);
    }

    /// <summary>
    /// The refusal is silent for selection, which leaves CurrentSelected null, and reported as
    /// false for the press. No flag on the button may change in either case.
    /// </summary>
    [Fact]
    public void A_non_interactable_widget_cannot_be_selected_or_pressed()
    {
        Button button = Widget<Button>("button");
        button.Interactable = false;

        Events.SetSelected(button.GameObject);
        bool down = Events.SendPointerDown(button.GameObject);

        Assert.Null(Events.CurrentSelected);
        Assert.False(button.IsSelected);
        Assert.False(down);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Selecting_another_widget_deselects_the_previous_one()
    {
        Button first = Widget<Button>("first");
        Button second = Widget<Button>("second");

        Events.SetSelected(first.GameObject);
        Events.SetSelected(second.GameObject);

        Assert.Same(second.GameObject, Events.CurrentSelected);
        Assert.False(first.IsSelected);
        Assert.True(second.IsSelected);
    }

    [Fact]
    public void Selecting_nothing_clears_the_selection()
    {
        Button button = Widget<Button>("button");
        Events.SetSelected(button.GameObject);

        Events.SetSelected(null);

        Assert.Null(Events.CurrentSelected);
        Assert.False(button.IsSelected);
    }

    [Fact]
    public void A_selected_widget_that_is_deactivated_loses_the_selection_next_frame()
    {
        Button button = Widget<Button>("button");
        Events.SetSelected(button.GameObject);

        button.GameObject.SetActive(false);
        // Runs the frame in which the event system drops a selection whose object is no longer
        // active; the button's own flag must be cleared along with it.
        Step();

        Assert.Null(Events.CurrentSelected);
        Assert.False(button.IsSelected);
    }

    /// <summary>
    /// An object with no widget is a valid target: the call returns false and does not throw.
    /// </summary>
    [Fact]
    public void Sending_to_an_object_without_a_widget_delivers_nothing()
    {
        Assert.False(Events.SendPointerClick(Engine.CreateObject("plain")));
    }

    /// <summary>
    /// The order is a, b, c, with "skipped" passed over between b and c. From c, Tab wraps round to
    /// a.
    /// </summary>
    [Theory]
    [InlineData(0, "b")]
    [InlineData(1, "c")]
    [InlineData(2, "a")]
    public void Tab_moves_to_the_next_interactable_widget_in_creation_order(int startIndex, string expected)
    {
        Button[] buttons = [Widget<Button>("a"), Widget<Button>("b"), Widget<Button>("skipped"), Widget<Button>("c")];
        buttons[2].Interactable = false;
        // Leaves out the non-interactable button, so startIndex counts the widgets Tab can reach:
        // index 2 is "c", not "skipped".
        Button[] reachable = [buttons[0], buttons[1], buttons[3]];
        Events.SetSelected(reachable[startIndex].GameObject);

        Events.SendNavigationKey(NavigationKey.Tab);

        Assert.Equal(expected, Events.CurrentSelected?.Name);
        Assert.False(reachable[startIndex].IsSelected);
    }

    [Fact]
    public void Tab_without_a_selection_selects_the_first_widget_and_shift_tab_the_last()
    {
        Widget<Button>("a");
        Widget<Button>("b");

        Events.SendNavigationKey(NavigationKey.Tab);
        string? afterTab = Events.CurrentSelected?.Name;
        // Clears what Tab selected, so that Shift+Tab also starts from no selection and has to
        // pick the last widget by itself.
        Events.SetSelected(null);
        Events.SendNavigationKey(NavigationKey.ShiftTab);

        Assert.Equal("a", afterTab);
        Assert.Equal("b", Events.CurrentSelected?.Name);
    }

    [Fact]
    public void Enter_clicks_the_selected_button_only()
    {
        Button selected = Widget<Button>("selected");
        Button other = Widget<Button>("other");
        int selectedClicks = 0;
        int otherClicks = 0;
        selected.Clicked += () => selectedClicks++;
        other.Clicked += () => otherClicks++;

        // Sent while nothing is selected, so it must click nothing. The total of 1 at the end
        // comes from the second Enter.
        Events.SendNavigationKey(NavigationKey.Enter);
        Events.SetSelected(selected.GameObject);
        Events.SendNavigationKey(NavigationKey.Enter);

        Assert.Equal(1, selectedClicks);
        Assert.Equal(0, otherClicks);
    }

    /// <summary>
    /// The walk lists widgets of different kinds in creation order, through their shared Selectable
    /// type.
    /// </summary>
    [Fact]
    public void Every_widget_kind_is_found_by_a_walk_of_the_scene()
    {
        Widget<Button>("button");
        Widget<Toggle>("toggle");
        Widget<Slider>("slider");
        Widget<Dropdown>("dropdown");
        // Made inactive on purpose: the walk must still find it, unlike a hit test, which passes
        // over inactive widgets.
        Widget<InputField>("field").GameObject.SetActive(false);
        var found = new List<Selectable>();

        EventSystem.FindAllWidgets(Engine, found);

        Assert.Equal(["button", "toggle", "slider", "dropdown", "field"], found.Select(w => w.Name));
    }
}
