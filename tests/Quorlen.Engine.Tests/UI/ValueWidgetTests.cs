/*
 * Checks the widgets that hold a value: toggle, slider and dropdown. They share two rules: a value
 * out of range is pulled back to the nearest allowed one, and ValueChanged is raised only when the
 * stored value really changes. The tests collect the reported values in a list and compare the
 * whole list, so a missing, extra or misordered report fails.
 */
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

public sealed class ValueWidgetTests : UiTest
{
    [Fact]
    public void A_toggle_flips_on_click_and_reports_each_change()
    {
        Toggle toggle = Widget<Toggle>("toggle");
        var changes = new List<bool>();
        toggle.ValueChanged += changes.Add;

        Events.SendPointerClick(toggle.GameObject);
        Events.SendPointerClick(toggle.GameObject);
        // The two clicks have already turned the toggle on and off again, so this sets the value
        // it has and reports nothing. The next call does change it but stays silent, which is why
        // the list ends with false while IsOn is true.
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);

        Assert.Equal([true, false], changes);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void A_non_interactable_toggle_does_not_flip()
    {
        Toggle toggle = Widget<Toggle>("toggle");
        toggle.Interactable = false;

        Events.SendPointerClick(toggle.GameObject);

        Assert.False(toggle.IsOn);
    }

    /// <summary>
    /// The last case sets NaN, which compares false with any bound and could slip through a plain
    /// range check. The slider must fall back to its minimum, here -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 5f)]
    [InlineData(0f, 10f, -3f, 0f)]
    [InlineData(0f, 10f, 12f, 10f)]
    [InlineData(-1f, 1f, float.NaN, -1f)]
    public void A_slider_keeps_its_value_within_the_bounds(float min, float max, float set, float expected)
    {
        Slider slider = Widget<Slider>("slider");
        slider.Max = max;
        slider.Min = min;

        slider.Value = set;

        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void A_slider_reports_only_real_changes_and_reclamps_when_its_bounds_move()
    {
        Slider slider = Widget<Slider>("slider");
        slider.Max = 10f;
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;

        slider.Value = 8f;
        slider.Value = 8f;
        slider.Value = 20f;
        // Lowering the maximum below the current 10 pulls the value down to 4 and reports it like
        // any other change. Before that, the second 8 is ignored and 20 is reported as the clamped
        // 10, not as the value asked for.
        slider.Max = 4f;

        Assert.Equal([8f, 10f, 4f], changes);
        Assert.Equal(1f, slider.NormalizedValue);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 2)]
    [InlineData(-2, 0)]
    public void A_dropdown_keeps_its_index_within_the_options(int set, int expected)
    {
        Dropdown dropdown = Widget<Dropdown>("dropdown");
        // Set before Value, because the index is clamped against this list: with three options 7
        // becomes 2 and -2 becomes 0.
        dropdown.Options = ["low", "medium", "high"];

        dropdown.Value = set;

        Assert.Equal(expected, dropdown.Value);
        Assert.Equal(dropdown.Options[expected], dropdown.SelectedOption);
    }

    [Fact]
    public void A_dropdown_reports_changes_and_opens_on_click()
    {
        Dropdown dropdown = Widget<Dropdown>("dropdown");
        dropdown.Options = ["a", "b"];
        var changes = new List<int>();
        dropdown.ValueChanged += changes.Add;

        dropdown.Value = 1;
        // Repeats the current index and must not be reported, so the list holds 1 and 0 only.
        dropdown.Value = 1;
        dropdown.Value = 0;
        // Selected first so that clearing the selection below takes it away from the dropdown,
        // which is what closes the open list.
        Events.SetSelected(dropdown.GameObject);
        Events.SendPointerClick(dropdown.GameObject);
        bool openAfterClick = dropdown.IsExpanded;
        Events.SetSelected(null);

        Assert.Equal([1, 0], changes);
        Assert.True(openAfterClick);
        Assert.False(dropdown.IsExpanded);
    }
}
