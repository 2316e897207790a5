/*
 * Checks that the button of the current skin is dimmed and dead, and that choosing another skin
 * saves it without spending coins. SkinButton builds a button and wires its click to the skin
 * component. A test then steps a frame so that the look is applied, clicks through MenuWorld, and
 * reads the result from the buttons or the saved profile.
 */
using Quorlen.Client.Tests.Profile;
using Quorlen.Scenes;
using Quorlen.UI;

namespace Quorlen.Client.Tests.UI;

public sealed class SelectSkinButtonTests : IDisposable
{
    /// <summary>
    /// Skin 3 is the current one that the ids below are measured against. The 7 coins make any
    /// charge visible in the saved values.
    /// </summary>
    private readonly MenuWorld _menu = new(ProfileValues.NewProfile with { Skin = 3, Coins = 7 });

    // Choosing a skin also asks the menu's ad object for a rewarded ad.
    public SelectSkinButtonTests() => AdPluginsObject.Build(_menu.Engine);

    public void Dispose() => _menu.Dispose();

    private SelectSkinButton SkinButton(int id)
    {
        EnableDisableButton look = _menu.LookButton();
        SelectSkinButton skin = look.GameObject.AddComponent<SelectSkinButton>();
        skin.skinID = id;
        // The click reaches the skin component only through this subscription, so it must be made
        // before a test clicks.
        look.button.Clicked += skin.OnButtonPress;
        return skin;
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(0, true)]
    [InlineData(7, true)]
    public void The_current_skins_button_is_dimmed_and_others_react(int id, bool reacts)
    {
        SelectSkinButton skin = SkinButton(id);
        _menu.Step();

        EnableDisableButton look = skin.GetComponent<EnableDisableButton>()!;
        Assert.Equal(reacts, look.button.Interactable);
        // Dimming divides the background colour by 1.5, so its red goes from 0.9 to 0.6.
        Assert.Equal(reacts ? MenuWorld.Background : MenuWorld.Background / 1.5f, look.buttonBackground.Color);
    }

    [Fact]
    public void Choosing_the_current_skin_is_not_possible()
    {
        SelectSkinButton skin = SkinButton(3);
        _menu.Step();

        Assert.False(_menu.Click(skin.GetComponent<EnableDisableButton>()!.button));
        Assert.False(_menu.ProfileFileExists);
    }

    [Fact]
    public void Choosing_another_skin_saves_it_at_once_and_costs_nothing()
    {
        SelectSkinButton current = SkinButton(3);
        SelectSkinButton other = SkinButton(5);
        _menu.Step();

        Assert.True(_menu.Click(other.GetComponent<EnableDisableButton>()!.button));

        Assert.Equal(ProfileValues.NewProfile with { Skin = 5, Coins = 7 }, _menu.Saved);
        // The looks are read after another frame, when the old skin's button must react again and
        // the new one must not.
        _menu.Step();
        Assert.False(other.GetComponent<EnableDisableButton>()!.button.Interactable);
        Assert.True(current.GetComponent<EnableDisableButton>()!.button.Interactable);
    }
}
