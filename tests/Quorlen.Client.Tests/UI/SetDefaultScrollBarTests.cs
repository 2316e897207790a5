/*
 * Checks that enabling SetDefaultScrollBar puts its scroll view at the top with a fixed downward
 * velocity, and that it leaves the view alone while shown. The constructor builds the panel inside
 * a registered scene and loads it, which brings about the first enable. Later resets are provoked
 * by switching the panel off and on.
 */
using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.UI;

namespace Quorlen.Client.Tests.UI;

public sealed class SetDefaultScrollBarTests : IDisposable
{
    private readonly MenuWorld _menu = new();
    private readonly ScrollRect _view;
    private readonly GameObject _panel;

    public SetDefaultScrollBarTests()
    {
        // Built inside a scene, so the reset finds its view set when it is first enabled.
        _menu.Engine.Scenes.Register("Scroll test", engine =>
        {
            GameObject panel = engine.CreateObject("Panel");
            ScrollRect view = panel.AddComponent<ScrollRect>();
            panel.AddComponent<SetDefaultScrollBar>().scrollRect = view;
        });
        _menu.Engine.Scenes.LoadScene("Scroll test");
        _view = _menu.Engine.FindComponent<ScrollRect>()!;
        _panel = _view.GameObject;
    }

    public void Dispose() => _menu.Dispose();

    [Fact]
    public void The_first_enable_puts_the_view_at_its_top_with_a_downward_push()
    {
        // No step has run yet, so the values come from the enable during the scene load. Position
        // 1 is the top.
        Assert.Equal(1f, _view.VerticalNormalizedPosition);
        Assert.Equal(new Vector2(0f, -1000f), _view.Velocity);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    [InlineData(1f)]
    public void Each_new_enable_resets_the_view(float scrolled)
    {
        _menu.Step();
        _view.VerticalNormalizedPosition = scrolled;
        // This velocity differs from the reset value in both parts, so the case that already
        // stands at 1 still proves a reset.
        _view.Velocity = new Vector2(5f, 300f);
        _panel.SetActive(false);

        _panel.SetActive(true);

        Assert.Equal(1f, _view.VerticalNormalizedPosition);
        Assert.Equal(new Vector2(0f, -1000f), _view.Velocity);
    }

    [Fact]
    public void While_shown_the_view_is_left_alone()
    {
        _menu.Step();
        _view.VerticalNormalizedPosition = 0.25f;
        // With no velocity left, the view has no motion of its own that could hide or imitate a
        // reset.
        _view.Velocity = Vector2.Zero;

        _menu.Step(5);

        Assert.Equal(0.25f, _view.VerticalNormalizedPosition);
    }
}
