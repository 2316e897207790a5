/*
 * Checks how ScrollRect ties its normalized position, its velocity and the place of its content
 * together. View builds a viewport with content inside, and ContentTop tells where the content
 * ended up. A position of 1 shows the top of the content and 0 its bottom. The glide tests set a
 * velocity and run frames of 1/60 s.
 */
using System.Numerics;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

public sealed class ScrollRectTests : UiTest
{
    /// <summary>
    /// With the default height the overflow is 600 - 200 = 400, the distance the content can
    /// travel. A height below 200 gives content that fits.
    /// </summary>
    private ScrollRect View(float contentHeight = 600f)
    {
        // Viewport 200 high with its top at y = 300.
        RectTransform viewport = Widget<RectTransform>("viewport", new Vector2(100f, 100f), new Vector2(200f, 200f));
        RectTransform content = Widget<RectTransform>("content", Vector2.Zero, new Vector2(200f, contentHeight), viewport.GameObject);
        ScrollRect scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>
    /// Top edge of the content: 300 when its top is aligned with the viewport's, higher once it is
    /// scrolled down. Content must be set.
    /// </summary>
    private static float ContentTop(ScrollRect scroll)
    {
        (Vector2 min, Vector2 size) = scroll.Content!.Rect;
        return min.Y + size.Y;
    }

    /// <summary>
    /// The content's top is at 300 + (1 - position) * 400, so 0.5 gives 500. Values outside 0 to 1
    /// are clamped first: 1.5 acts as 1 and -2 as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 300f)]
    [InlineData(0f, 0f, 700f)]
    [InlineData(0.5f, 0.5f, 500f)]
    [InlineData(1.5f, 1f, 300f)]
    [InlineData(-2f, 0f, 700f)]
    public void The_position_is_clamped_and_moves_the_content(float set, float expected, float top)
    {
        ScrollRect scroll = View();

        scroll.VerticalNormalizedPosition = set;

        Assert.Equal(expected, scroll.VerticalNormalizedPosition);
        Assert.Equal(top, ContentTop(scroll), 3);
    }

    /// <summary>
    /// Content of 100 in a viewport of 200 gives an overflow of 0, not -100, and asking for the
    /// bottom still aligns the tops at 300.
    /// </summary>
    [Fact]
    public void Content_that_fits_stays_at_the_top()
    {
        ScrollRect scroll = View(contentHeight: 100f);

        scroll.VerticalNormalizedPosition = 0f;

        Assert.Equal(0f, scroll.Overflow);
        Assert.Equal(300f, ContentTop(scroll), 3);
    }

    /// <summary>
    /// Sixty frames make one second, after which a factor of 0.135 is left: 100 becomes 13.5. The
    /// content is exactly as wide as the viewport, so the horizontal velocity decays without any
    /// room to move.
    /// </summary>
    [Fact]
    public void The_velocity_decays_each_frame_by_the_deceleration_rate()
    {
        ScrollRect scroll = View();
        scroll.Velocity = new Vector2(100f, 0f);

        Step(60);

        Assert.Equal(100f * 0.135f, scroll.Velocity.X, 1);
        Assert.Equal(0f, scroll.Velocity.Y);
    }

    /// <summary>
    /// One frame at 600 units per second lifts the content by 10, which is 10 / 400 = 0.025 of the
    /// overflow, so the position becomes 0.975. The velocity must have decayed a little but not
    /// stopped.
    /// </summary>
    [Fact]
    public void Upward_velocity_scrolls_toward_the_bottom_of_the_content()
    {
        ScrollRect scroll = View();
        scroll.VerticalNormalizedPosition = 1f;
        scroll.Velocity = new Vector2(0f, 600f);

        Step();

        Assert.Equal(1f - (600f / 60f / 400f), scroll.VerticalNormalizedPosition, 4);
        Assert.InRange(scroll.Velocity.Y, 1f, 599.9f);
    }

    /// <summary>
    /// The view is already at the top and the velocity pushes the content further down. The
    /// position stays at exactly 1 and the velocity drops to zero at once instead of decaying.
    /// </summary>
    [Fact]
    public void Gliding_into_an_end_stops_there()
    {
        ScrollRect scroll = View();
        scroll.VerticalNormalizedPosition = 1f;
        scroll.Velocity = new Vector2(0f, -1000f);

        Step();

        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(300f, ContentTop(scroll), 3);
    }

    /// <summary>
    /// Decay alone would leave about 0.48 after one frame, so the exact zero shows that small
    /// speeds are cut off.
    /// </summary>
    [Fact]
    public void A_slow_glide_comes_to_rest()
    {
        ScrollRect scroll = View();
        scroll.Velocity = new Vector2(0.5f, 0f);

        Step();

        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }
}
