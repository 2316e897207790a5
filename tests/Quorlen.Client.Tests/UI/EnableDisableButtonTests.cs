/*
 * Checks how EnableDisableButton changes a button's look and its reaction to clicks. The component
 * captures the background and text colours in its first frame, and both disabling and enabling
 * work from that captured pair. Each test therefore steps the menu once before calling
 * DisableButton or EnableButton.
 */
using Quorlen.Engine.Rendering;
using Quorlen.UI;

namespace Quorlen.Client.Tests.UI;

public sealed class EnableDisableButtonTests : IDisposable
{
    /// <summary>
    /// Equals about 0.667, what a full channel of 1 becomes when it is divided by 1.5.
    /// </summary>
    private const float Third = 1f / 1.5f;

    private readonly MenuWorld _menu = new();

    public void Dispose() => _menu.Dispose();

    [Fact]
    public void The_first_run_captures_the_scene_colours_and_changes_nothing()
    {
        EnableDisableButton look = _menu.LookButton();
        _menu.Step();

        Assert.Equal(MenuWorld.Background, look.backgroundColor);
        Assert.Equal(MenuWorld.Label, look.textColor);
        Assert.Equal(MenuWorld.Background, look.buttonBackground.Color);
        Assert.Equal(MenuWorld.Label, look.buttonText.Color);
        Assert.True(look.button.Interactable);
    }

    /// <summary>
    /// In the second row 0.9, 0.6, 0.3 and 0.75 become 0.6, 0.4, 0.2 and 0.5, so alpha is divided
    /// like the colours. The row of zeros stays at zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, Third, Third, Third, Third)]
    [InlineData(0.9f, 0.6f, 0.3f, 0.75f, 0.6f, 0.4f, 0.2f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    public void Disabling_divides_all_four_channels_by_one_and_a_half(
        float r, float g, float b, float a, float dr, float dg, float db, float da)
    {
        var scene = new Color(r, g, b, a);
        EnableDisableButton look = _menu.LookButton(background: scene, label: scene);
        // The colours are captured in this frame, so it has to run before the button is disabled.
        _menu.Step();

        look.DisableButton();

        var dimmed = new Color(dr, dg, db, da);
        AssertClose(dimmed, look.buttonBackground.Color);
        AssertClose(dimmed, look.buttonText.Color);
        Assert.False(look.button.Interactable);
    }

    [Fact]
    public void Disabling_twice_dims_once_because_it_starts_from_the_captured_colours()
    {
        EnableDisableButton look = _menu.LookButton(background: Color.White);
        _menu.Step();

        look.DisableButton();
        look.DisableButton();

        // Dividing the shown colour again would give about 0.444; starting from the captured white
        // gives 0.667 both times.
        AssertClose(new Color(Third, Third, Third, Third), look.buttonBackground.Color);
    }

    [Fact]
    public void Enabling_restores_the_captured_look_and_the_reaction()
    {
        EnableDisableButton look = _menu.LookButton();
        _menu.Step();
        look.DisableButton();

        look.EnableButton();

        Assert.Equal(MenuWorld.Background, look.buttonBackground.Color);
        Assert.Equal(MenuWorld.Label, look.buttonText.Color);
        Assert.True(look.button.Interactable);
    }

    [Fact]
    public void A_disabled_button_ignores_clicks_and_an_enabled_one_passes_them_on()
    {
        EnableDisableButton look = _menu.LookButton();
        int clicks = 0;
        // Counts what gets through to subscribers, so the test sees both the result of the click
        // and its effect.
        look.button.Clicked += () => clicks++;
        _menu.Step();

        look.DisableButton();
        Assert.False(_menu.Click(look.button));
        Assert.Equal(0, clicks);

        look.EnableButton();
        Assert.True(_menu.Click(look.button));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Compares each channel to five decimals, because dividing floats by 1.5 need not give exactly
    /// the value written in the test data.
    /// </summary>
    private static void AssertClose(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 5);
        Assert.Equal(expected.G, actual.G, 5);
        Assert.Equal(expected.B, actual.B, 5);
        Assert.Equal(expected.A, actual.A, 5);
    }
}
