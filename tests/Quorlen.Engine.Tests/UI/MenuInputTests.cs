/*
 * Exercises pointer hit tests, the cancel key, the wheel, scrolling to a selection and click
 * handlers on copied buttons. The tests place widgets with the base class's Widget helper, then
 * feed the event system directly or set the scripted input and run a frame with Step. Results are
 * read back from the widgets and from lists or counters filled by click handlers. Positions are
 * canvas units from the bottom left of the parent; on the default 720-high screen they equal
 * pixels.
 */
using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

/// <summary>What a desktop menu needs beyond taps: masks, modal canvases, Escape, the wheel, and bound buttons in templates.</summary>
public sealed class MenuInputTests : UiTest
{
    /// <summary>
    /// The viewport covers 100 to 200 on both axes, while the item inside it reaches from y = 100
    /// to y = 300. The point (150, 250) is thus within the item's own rectangle but above the
    /// mask's top edge, so null there can come only from the mask.
    /// </summary>
    [Theory]
    [InlineData(150f, 150f, true)]
    [InlineData(150f, 250f, false)]
    public void A_mask_hides_its_children_from_the_pointer_outside_its_rectangle(float x, float y, bool hit)
    {
        RectTransform viewport = Widget<RectTransform>("viewport", new Vector2(100f, 100f), new Vector2(100f, 100f));
        viewport.GameObject.AddComponent<RectMask>();
        // Taller than the viewport: its top half lies outside the mask.
        Button item = Widget<Button>("item", Vector2.Zero, new Vector2(100f, 200f), viewport.GameObject);

        Assert.Equal(hit ? item : null, Events.HitTest(new Vector2(x, y)));
    }

    /// <summary>
    /// The overlay's one button sits at (600, 600), far from the tested point (50, 50), so the
    /// overlay has nothing to hit there in either case. A non-modal canvas lets the search fall
    /// through to "below"; a modal one ends it with null even where it is empty.
    /// </summary>
    [Theory]
    [InlineData(false, "below")]
    [InlineData(true, null)]
    public void A_modal_canvas_hides_the_canvases_below_it(bool modal, string? expected)
    {
        Widget<Button>("below", Vector2.Zero, new Vector2(200f, 200f));
        GameObject overlay = Engine.CreateObject("overlay");
        Canvas top = overlay.AddComponent<Canvas>();
        top.SortingOrder = 10;
        top.Modal = modal;
        Widget<Button>("elsewhere", new Vector2(600f, 600f), new Vector2(50f, 50f), overlay);

        Assert.Equal(expected, Events.HitTest(new Vector2(50f, 50f))?.GameObject.Name);
    }

    /// <summary>
    /// Cancel is sent four times, and the state changed in between decides who takes it: the field
    /// being edited, then "close" on the higher canvas, then "back" once the dialog is inactive,
    /// then nobody once "back" is not interactable. "plain" never has IsCancel set, so it must stay
    /// out of the list.
    /// </summary>
    [Fact]
    public void Escape_cancels_an_edit_first_and_then_clicks_the_topmost_cancel_button()
    {
        InputField field = Widget<InputField>("field", new Vector2(0f, 300f), new Vector2(200f, 40f));
        Button plain = Widget<Button>("plain", new Vector2(0f, 0f), new Vector2(100f, 40f));
        Button back = Widget<Button>("back", new Vector2(200f, 0f), new Vector2(100f, 40f));
        back.IsCancel = true;
        GameObject dialog = Engine.CreateObject("dialog");
        dialog.AddComponent<Canvas>().SortingOrder = 5;
        Button close = Widget<Button>("close", new Vector2(600f, 0f), new Vector2(100f, 40f), dialog);
        close.IsCancel = true;
        var clicks = new List<string>();
        plain.Clicked += () => clicks.Add("plain");
        back.Clicked += () => clicks.Add("back");
        close.Clicked += () => clicks.Add("close");
        Step();
        Events.SetSelected(field.GameObject);
        Events.SendText("abc");
        Assert.True(field.IsEditing);

        // Ending the edit uses up this key press: the click list must still be empty although two
        // cancel buttons are available.
        Events.SendNavigationKey(NavigationKey.Cancel);
        Assert.False(field.IsEditing);
        Assert.Empty(clicks);

        Events.SendNavigationKey(NavigationKey.Cancel);
        dialog.SetActive(false);
        Events.SendNavigationKey(NavigationKey.Cancel);
        back.Interactable = false;
        Events.SendNavigationKey(NavigationKey.Cancel);

        Assert.Equal(["close", "back"], clicks);
    }

    /// <summary>
    /// The content is 800 high in a viewport of 200, which leaves 600 to scroll. Two notches at a
    /// sensitivity of 60 move it 120, so the position falls from 1 at the top by 120 / 600 = 0.2 to
    /// 0.8.
    /// </summary>
    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_only()
    {
        RectTransform viewport = Widget<RectTransform>("viewport", new Vector2(100f, 100f), new Vector2(200f, 200f));
        RectTransform content = Widget<RectTransform>("content", Vector2.Zero, new Vector2(200f, 800f), viewport.GameObject);
        ScrollRect scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.ScrollSensitivity = 60f;
        Step();

        Input.PointerPosition = new Vector2(150f, 150f);
        Input.ScrollDelta = new Vector2(0f, -2f);
        Step();
        float afterTwoNotchesDown = scroll.VerticalNormalizedPosition;
        // The pointer leaves the viewport, which spans 100 to 300 on both axes, and the test does
        // not reset ScrollDelta. The position must hold at 0.8 because the view is no longer under
        // the pointer.
        Input.PointerPosition = new Vector2(900f, 600f);
        Step();

        // 120 units down an overflow of 600.
        Assert.Equal(0.8f, afterTwoNotchesDown, 4);
        Assert.Equal(0.8f, scroll.VerticalNormalizedPosition, 4);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(7, 0f)]
    [InlineData(3, 2f / 3f)]
    public void Selecting_an_item_of_a_scroll_view_brings_it_into_sight(int index, float position)
    {
        // Eight items of 100 in a viewport of 200: an overflow of 600.
        RectTransform viewport = Widget<RectTransform>("viewport", new Vector2(100f, 100f), new Vector2(200f, 200f));
        RectTransform content = Widget<RectTransform>("content", Vector2.Zero, new Vector2(200f, 800f), viewport.GameObject);
        ScrollRect scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        var items = new Button[8];
        for (int i = 0; i < items.Length; i++)
        {
            // Item 0 has its bottom at 700 and its top at 800, the content's top edge; item 7 has
            // its bottom at 0. A higher index therefore lies further down.
            items[i] = Widget<Button>("item" + i, new Vector2(0f, 700f - (100f * i)), new Vector2(200f, 100f), content.GameObject);
        }
        // Starts at the end where the item is out of sight, so that selecting it has to scroll.
        // Item 0 would already be visible from the top, hence the start at the bottom for it.
        scroll.VerticalNormalizedPosition = index == 0 ? 0f : 1f;
        Step();

        Events.SetSelected(items[index].GameObject);

        // Item 3 from the top: the content rises 200 of its 600 overflow, until the item's bottom meets the viewport's.
        Assert.Equal(position, scroll.VerticalNormalizedPosition, 4);
    }

    /// <summary>
    /// Clicked holds two kinds of handler: a method of a component on the template itself, and a
    /// lambda over a local variable. Instantiating must point the first at the copy's own Counter,
    /// while the second keeps its target, so both copies raise the same variable: 2 + 1 = 3. The
    /// template's counter stays at 0.
    /// </summary>
    [Fact]
    public void A_copied_button_calls_its_own_copys_handler_and_keeps_outside_ones()
    {
        GameObject template = Engine.CreateTemplate("item");
        Button button = template.AddComponent<Button>();
        Counter counter = template.AddComponent<Counter>();
        int outside = 0;
        button.Clicked += counter.Count;
        button.Clicked += () => outside++;

        Button first = Engine.Instantiate(button);
        Button second = Engine.Instantiate(button);
        Step();
        Events.SendPointerClick(first.GameObject);
        Events.SendPointerClick(first.GameObject);
        Events.SendPointerClick(second.GameObject);

        Assert.Equal(2, first.GetComponent<Counter>()!.Clicks);
        Assert.Equal(1, second.GetComponent<Counter>()!.Clicks);
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(3, outside);
    }

    /// <summary>
    /// Has to be a component on the button's object: the handler's target is then part of what is
    /// copied, which is the case the test needs.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Clicks { get; private set; }

        public void Count() => Clicks++;
    }
}
