/*
 * Tests the consent dialog and what the bridge does before and after an answer. While the dialog
 * waits, the provider stays uninitialised and no ad is requested; either answer hides the dialog
 * and starts the ads. The difference shows at the next launch, which the tests imitate with
 * NextLaunch, a second AdWorld on the same data directory. The last two tests check what goes into
 * a request and where the ad ids come from.
 */
using System.Diagnostics;
using Quorlen.Ads;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Platform.Ads;
using Quorlen.Scenes;

namespace Quorlen.Client.Tests.Ads;

public sealed class ConsentTests : IDisposable
{
    private readonly AdWorld _first = new();

    public void Dispose() => _first.Dispose();

    private static bool DialogShown(AdWorld launch) => launch.Bridge.gdprpanel.ActiveSelf;

    private static void AssertNoAdRequested(AdWorld launch)
    {
        // Five load delays, 15 frames, leave ample time for a request sent too early to show up in
        // the checks below.
        launch.Step(5 * AdWorld.LoadDelay);
        Assert.True(DialogShown(launch));
        Assert.False(launch.House.IsInitialized);
        Assert.Null(launch.Bridge.interstitial);
        Assert.Null(launch.Bridge.rewardedAd);
        Assert.Equal(0, launch.House.PendingCount);
    }

    /// <summary>
    /// Must be called right after the answer, or after the first menu frame of a launch with stored
    /// consent: the first checks expect the provider to be initialised without a further step, and
    /// one load delay must then be enough for both ads.
    /// </summary>
    private static void AssertAdsLoadAfterTheAnswer(AdWorld launch)
    {
        Assert.False(DialogShown(launch));
        Assert.True(launch.House.IsInitialized);
        Assert.True(launch.House.PauseWhileShowing);
        launch.Step(AdWorld.LoadDelay);
        Assert.True(launch.Bridge.interstitial!.IsLoaded);
        Assert.True(launch.Bridge.rewardedAd!.IsLoaded);
    }

    [Fact]
    public void Not_now_starts_the_ads_but_the_dialog_returns_at_the_next_launch()
    {
        _first.OpenMenu();
        AssertNoAdRequested(_first);

        Assert.True(_first.Click(_first.Bridge.gdprpanel, AdPluginsObject.NotNowName));

        AssertAdsLoadAfterTheAnswer(_first);
        Assert.Equal("1", AdValues.Of(_first.Engine).gdpr);
        // No settings file exists, so the answer lives just in this launch's memory and the next
        // launch has nothing to find.
        Assert.False(File.Exists(_first.Engine.Settings.FilePath));

        using AdWorld second = _first.NextLaunch();
        second.OpenMenu();
        AssertNoAdRequested(second);
    }

    [Fact]
    public void Agree_is_stored_and_no_later_launch_asks_again()
    {
        _first.OpenMenu();
        AssertNoAdRequested(_first);

        Assert.True(_first.Click(_first.Bridge.gdprpanel, AdPluginsObject.AgreeName));

        AssertAdsLoadAfterTheAnswer(_first);
        Assert.Equal("0", AdValues.Of(_first.Engine).gdpr);

        // The second round follows a launch in which nobody answered, so it shows that merely
        // running the game does not lose the stored consent.
        for (int launch = 0; launch < 2; launch++)
        {
            using AdWorld next = _first.NextLaunch();
            next.OpenMenu();
            Assert.Equal("0", AdValues.Of(next.Engine).gdpr);
            AssertAdsLoadAfterTheAnswer(next);
        }
    }

    [Fact]
    public void The_privacy_button_opens_the_page_and_leaves_the_dialog_waiting()
    {
        _first.OpenMenu();
        var started = new List<ProcessStartInfo>();
        _first.Tool.BrowserStart = started.Add;

        Assert.True(_first.Click(_first.Bridge.gdprpanel, AdPluginsObject.PrivacyPolicyName));

        ProcessStartInfo info = Assert.Single(started);
        Assert.Equal(["https://quorlen.example/privacy"], info.ArgumentList);
        // Reading the privacy page does not count as an answer: the dialog is still up and no ad
        // has been requested after 15 more frames.
        AssertNoAdRequested(_first);
    }

    [Fact]
    public void Every_request_asks_for_non_personalised_ads_from_the_test_device_setting()
    {
        // Stored before the menu opens, so the value is there when the bridge starts.
        _first.Engine.Settings.SetString(AdSettings.TestDeviceKey, "device-7");
        _first.OpenMenu();

        AdRequest request = _first.Bridge.CreateAdRequest();

        Assert.Equal(["device-7"], request.TestDevices);
        Assert.Equal(["game"], request.Keywords);
        Assert.Equal(new Dictionary<string, string> { ["npa"] = "1" }, request.Extras);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ids_come_from_the_settings_or_else_are_the_house_ids(bool customised)
    {
        if (customised)
        {
            SettingsStore store = _first.Engine.Settings;
            store.SetString(AdSettings.AppIdKey, "app-1");
            store.SetString(AdSettings.InterstitialUnitIdKey, "inter-1");
            store.SetString(AdSettings.RewardedUnitIdKey, "reward-1");
        }
        // Just the three ids set above differ from the defaults, which gives one expected value
        // for both cases.
        AdSettings expected = customised ? AdSettings.Defaults with { AppId = "app-1", InterstitialUnitId = "inter-1", RewardedUnitId = "reward-1" } : AdSettings.Defaults;
        _first.OpenMenu();

        // The ids can be checked without waiting for a load, since the provider is initialised and
        // both ads are created within this call.
        _first.Bridge.notnow();

        Assert.Equal(expected.AppId, _first.House.AppId);
        Assert.Equal(expected.InterstitialUnitId, _first.Bridge.interstitial!.UnitId);
        Assert.Equal(expected.RewardedUnitId, _first.Bridge.rewardedAd!.UnitId);
    }
}
