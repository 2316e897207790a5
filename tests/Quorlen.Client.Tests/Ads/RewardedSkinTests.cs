/*
 * Tests choosing a skin, which saves the choice and also shows a rewarded ad if one has loaded.
 * SkinButton builds a select button by hand and runs its first frame; each test then clicks it and
 * compares the saved profile with the starting one. The ad has no effect on the profile: the skin
 * is kept without it, and watching it adds nothing.
 */
using Quorlen.Engine.Platform.Ads;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Client.Tests.Profile;
using Quorlen.UI;

namespace Quorlen.Client.Tests.Ads;

public sealed class RewardedSkinTests : IDisposable
{
    /// <summary>
    /// Values that differ from a new profile, so a reset or a granted reward would show up in the
    /// comparison of whole records.
    /// </summary>
    private static readonly ProfileValues Start = ProfileValues.NewProfile with { Coins = 30, Skin = 1, Nickname = "kept", BestScore = 90 };

    private readonly AdWorld _world = new(Start, consentGiven: true);

    public void Dispose() => _world.Dispose();

    private Button SkinButton(int id)
    {
        GameObject obj = _world.Engine.CreateObject("Skin" + id);
        EnableDisableButton look = obj.AddComponent<EnableDisableButton>();
        look.buttonBackground = obj.AddComponent<Image>();
        look.buttonText = obj.CreateChild("Label").AddComponent<Text>();
        look.button = obj.AddComponent<Button>();
        SelectSkinButton skin = obj.AddComponent<SelectSkinButton>();
        skin.skinID = id;
        look.button.Clicked += skin.OnButtonPress;
        _world.Step();
        return look.button;
    }

    [Fact]
    public void A_skin_chosen_before_the_rewarded_ad_has_loaded_is_kept_and_nothing_shows()
    {
        _world.OpenMenu();
        // Building the button takes one frame, so the click comes one frame into a load of three.
        Button button = SkinButton(4);

        Assert.True(_world.Events.SendPointerClick(button.GameObject));
        // Two more frames let that load finish, which shows that the ad does not pop up late for
        // the earlier click.
        _world.Step(2);

        Assert.Equal(Start with { Skin = 4 }, _world.SavedProfile);
        Assert.False(_world.House.IsShowing);
        Assert.Equal(0, _world.Count("HandleRewardedAdOpening event received"));
        Assert.DoesNotContain(_world.DebugLines, l => l.StartsWith("HandleRewardedAdFailedToShow", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loaded_rewarded_ad_shows_whatever_the_ads_setting_and_watching_it_grants_nothing(bool adsDisabled)
    {
        _world.Profile.adsDisabled = adsDisabled;
        _world.OpenMenuWithAdsLoaded();
        Button button = SkinButton(6);
        ProfileValues chosen = Start with { Skin = 6, AdsDisabled = adsDisabled };

        Assert.True(_world.Events.SendPointerClick(button.GameObject));

        Assert.IsAssignableFrom<IRewardedAd>(_world.House.ShowingAd);
        _world.House.Close();
        // Closing the ad requests a replacement; one load delay lets it finish, so the final check
        // finds the new ad ready.
        _world.Step(AdWorld.LoadDelay);

        Assert.Equal(1, _world.Count("HandleRewardedAdRewarded event received for 1 reward"));
        // Checked both in memory and on disk, because a reward could be added to one without
        // reaching the other.
        Assert.Equal(chosen, ProfileValues.Of(_world.Profile));
        Assert.Equal(chosen, _world.SavedProfile);
        Assert.True(_world.Bridge.rewardedAd!.IsLoaded);
    }
}
