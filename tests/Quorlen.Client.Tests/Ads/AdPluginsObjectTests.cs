/*
 * Checks the ad object that the main menu builds: its survival across scene loads, its privacy
 * link, its error panel and the house-ad screen drawn over the menu. The tests open the menu
 * through AdWorld, then reach the object through the surviving bridge. Input goes in at two
 * levels: Click sends a pointer click straight to a named button, while Tap plays a touch over two
 * frames at a screen position, so that whatever lies on top receives it.
 */
using System.Diagnostics;
using System.Numerics;
using Quorlen.Ads;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Scenes;
using Quorlen.UI;

namespace Quorlen.Client.Tests.Ads;

public sealed class AdPluginsObjectTests : IDisposable
{
    private readonly AdWorld _world = new(consentGiven: true);

    public void Dispose() => _world.Dispose();

    private GameObject Root => _world.Bridge.GameObject;

    /// <summary>
    /// The panel is reached through its HouseAdScreen component and can be read while hidden, since
    /// the child lookup also finds inactive objects.
    /// </summary>
    private GameObject AdPanel => AdWorld.Child(Root, AdPluginsObject.AdScreenName).GetComponent<HouseAdScreen>()!.panel;

    [Fact]
    public void The_copy_brought_by_a_reloaded_menu_removes_itself_and_the_first_object_keeps_working()
    {
        _world.OpenMenuWithAdsLoaded();
        AdBridge first = _world.Bridge;
        // Kept from before the reload, to show at the end that the shared AdValues still points at
        // the first object's panel and not at the one from the discarded copy.
        GameObject errorPanel = first.GetComponent<Androidtoole>()!.rewarderrorepanel0;

        _world.Engine.Scenes.LoadScene(AdWorld.Match);
        _world.Step();
        _world.Engine.Scenes.LoadScene(SceneNames.MainMenu);
        // One frame for the reloaded menu to start plus a full load delay, so a request made by
        // the second copy would have had time to show its effects.
        _world.Step(AdWorld.LoadDelay + 1);

        Assert.Single(_world.Engine.Objects, (GameObject o) => o.Name == AdBridge.PluginsName);
        Assert.Same(first, _world.Bridge);
        Assert.True(first.interstitial!.IsLoaded);
        Assert.True(first.rewardedAd!.IsLoaded);
        Assert.Equal(0, _world.House.PendingCount);
        Assert.Same(errorPanel, AdValues.Of(_world.Engine).rewarderrorepanel);
    }

    public static TheoryData<string, bool> Addresses => new()
    {
        { "https://quorlen.example/privacy", true },
        { "http://quorlen.example/privacy?lang=en", true },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "xdg-open://anything", false },
        { "quorlen.example/privacy", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_privacy_page_is_opened_only_for_http_and_https(string address, bool opened)
    {
        _world.OpenMenu();
        var started = new List<ProcessStartInfo>();
        // Replaces the browser launch with a list, so no process starts and the number of attempts
        // can be counted.
        _world.Tool.BrowserStart = started.Add;
        _world.Tool.privacyPolicyUrl = address;
        // Opening the menu may already have logged lines, so the check below compares the growth:
        // one line for a refused address, none for an opened one.
        int linesBefore = _world.DebugLines.Count;

        _world.Tool.prvcpls();

        Assert.Equal(opened ? 1 : 0, started.Count);
        Assert.Equal(opened ? 0 : 1, _world.DebugLines.Count - linesBefore);
    }

    [Fact]
    public void The_error_panels_button_hides_it()
    {
        _world.OpenMenu();
        GameObject panel = AdValues.Of(_world.Engine).rewarderrorepanel!;
        Assert.False(panel.ActiveSelf);
        panel.SetActive(true);

        Assert.True(_world.Click(panel, AdPluginsObject.CloseName));

        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_house_ad_covers_the_menu_takes_its_clicks_and_closes_by_its_button()
    {
        _world.OpenMenuWithAdsLoaded();
        int menuClicks = 0;
        GameObject menuCanvas = _world.Engine.CreateObject("Menu");
        menuCanvas.AddComponent<Canvas>();
        GameObject menuButton = menuCanvas.CreateChild("Play");
        RectTransform rect = menuButton.AddComponent<RectTransform>();
        // Anchors from zero to one with no size delta stretch the button over its whole canvas, so
        // a tap at its centre lands where the ad panel will lie.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        menuButton.AddComponent<Button>().Clicked += () => menuClicks++;
        _world.Step();
        // A tap before the ad shows that the button does react. Without it, the unchanged count
        // during the ad would prove nothing.
        _world.Tap(menuButton);
        Assert.Equal(1, menuClicks);
        Assert.False(AdPanel.ActiveSelf);

        _world.Bridge.ShowRewardedAd();
        _world.Step();
        Assert.True(AdPanel.ActiveSelf);
        Assert.Equal(HouseAdScreen.RewardedTitle, AdWorld.Child(AdPanel, "Title").GetComponent<Text>()!.text);

        // The same tap as before now reaches the ad, so the count stays at 1; the ad must also
        // stay open, because just its close button may end it.
        _world.Tap(menuButton);
        Assert.Equal(1, menuClicks);
        Assert.True(_world.House.IsShowing);

        _world.Tap(AdWorld.Child(AdPanel, AdPluginsObject.CloseName));
        Assert.False(_world.House.IsShowing);
        Assert.False(AdPanel.ActiveSelf);
        Assert.Equal(1, _world.Count("HandleRewardedAdClosed event received"));

        _world.Tap(menuButton);
        Assert.Equal(2, menuClicks);
    }

    [Fact]
    public void An_interstitial_is_titled_as_an_advertisement()
    {
        _world.OpenMenuWithAdsLoaded();

        _world.Bridge.ShowInterstitial();
        _world.Step();

        Assert.True(AdPanel.ActiveSelf);
        Assert.Equal(HouseAdScreen.InterstitialTitle, AdWorld.Child(AdPanel, "Title").GetComponent<Text>()!.text);
    }
}
