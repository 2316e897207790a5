/*
 * Steps a HouseAdProvider by hand, one Update call per simulated frame, and checks when and in
 * what order its rewarded, interstitial and banner ads raise their events. The usual path is to
 * create an ad, subscribe handlers that append to the shared _events list, call Load, pump
 * LoadDelayFrames frames and compare the list. Failures are injected through the provider's own
 * switches, which are set before the call they should affect. xUnit builds a new instance for each
 * test, so the provider, log and event list start fresh every time.
 */
using Quorlen.Engine.Platform;
using Quorlen.Engine.Platform.Ads;

namespace Quorlen.Engine.Tests.Platform.Ads;

public sealed class HouseAdProviderTests
{
    private readonly Log _log = new();
    private readonly HouseAdProvider _provider;
    private readonly List<string> _events = [];

    public HouseAdProviderTests()
    {
        _provider = new HouseAdProvider(_log);
    }

    /// <summary>
    /// Puts one value in each collection of the request, so that the last test can read all three
    /// back.
    /// </summary>
    private static AdRequest Request() => new AdRequest().AddTestDevice("test-device").AddKeyword("game").AddExtra("npa", "1");

    /// <summary>
    /// Load results and show failures are delivered from inside Update, so nothing pending arrives
    /// until frames are pumped.
    /// </summary>
    private void Pump(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _provider.Update();
        }
    }

    /// <summary>
    /// Handlers are attached before the ad is returned, so no event of a later Load or Show is
    /// missed. Payloads go into the text, so one list comparison covers order and content: amount 5
    /// and type "coins" become "reward 5 coins".
    /// </summary>
    private IRewardedAd Rewarded()
    {
        IRewardedAd ad = _provider.CreateRewarded("rewarded-unit");
        ad.Loaded += () => _events.Add("loaded");
        ad.FailedToLoad += m => _events.Add("failed to load: " + m);
        ad.Opening += () => _events.Add("opening");
        ad.FailedToShow += m => _events.Add("failed to show: " + m);
        ad.UserEarnedReward += r => _events.Add($"reward {r.Amount} {r.Type}");
        ad.Closed += () => _events.Add("closed");
        return ad;
    }

    [Fact]
    public void A_load_result_arrives_only_after_the_delay_in_frames_never_inside_the_load_call()
    {
        _provider.LoadDelayFrames = 30;
        IRewardedAd ad = Rewarded();

        ad.Load(Request());
        Assert.Empty(_events);
        // One frame short of the delay of 30: the first 29 updates must stay silent and the 30th
        // delivers.
        Pump(29);
        Assert.Empty(_events);
        Assert.False(ad.IsLoaded);

        Pump(1);
        Assert.Equal(["loaded"], _events);
        Assert.True(ad.IsLoaded);
        // Further frames must not repeat a result that was already delivered.
        Pump(100);
        Assert.Single(_events);
    }

    [Fact]
    public void A_load_asked_for_from_a_handler_reports_in_a_later_frame_not_the_same_one()
    {
        // With a delay of 1, the load asked for before the first update fails in frame 1, the
        // retry from its handler in frame 2 and the next in frame 3. If a retry were served in the
        // same pass, frame 1 would show up more than once.
        _provider.LoadDelayFrames = 1;
        _provider.FailLoading = true;
        IInterstitialAd ad = _provider.CreateInterstitial("interstitial-unit");
        var framesOfResults = new List<long>();
        ad.FailedToLoad += _ =>
        {
            framesOfResults.Add(_provider.Frame);
            ad.Load(Request());
        };

        ad.Load(Request());
        Pump(3);

        Assert.Equal([1L, 2L, 3L], framesOfResults);
    }

    [Fact]
    public void A_provider_that_always_fails_and_is_asked_again_at_once_runs_ten_thousand_frames_without_recursion_or_growth()
    {
        _provider.LoadDelayFrames = 1;
        _provider.FailLoading = true;
        int depth = 0;
        int deepest = 0;
        int interstitialFailures = 0;
        int rewardedFailures = 0;
        IInterstitialAd? interstitial = null;
        int maxPending = 0;

        // Called again from the failure handler of the ad it replaces, so Destroy runs on an ad
        // whose event is still being raised.
        void RequestInterstitial()
        {
            interstitial?.Destroy();
            interstitial = _provider.CreateInterstitial("interstitial-unit");
            interstitial.FailedToLoad += _ =>
            {
                // depth is raised on entry and lowered only after the new request is made. A
                // failure raised synchronously inside Load would therefore nest and push deepest
                // to 2.
                deepest = Math.Max(deepest, ++depth);
                interstitialFailures++;
                RequestInterstitial();
                depth--;
            };
            interstitial.Load(Request());
        }

        // Unlike the interstitial path, the failed ad is dropped without Destroy, so the pending
        // count must stay flat without that help.
        void CreateAndLoadRewarded()
        {
            IRewardedAd rewarded = _provider.CreateRewarded("rewarded-unit");
            rewarded.FailedToLoad += _ =>
            {
                deepest = Math.Max(deepest, ++depth);
                rewardedFailures++;
                CreateAndLoadRewarded();
                depth--;
            };
            rewarded.Load(Request());
        }

        RequestInterstitial();
        CreateAndLoadRewarded();
        for (int frame = 0; frame < 10_000; frame++)
        {
            _provider.Update();
            // Sampled after each update, when both handlers have already asked again: one waiting
            // load per kind gives 2, and anything left behind would raise the maximum.
            maxPending = Math.Max(maxPending, _provider.PendingCount);
        }

        Assert.Equal(1, deepest);
        Assert.Equal(10_000, interstitialFailures);
        Assert.Equal(10_000, rewardedFailures);
        Assert.Equal(2, maxPending);
        Assert.Equal(2, _provider.PendingCount);
    }

    [Fact]
    public void A_rewarded_ad_raises_opening_then_the_reward_then_closed_when_the_panel_is_closed()
    {
        _provider.RewardType = "coins";
        _provider.RewardAmount = 5;
        IRewardedAd ad = Rewarded();
        ad.Load(Request());
        Pump(_provider.LoadDelayFrames);
        // Drops the "loaded" entry so that the comparisons below start at Show.
        _events.Clear();

        ad.Show();
        Assert.Equal(["opening"], _events);
        Assert.True(_provider.IsShowing);
        Assert.Same(ad, _provider.ShowingAd);
        // Time alone does not close the panel; the reward waits for Close.
        Pump(10);
        Assert.Equal(["opening"], _events);

        _provider.Close();

        Assert.Equal(["opening", "reward 5 coins", "closed"], _events);
        Assert.False(_provider.IsShowing);
        Assert.False(ad.IsLoaded);
        // Closing with nothing on show must raise nothing, so the count stays at 3.
        _provider.Close();
        Assert.Equal(3, _events.Count);
    }

    [Fact]
    public void An_interstitial_raises_opening_and_on_close_only_closed()
    {
        IInterstitialAd ad = _provider.CreateInterstitial("interstitial-unit");
        ad.Opening += () => _events.Add("opening");
        ad.Closed += () => _events.Add("closed");
        ad.LeavingApplication += () => _events.Add("left");
        ad.Load(Request());
        Pump(_provider.LoadDelayFrames);

        ad.Show();
        // Leaving is reported while the ad is still open and does not end it; Close is still
        // needed for the last event.
        _provider.LeaveApplication();
        _provider.Close();

        Assert.Equal(["opening", "left", "closed"], _events);
    }

    [Fact]
    public void Showing_an_ad_that_is_not_loaded_shows_nothing_and_a_rewarded_one_reports_it_a_frame_later()
    {
        IRewardedAd rewarded = Rewarded();
        IInterstitialAd interstitial = _provider.CreateInterstitial("interstitial-unit");
        interstitial.Opening += () => _events.Add("interstitial opening");

        // The interstitial stays silent for good, while the rewarded ad queues a failure that the
        // next update delivers.
        interstitial.Show();
        rewarded.Show();
        Assert.Empty(_events);
        Assert.False(_provider.IsShowing);

        Pump(1);
        Assert.Equal(["failed to show: The ad is not loaded"], _events);
    }

    [Fact]
    public void Injected_show_failure_reports_the_message_and_keeps_the_ad_loaded()
    {
        IRewardedAd ad = Rewarded();
        ad.Load(Request());
        Pump(_provider.LoadDelayFrames);
        _events.Clear();
        // Set after the load has finished, so only the show fails. That failure does not use the
        // ad up, whereas a completed show leaves IsLoaded false.
        _provider.FailShowing = true;
        _provider.FailureMessage = "broken";

        ad.Show();
        Pump(1);

        Assert.Equal(["failed to show: broken"], _events);
        Assert.False(_provider.IsShowing);
        Assert.True(ad.IsLoaded);
    }

    [Fact]
    public void Injected_load_failure_reports_the_message()
    {
        _provider.FailLoading = true;
        _provider.FailureMessage = "no fill here";
        IRewardedAd ad = Rewarded();

        ad.Load(Request());
        Pump(_provider.LoadDelayFrames);

        Assert.Equal(["failed to load: no fill here"], _events);
        Assert.False(ad.IsLoaded);
    }

    [Fact]
    public void A_destroyed_ad_gets_no_more_events()
    {
        IRewardedAd ad = Rewarded();
        ad.Load(Request());
        // Destroyed while its load is still waiting: the entry must leave the queue, which
        // PendingCount confirms.
        ad.Destroy();
        Pump(100);

        Assert.Empty(_events);
        Assert.True(ad.IsDestroyed);
        Assert.Equal(0, _provider.PendingCount);
    }

    [Fact]
    public void Banners_are_listed_from_creation_to_destruction_and_visible_once_loaded_unless_hidden()
    {
        IBannerAd banner = _provider.CreateBanner("banner-unit", BannerSize.FullWidthAdaptive, BannerPosition.Bottom);
        int loaded = 0;
        banner.Loaded += () => loaded++;
        Assert.Equal([banner], _provider.Banners);
        Assert.False(banner.IsVisible);

        banner.Load(Request());
        Pump(_provider.LoadDelayFrames);
        Assert.Equal(1, loaded);
        Assert.True(banner.IsVisible);
        banner.Hide();
        Assert.False(banner.IsVisible);
        banner.Show();
        Assert.True(banner.IsVisible);

        // Leaves a second load waiting when the banner is destroyed; loaded staying at 1 shows
        // that its result was dropped.
        banner.Load(Request());
        banner.Destroy();
        Pump(_provider.LoadDelayFrames);
        Assert.Empty(_provider.Banners);
        Assert.False(banner.IsVisible);
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_events_of_the_frame_still_arrive()
    {
        // The failing ad is loaded first and has no recording handler, so the single "loaded" can
        // only come from the second ad.
        IRewardedAd first = _provider.CreateRewarded("a");
        IRewardedAd second = Rewarded();
        first.Loaded += () => throw new InvalidOperationException("boom");
        using LogCapture capture = _log.Capture();

        first.Load(Request());
        second.Load(Request());
        Pump(_provider.LoadDelayFrames);

        Assert.Equal(["loaded"], _events);
        Assert.Contains("boom", Assert.Single(capture.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Initialising_records_the_app_id_and_the_request_keeps_what_it_was_given()
    {
        // Set before Initialize to show that initialising does not reset it.
        _provider.PauseWhileShowing = true;
        _provider.Initialize("app-id");
        AdRequest request = Request();

        Assert.True(_provider.IsInitialized);
        Assert.Equal("app-id", _provider.AppId);
        Assert.True(_provider.PauseWhileShowing);
        Assert.Equal(["test-device"], request.TestDevices);
        Assert.Equal(["game"], request.Keywords);
        Assert.Equal("1", request.Extras["npa"]);
    }
}
