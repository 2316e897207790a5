/*
 * Checks that the three control scheme buttons follow the profile's inputScheme and that pressing
 * one changes it. The constructor builds a button for each of the codes 0 to 2 in a MenuWorld and
 * joins its click to the scheme component. Looks are refreshed by frames, so the tests step the
 * menu before reading colours or clicking.
 */
using Quorlen.Client.Tests.Profile;
using Quorlen.UI;

namespace Quorlen.Client.Tests.UI;

public sealed class ControlSchemeButtonTests : IDisposable
{
    /// <summary>
    /// Scheme 1 is chosen at the start. The nickname is there to show that saving a new scheme
    /// keeps the profile's other values.
    /// </summary>
    private readonly MenuWorld _menu = new(ProfileValues.NewProfile with { InputScheme = 1, Nickname = "kept" });
    private readonly ControlSchemeButton[] _buttons;

    public ControlSchemeButtonTests()
    {
        _buttons = new ControlSchemeButton[3];
        for (int code = 0; code < 3; code++)
        {
            EnableDisableButton look = _menu.LookButton();
            ControlSchemeButton scheme = look.GameObject.AddComponent<ControlSchemeButton>();
            scheme.ControlSchemeCode = code;
            scheme.button = look;
            look.button.Clicked += scheme.OnClick;
            _buttons[code] = scheme;
        }
    }

    public void Dispose() => _menu.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Only_the_chosen_schemes_button_is_dimmed(int chosen)
    {
        // Set on the profile directly, without a click, so the buttons can only learn of it by
        // reading the profile during the step.
        _menu.Profile.inputScheme = chosen;
        _menu.Step();

        foreach (ControlSchemeButton scheme in _buttons)
        {
            bool isChosen = scheme.ControlSchemeCode == chosen;
            Assert.Equal(!isChosen, scheme.button.button.Interactable);
            Assert.Equal(isChosen ? MenuWorld.Background / 1.5f : MenuWorld.Background, scheme.button.buttonBackground.Color);
            Assert.Equal(isChosen ? MenuWorld.Label / 1.5f : MenuWorld.Label, scheme.button.buttonText.Color);
        }
    }

    [Fact]
    public void The_chosen_schemes_button_does_not_react()
    {
        _menu.Step();

        Assert.False(_menu.Click(_buttons[1].button.button));
        // No file means that the refused click did not even save the unchanged profile.
        Assert.False(_menu.ProfileFileExists);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Pressing_another_scheme_saves_at_once_and_dims_it_by_the_next_frame(int pressed)
    {
        _menu.Step();

        Assert.True(_menu.Click(_buttons[pressed].button.button));

        Assert.Equal(pressed, _menu.Profile.inputScheme);
        // Compared before another frame runs, so the save must happen within the click itself,
        // with only the scheme changed.
        Assert.Equal(ProfileValues.NewProfile with { InputScheme = pressed, Nickname = "kept" }, _menu.Saved);

        _menu.Step();
        Assert.False(_buttons[pressed].button.button.Interactable);
        Assert.True(_buttons[1].button.button.Interactable);
        Assert.Equal(MenuWorld.Background, _buttons[1].button.buttonBackground.Color);
    }
}
