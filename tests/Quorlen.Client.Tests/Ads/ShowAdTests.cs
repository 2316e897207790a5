/*
 * Tests how ShowAd ends a match: once the snake is gone it shows the game-over panel, counts down,
 * returns to the menu and shows an interstitial unless ads are off or a headset is active.
 * StartMatch loads the ads in the menu first and then the match, relying on the ad object to
 * survive the scene change. KillPlayer removes the snake and uses up one frame, so the countdown
 * tests count their frames from the one after it.
 */
using Quorlen.Ads;
using Quorlen.Engine.Platform.Ads;
using Quorlen.Engine.Scene;
using Quorlen.Client.Tests.Profile;
using Quorlen.Model;
using Quorlen.UI;

namespace Quorlen.Client.Tests.Ads;

public sealed class ShowAdTests : IDisposable
{
    private readonly AdWorld _world = new(consentGiven: true);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Found afresh at each use, and present just while a match scene is loaded, so it has to be
    /// read before the match ends.
    /// </summary>
    private ShowAd Ender => _world.Engine.FindComponent<ShowAd>()!;

    /// <summary>Starts a match with both ads loaded; returns the game-over panel.</summary>
    private GameObject StartMatch(string scene = AdWorld.Match)
    {
        _world.OpenMenuWithAdsLoaded();
        _world.Engine.Scenes.LoadScene(scene);
        _world.Step();
        return Ender.panl;
    }

    /// <summary>Removes the snake; the frame after this one is the first without it.</summary>
    private void KillPlayer()
    {
        _world.Engine.Destroy(_world.Engine.FindWithTag(Tags.Player)!);
        _world.Step();
    }

    private bool InterstitialShown => _world.House.ShowingAd is IInterstitialAd;

    [Fact]
    public void The_panel_shows_when_the_snake_is_gone_and_the_interstitial_and_menu_follow_60_frames_later()
    {
        GameObject panel = StartMatch();
        _world.Step(10);
        Assert.False(panel.ActiveSelf);

        KillPlayer();
        _world.Step();
        Assert.True(panel.ActiveSelf);

        // Stops one frame short of the end, where the match must still be running without an ad;
        // the single step below then brings both the menu and the interstitial.
        _world.Step(ShowAd.CountdownFrames - 1);
        Assert.Equal(AdWorld.Match, _world.Scene);
        Assert.False(_world.House.IsShowing);

        _world.Step();
        Assert.Equal(SceneNames.MainMenu, _world.Scene);
        Assert.True(InterstitialShown);
        Assert.Equal(1, _world.Count("HandleInterstitialOpened event received"));
    }

    public static TheoryData<bool, bool> NoInterstitial => new()
    {
        { true, false },
        { false, true },
    };

    [Theory]
    [MemberData(nameof(NoInterstitial))]
    public void With_ads_off_or_in_VR_the_match_ends_without_an_interstitial(bool adsDisabled, bool vr)
    {
        _world.Profile.adsDisabled = adsDisabled;
        _world.Input.HeadMountedDisplayActive = vr;
        GameObject panel = StartMatch();

        KillPlayer();
        // One frame in which the snake is found missing, plus the whole countdown.
        _world.Step(ShowAd.CountdownFrames + 1);

        // The panel goes away with the match scene, so its destruction, and not its visibility, is
        // what can be checked here.
        Assert.True(panel.IsDestroyed);
        Assert.Equal(SceneNames.MainMenu, _world.Scene);
        Assert.False(_world.House.IsShowing);
        // The interstitial was ready, so its absence comes from the setting or the headset. The
        // missing "not ready" line below shows that it was not even asked for.
        Assert.True(_world.Bridge.interstitial!.IsLoaded);
        Assert.Equal(0, _world.Count("Interstitial is not ready yet"));
    }

    [Fact]
    public void Retry_before_the_countdown_ends_goes_to_the_menu_at_once_and_no_interstitial_follows()
    {
        StartMatch();
        KillPlayer();
        _world.Step(10);

        Ender.retry();

        Assert.Equal(SceneNames.MainMenu, _world.Scene);
        // Twice the countdown, well beyond what was left of it, so a countdown that outlived the
        // match scene would have shown its ad by now.
        _world.Step(2 * ShowAd.CountdownFrames);
        Assert.False(_world.House.IsShowing);
        Assert.Equal(0, _world.Count("Interstitial is not ready yet"));
    }

    [Fact]
    public void A_match_in_which_the_snake_never_appears_never_ends()
    {
        GameObject panel = StartMatch(AdWorld.EmptyMatch);

        _world.Step(3 * ShowAd.CountdownFrames);

        Assert.False(panel.ActiveSelf);
        Assert.Equal(AdWorld.EmptyMatch, _world.Scene);
        // The countdown still stands at -1 after three times its length: it does not start until a
        // snake has been seen and then lost.
        Assert.Equal(-1, Ender.showAdCountdown);
        Assert.False(Ender.playerHasSpawned);
    }

    [Fact]
    public void The_match_button_shows_a_loaded_rewarded_ad_and_the_profile_is_unchanged_after_watching()
    {
        var values = ProfileValues.NewProfile with { Coins = 12, Skin = 2, BestScore = 40 };
        values.CopyTo(_world.Profile);
        StartMatch();

        Ender.ShowRewardedAd();
        Assert.IsAssignableFrom<IRewardedAd>(_world.House.ShowingAd);
        _world.House.Close();
        _world.Step();

        Assert.Equal(1, _world.Count("HandleRewardedAdRewarded event received for 1 reward"));
        Assert.Equal(values, ProfileValues.Of(_world.Profile));
        // Watching this ad leaves the match running, unlike the interstitial that comes with the
        // return to the menu.
        Assert.Equal(AdWorld.Match, _world.Scene);
    }
}
