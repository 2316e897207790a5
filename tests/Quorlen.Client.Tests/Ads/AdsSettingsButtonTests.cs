/*
 * Tests the pair of settings buttons that turn ads off and on, of which one is live at a time,
 * depending on the profile's adsDisabled value. The constructor opens the menu and builds both
 * buttons by hand, wiring each click to its script. The tests then set the profile value, step a
 * frame so the scripts can update the looks, and check interactability and colours; the second
 * test also presses both buttons and reads the saved profile back.
 */
using Quorlen.Ads;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Client.Tests.Profile;
using Quorlen.UI;

namespace Quorlen.Client.Tests.Ads;

public sealed class AdsSettingsButtonTests : IDisposable
{
    private static readonly Color Background = new(0.2f, 0.6f, 0.9f, 0.9f);
    private static readonly Color Label = new(1f, 1f, 0.5f, 1f);

    private readonly AdWorld _world = new(consentGiven: true);
    private readonly DisableAdsSyncPlayerProfile _off;
    private readonly EnableAdsButtonSyncPlayerProfile _on;

    /// <summary>
    /// The menu is opened first because it creates the EventSystem through which the tests send
    /// their clicks.
    /// </summary>
    public AdsSettingsButtonTests()
    {
        _world.OpenMenu();
        EnableDisableButton offLook = LookButton("AdsOff");
        _off = offLook.GameObject.AddComponent<DisableAdsSyncPlayerProfile>();
        _off.button = offLook;
        offLook.button.Clicked += _off.OnClick;
        EnableDisableButton onLook = LookButton("AdsOn");
        _on = onLook.GameObject.AddComponent<EnableAdsButtonSyncPlayerProfile>();
        _on.button = onLook;
        onLook.button.Clicked += _on.OnClick;
    }

    public void Dispose() => _world.Dispose();

    private EnableDisableButton LookButton(string name)
    {
        GameObject obj = _world.Engine.CreateObject(name);
        Image image = obj.AddComponent<Image>();
        image.Color = Background;
        Text text = obj.CreateChild("Label").AddComponent<Text>();
        text.Color = Label;
        EnableDisableButton look = obj.AddComponent<EnableDisableButton>();
        look.button = obj.AddComponent<Button>();
        look.buttonBackground = image;
        look.buttonText = text;
        return look;
    }

    /// <summary>
    /// A dimmed button has its colours divided by 1.5, so a green of 0.6 becomes 0.4. Comparing
    /// with the starting colours also catches a look that is dimmed twice or not fully restored.
    /// </summary>
    private static void AssertLook(EnableDisableButton look, bool live)
    {
        Assert.Equal(live, look.button.Interactable);
        Assert.Equal(live ? Background : Background / 1.5f, look.buttonBackground.Color);
        Assert.Equal(live ? Label : Label / 1.5f, look.buttonText.Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_the_button_that_would_change_the_setting_is_live(bool adsDisabled)
    {
        _world.Profile.adsDisabled = adsDisabled;
        _world.Step();

        AssertLook(_off.button, live: !adsDisabled);
        AssertLook(_on.button, live: adsDisabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pressing_the_live_button_flips_the_setting_saves_it_and_swaps_the_looks_by_the_next_frame(bool adsDisabled)
    {
        _world.Profile.adsDisabled = adsDisabled;
        _world.Step();
        EnableDisableButton live = adsDisabled ? _on.button : _off.button;
        EnableDisableButton dimmed = adsDisabled ? _off.button : _on.button;

        // The dimmed button is pressed first: had it reacted, the setting would be flipped twice
        // and the checks below would fail.
        Assert.False(_world.Events.SendPointerClick(dimmed.GameObject));
        Assert.True(_world.Events.SendPointerClick(live.GameObject));

        Assert.Equal(!adsDisabled, _world.Profile.adsDisabled);
        // Read back from the data directory before another frame runs, so the save has to happen
        // within the click itself. The looks follow one frame later.
        Assert.Equal(ProfileValues.NewProfile with { AdsDisabled = !adsDisabled }, _world.SavedProfile);
        _world.Step();
        AssertLook(live, live: false);
        AssertLook(dimmed, live: true);
    }
}
