/*
 * Drives ad events through the house provider, or by direct calls to three banner handlers, and
 * checks the log line each gives and which ad object the bridge swaps for a new one. The event
 * tests share one table: its keys feed the theory, and the test looks the row up, arranges,
 * snapshots the three ads, acts, waits one load delay and compares. The remaining tests cover
 * first loads, a request to show too early, and a provider that keeps failing across scene
 * changes. Each test gets its own AdWorld with consent already stored, so ads are requested as
 * soon as the menu's first frame runs.
 */
using Quorlen.Ads;
using Quorlen.Engine.Platform.Ads;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.UI;

namespace Quorlen.Client.Tests.Ads;

public sealed class AdEventTests : IDisposable
{
    private readonly AdWorld _world = new(consentGiven: true);

    public void Dispose() => _world.Dispose();

    private AdBridge Bridge => _world.Bridge;

    /// <summary>
    /// Names the ad slot whose object must differ after the event. None matches no slot, so the
    /// test then requires that the three ads stay the same objects.
    /// </summary>
    public enum Reload
    {
        None,
        Interstitial,
        Rewarded,
        Banner,
    }

    /// <summary>What leads up to the event, what raises it, the line it logs and the ad it replaces.</summary>
    private sealed record Case(Action<AdWorld> Arrange, Action<AdWorld> Act, string Line, Reload Reload);

    /// <summary>
    /// Rows are looked up by name because the theory data carries just the key; the delegates and
    /// the private Case type stay inside the class. A new row becomes a test case by itself through
    /// Events.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["interstitial failed to load"] = new(
            w => w.House.FailLoading = true,
            w => w.Bridge.interstitial!.Load(w.Bridge.CreateAdRequest()),
            "HandleInterstitialFailedToLoad event received with message: No fill",
            Reload.Interstitial),
        ["interstitial opening"] = new(
            _ => { },
            w => w.Bridge.ShowInterstitial(),
            "HandleInterstitialOpened event received",
            Reload.None),
        ["interstitial closed"] = new(
            w => w.Bridge.ShowInterstitial(),
            w => w.House.Close(),
            "HandleInterstitialClosed event received",
            Reload.Interstitial),
        ["interstitial leaving the app"] = new(
            w => w.Bridge.ShowInterstitial(),
            w => w.House.LeaveApplication(),
            "HandleInterstitialLeftApplication event received",
            Reload.None),
        ["rewarded failed to load"] = new(
            w => w.House.FailLoading = true,
            w => w.Bridge.rewardedAd!.Load(w.Bridge.CreateAdRequest()),
            "HandleRewardedAdFailedToLoad event received with message: No fill",
            Reload.Rewarded),
        ["rewarded opening"] = new(
            _ => { },
            w => w.Bridge.ShowRewardedAd(),
            "HandleRewardedAdOpening event received",
            Reload.None),
        ["rewarded failed to show"] = new(
            w => w.House.FailShowing = true,
            w => w.Bridge.ShowRewardedAd(),
            "HandleRewardedAdFailedToShow event received with message: No fill",
            Reload.None),
        ["rewarded closed"] = new(
            w => w.Bridge.ShowRewardedAd(),
            w => w.House.Close(),
            "HandleRewardedAdClosed event received",
            Reload.Rewarded),
        ["user earned reward"] = new(
            w =>
            {
                // These values come back in the logged line as "5 coins". They are set before the
                // ad is shown, and closing the ad is what brings the reward line.
                w.House.RewardAmount = 5;
                w.House.RewardType = "coins";
                w.Bridge.ShowRewardedAd();
            },
            w => w.House.Close(),
            "HandleRewardedAdRewarded event received for 5 coins",
            Reload.Rewarded),
        ["banner loaded"] = new(
            w => w.Bridge.RequestBanner(),
            _ => { },
            "HandleAdLoaded event received",
            Reload.None),
        ["banner failed to load"] = new(
            w =>
            {
                // The failure is switched on before the banner is requested, after the other two
                // ads have loaded, so just the banner fails. Its report arrives during the step
                // after the empty Act.
                w.House.FailLoading = true;
                w.Bridge.RequestBanner();
            },
            _ => { },
            "HandleFailedToReceiveAd event received with message: No fill",
            Reload.Banner),
        // The house provider raises none of these three for a banner; the handlers are called as the SDK would.
        ["banner opening"] = new(_ => { }, w => w.Bridge.HandleAdOpened(), "HandleAdOpened event received", Reload.None),
        ["banner closed"] = new(_ => { }, w => w.Bridge.HandleAdClosed(), "HandleAdClosed event received", Reload.None),
        ["banner leaving the app"] = new(_ => { }, w => w.Bridge.HandleAdLeftApplication(), "HandleAdLeftApplication event received", Reload.None),
    };

    public static TheoryData<string> Events => [.. s_cases.Keys];

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_logs_its_line_once_and_replaces_only_its_own_ad(string name)
    {
        Case c = s_cases[name];
        _world.OpenMenuWithAdsLoaded();
        c.Arrange(_world);
        // The snapshot is taken after Arrange because the banner rows create their banner there.
        // Taken earlier, it would hold null and the new banner would look like a replacement.
        IAd?[] before = [Bridge.interstitial, Bridge.rewardedAd, Bridge.bannerView];

        c.Act(_world);
        // Exactly one load delay: a failed load's replacement has not reported yet.
        _world.Step(AdWorld.LoadDelay);

        // Counts over the whole launch, including the opening of the menu, so a line already
        // logged during setup would fail the test too.
        Assert.Equal(1, _world.Count(c.Line));
        IAd?[] after = [Bridge.interstitial, Bridge.rewardedAd, Bridge.bannerView];
        Reload[] kinds = [Reload.Interstitial, Reload.Rewarded, Reload.Banner];
        // The kinds array is in the same order as the two snapshots, so index i means the same
        // slot in each of the three arrays.
        for (int i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] == c.Reload)
            {
                Assert.NotSame(before[i], after[i]);
                Assert.False(after[i]!.IsDestroyed);
            }
            else
            {
                // Also holds for a banner that was not requested: both snapshots are then null,
                // and Same accepts two nulls.
                Assert.Same(before[i], after[i]);
            }
        }
    }

    [Fact]
    public void The_first_ads_report_loaded_once_each()
    {
        _world.OpenMenuWithAdsLoaded();

        Assert.Equal(1, _world.Count("HandleInterstitialLoaded event received"));
        Assert.Equal(1, _world.Count("HandleRewardedAdLoaded event received"));
    }

    [Fact]
    public void An_interstitial_asked_for_before_it_has_loaded_is_not_shown()
    {
        // Opening the menu runs one frame while a load takes LoadDelay, which is 3, so the
        // interstitial has been requested but is not yet loaded.
        _world.OpenMenu();

        Bridge.ShowInterstitial();

        Assert.Equal(1, _world.Count("Interstitial is not ready yet"));
        Assert.False(_world.House.IsShowing);
    }

    [Fact]
    public void A_provider_that_always_fails_is_asked_again_once_per_failure_and_the_game_runs_on()
    {
        // Set before the menu opens so that the very first requests fail. With a delay of one
        // frame, each later frame reports one failure per kind and sends one new request: the
        // opening frame sends the first pair, and 50 further frames give 50 failures of each kind.
        _world.House.FailLoading = true;
        _world.House.LoadDelayFrames = 1;
        _world.OpenMenu();

        const int Frames = 50;
        _world.Step(Frames);

        Assert.Equal(Frames, _world.Count("HandleInterstitialFailedToLoad event received with message: No fill"));
        Assert.Equal(Frames, _world.Count("HandleRewardedAdFailedToLoad event received with message: No fill"));
        // One request of each kind outstanding, never a pile of them.
        Assert.Equal(2, _world.House.PendingCount);

        _world.Engine.Scenes.LoadScene(AdWorld.Match);
        _world.Step();
        _world.Engine.Destroy(_world.Engine.FindWithTag(Tags.Player)!);
        // One frame to remove the snake, the countdown, and one frame in the menu.
        _world.Step(ShowAd.CountdownFrames + 3);

        Assert.Equal(SceneNames.MainMenu, _world.Scene);
        // One such line means the end of the match tried to show the interstitial a single time,
        // found it unloaded and went on to the menu without it.
        Assert.Equal(1, _world.Count("Interstitial is not ready yet"));
        Assert.False(_world.House.IsShowing);
        Assert.Equal(2, _world.House.PendingCount);
        // The menu has been built twice by now, each time with its own ad object, so a single
        // match shows that the second copy is gone.
        Assert.Single(_world.Engine.Objects, (GameObject o) => o.Name == AdBridge.PluginsName);
    }
}
