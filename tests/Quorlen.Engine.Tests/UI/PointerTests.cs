/*
 * Covers touches and hit tests, from the finger or point on the screen to the widget that answers.
 * Touch scripts one finger phase, runs a frame and then removes the touch, so a press and its
 * release happen in separate frames. The hit tests skip the touches and ask the event system
 * directly which widget lies at a pixel position. Which widget wins depends on nesting, creation
 * order, canvas order, widget state and screen scale, each varied in its own test.
 */
using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

public sealed class PointerTests : UiTest
{
    [Fact]
    public void A_tap_on_a_button_presses_selects_and_clicks_it_once()
    {
        Button button = Widget<Button>("button", new Vector2(100f, 100f), new Vector2(200f, 50f));
        int clicks = 0;
        button.Clicked += () => clicks++;

        Touch(TouchPhase.Began, new Vector2(150f, 120f));
        // Read between the two phases, because the release resets IsPressed. The click count is
        // saved here too, to show that the click comes with the release and not with the press.
        bool pressedDuring = button.IsPressed;
        int clicksDuring = clicks;
        Touch(TouchPhase.Ended, new Vector2(150f, 120f));

        Assert.True(pressedDuring);
        Assert.Equal(0, clicksDuring);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        Assert.Same(button.GameObject, Events.CurrentSelected);
    }

    /// <summary>
    /// Both cases press "first" and then slide away: x = 450 ends on "second", which covers 400 to
    /// 500, and x = 700 ends on no widget. A click needs press and release on the same widget, so
    /// neither one gets it, and the press must still be cleared.
    /// </summary>
    [Theory]
    [InlineData(450f)]
    [InlineData(700f)]
    public void Lifting_off_another_widget_or_off_any_gives_no_click(float endX)
    {
        Button first = Widget<Button>("first", new Vector2(100f, 100f), new Vector2(100f, 50f));
        Button second = Widget<Button>("second", new Vector2(400f, 100f), new Vector2(100f, 50f));
        int firstClicks = 0;
        int secondClicks = 0;
        first.Clicked += () => firstClicks++;
        second.Clicked += () => secondClicks++;

        Touch(TouchPhase.Began, new Vector2(150f, 120f));
        Touch(TouchPhase.Moved, new Vector2(endX, 120f));
        Touch(TouchPhase.Ended, new Vector2(endX, 120f));

        Assert.Equal(0, firstClicks);
        Assert.Equal(0, secondClicks);
        Assert.False(first.IsPressed);
        Assert.False(second.IsPressed);
    }

    /// <summary>
    /// The finger stays at the same point, so position cannot explain the missing click; the
    /// Canceled phase alone must drop the press.
    /// </summary>
    [Fact]
    public void A_cancelled_touch_over_the_pressed_widget_gives_no_click()
    {
        Button button = Widget<Button>("button", new Vector2(100f, 100f), new Vector2(100f, 50f));
        int clicks = 0;
        button.Clicked += () => clicks++;

        Touch(TouchPhase.Began, new Vector2(150f, 120f));
        Touch(TouchPhase.Canceled, new Vector2(150f, 120f));

        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// The selection is set directly, and the touch at (900, 600) lies outside the only button. The
    /// Began phase by itself clears the selection, with no release needed.
    /// </summary>
    [Fact]
    public void A_touch_that_begins_on_nothing_clears_the_selection()
    {
        Button button = Widget<Button>("button", new Vector2(100f, 100f), new Vector2(100f, 50f));
        Events.SetSelected(button.GameObject);

        Touch(TouchPhase.Began, new Vector2(900f, 600f));

        Assert.Null(Events.CurrentSelected);
    }

    /// <summary>
    /// On screen "earlier" covers x 100 to 300 and y 100 to 200, "child" x 140 to 180 and y 110 to
    /// 150, and "later" 100 to 120 on both axes. A child wins over its parent and a later sibling
    /// over an earlier one, so (110, 105) gives "later" though "earlier" lies there as well.
    /// </summary>
    [Theory]
    [InlineData(150f, 120f, "child")]
    [InlineData(110f, 105f, "later")]
    [InlineData(260f, 120f, "earlier")]
    [InlineData(50f, 50f, null)]
    public void The_hit_test_picks_the_topmost_widget_under_the_pointer(float x, float y, string? expected)
    {
        // "later" overlaps the bottom left of "earlier"; "child" lies inside "earlier", clear of "later".
        Button earlier = Widget<Button>("earlier", new Vector2(100f, 100f), new Vector2(200f, 100f));
        Widget<Button>("child", new Vector2(40f, 10f), new Vector2(40f, 40f), earlier.GameObject);
        Widget<Button>("later", new Vector2(100f, 100f), new Vector2(20f, 20f));

        Assert.Equal(expected, Events.HitTest(new Vector2(x, y))?.Name);
    }

    /// <summary>
    /// Three buttons share one rectangle, and by creation order the last would win. Being locked or
    /// inactive takes the upper two out, and the search goes on to the one beneath instead of
    /// stopping at them.
    /// </summary>
    [Fact]
    public void The_hit_test_skips_non_interactable_and_inactive_widgets()
    {
        Widget<Button>("below", new Vector2(100f, 100f), new Vector2(100f, 100f));
        Widget<Button>("locked", new Vector2(100f, 100f), new Vector2(100f, 100f)).Interactable = false;
        Widget<Button>("hidden", new Vector2(100f, 100f), new Vector2(100f, 100f)).GameObject.SetActive(false);

        Assert.Equal("below", Events.HitTest(new Vector2(150f, 150f))?.Name);
    }

    /// <summary>
    /// The scale is the screen height divided by 720. At 1440 the button covers pixels 200 to 400,
    /// so 150 misses and 300 hits; at 360 it covers 50 to 100, so 75 hits and 150 misses.
    /// </summary>
    [Theory]
    [InlineData(720, 150f, 150f, "button")]
    [InlineData(1440, 150f, 150f, null)]
    [InlineData(1440, 300f, 300f, "button")]
    [InlineData(360, 75f, 75f, "button")]
    [InlineData(360, 150f, 150f, null)]
    public void The_hit_test_scales_canvas_units_to_pixels(int screenHeight, float x, float y, string? expected)
    {
        Input.ScreenHeight = screenHeight;
        // Multiplying before dividing keeps the integer result exact: 1440 * 16 / 9 is 2560,
        // whereas 16 / 9 on its own would truncate to 1.
        Input.ScreenWidth = screenHeight * 16 / 9;
        Widget<Button>("button", new Vector2(100f, 100f), new Vector2(100f, 100f));

        Assert.Equal(expected, Events.HitTest(new Vector2(x, y))?.Name);
    }

    /// <summary>
    /// Both buttons cover the tested point, so the canvas order alone decides. With equal orders
    /// the canvas created later is on top; a higher SortingOrder beats creation order, as 5 against
    /// 0 shows for the first canvas.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "second")]
    [InlineData(5, 0, "first")]
    [InlineData(0, 5, "second")]
    public void Canvases_stack_by_sorting_order_then_creation_order(int firstOrder, int secondOrder, string expected)
    {
        Canvas.SortingOrder = firstOrder;
        Widget<Button>("first", new Vector2(100f, 100f), new Vector2(100f, 100f));
        var secondCanvas = Engine.CreateObject("Canvas 2");
        secondCanvas.AddComponent<Canvas>().SortingOrder = secondOrder;
        Widget<Button>("second", new Vector2(100f, 100f), new Vector2(100f, 100f), secondCanvas);

        Assert.Equal(expected, Events.HitTest(new Vector2(150f, 150f))?.Name);
    }
}
