/*
 * Checks how MenuManager switches between panels and how its fade value moves with time. The
 * constructor builds three panels and one manager that knows them, and xUnit runs it anew for each
 * test case, so no menu choice carries over. Tests call GoToMenu, advance frames where time
 * matters, and read back the active flags, Fade and IsTransitioning.
 */
using Quorlen.Engine.Scene;
using Quorlen.Engine.Tests.Scene;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

public sealed class MenuManagerTests : EngineTest
{
    private readonly GameObject[] _panels;
    private readonly MenuManager _menus;

    public MenuManagerTests()
    {
        _panels = [Engine.CreateObject("main"), Engine.CreateObject("settings"), Engine.CreateObject("dialog")];
        _menus = Engine.CreateObject("menus").AddComponent<MenuManager>();
        _menus.Panels = _panels;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Going_to_a_menu_leaves_only_that_panel_active(int index)
    {
        // No frame is run before the checks, so the current menu and the active flags must change
        // within this call.
        _menus.GoToMenu(_panels[index]);

        Assert.Same(_panels[index], _menus.CurrentMenu);
        Assert.Equal(_panels.Select((_, i) => i == index), _panels.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void The_fade_runs_from_zero_to_one_over_the_transition()
    {
        _menus.TransitionSeconds = 0.5f;

        _menus.GoToMenu(_panels[1]);
        float atSwitch = _menus.Fade;
        new FrameDriver(Engine, 0.25f).Step();
        float halfway = _menus.Fade;
        // One frame of 0.25 s out of 0.5 s gives a fade of 0.5. These two bring the total to 0.75
        // s, past the end, so the exact 1 also shows that the fade does not overshoot.
        new FrameDriver(Engine, 0.25f).Step(2);

        Assert.Equal(0f, atSwitch);
        Assert.Equal(0.5f, halfway, 3);
        Assert.Equal(1f, _menus.Fade);
        Assert.False(_menus.IsTransitioning);
    }

    [Fact]
    public void Without_a_transition_the_switch_is_immediate()
    {
        _menus.TransitionSeconds = 0f;

        _menus.GoToMenu(_panels[2]);

        Assert.Equal(1f, _menus.Fade);
        Assert.False(_menus.IsTransitioning);
    }

    [Fact]
    public void The_initial_menu_is_shown_at_the_first_frame_without_a_fade()
    {
        // A new manager is used so that Panels and InitialMenu are both in place before its first
        // frame, when the initial menu is applied.
        MenuManager menus = Engine.CreateObject("second navigator").AddComponent<MenuManager>();
        menus.Panels = _panels;
        menus.InitialMenu = _panels[1];

        Step();

        Assert.Same(_panels[1], menus.CurrentMenu);
        Assert.Equal([false, true, false], _panels.Select(p => p.ActiveSelf));
        Assert.Equal(1f, menus.Fade);
    }
}
