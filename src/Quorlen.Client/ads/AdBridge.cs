using System.Globalization;
using Quorlen.Engine.Platform.Ads;
using Quorlen.Engine.Scene;
using Quorlen.UI;

namespace Quorlen.Ads;

/// <summary>
/// Owns the game's ads: asks for consent, initialises the ad service, keeps one interstitial and one
/// rewarded ad loading or loaded, and shows them on request. Lives on the persistent object named and
/// tagged "myPlugins".
/// </summary>
public sealed class AdBridge : Component, IRewardedAds
{
    /// <summary>Name and tag of the object that carries the bridge; others look it up by this name.</summary>
    public const string PluginsName = IRewardedAds.ObjectName;

    /// <summary>The stored consent preference, in the settings store rather than the profile file.</summary>
    public const string ConsentKey = "gdpr";

    public const string AskConsent = "1";
    public const string Agreed = "0";

    public GameObject gdprpanel = null!;

    public IBannerAd? bannerView;
    public IInterstitialAd? interstitial;
    public IRewardedAd? rewardedAd;

    private readonly List<GameObject> _tagged = [];

    /// <summary>This bridge came with a reloaded scene while another one lives, and is going away.</summary>
    public bool IsSurplusCopy { get; private set; }

    public AdValues Values => AdValues.Of(Engine);

    /// <summary>
    /// The bridge of the object named "myPlugins", or none. A match started straight from the command
    /// line has none: it then goes without ads rather than failing.
    /// </summary>
    public static AdBridge? Of(GameEngine engine) => engine.Find(PluginsName)?.GetComponent<AdBridge>();

    protected override void Awake()
    {
        _tagged.Clear();
        Engine.FindAllWithTag(PluginsName, _tagged);
        if (_tagged.Count >= 2)
        {
            IsSurplusCopy = true;
            Engine.Destroy(GameObject);
        }
        Engine.KeepAcrossScenes(GameObject);
    }

    protected override void Start()
    {
        // A copy lives until the end of its first frame; it must neither ask again nor start a second set of ads.
        if (IsSurplusCopy)
        {
            return;
        }
        Values.gdpr = Engine.Settings.GetString(ConsentKey, AskConsent);
        if (Values.gdpr == AskConsent)
        {
            gdprpanel.SetActive(true);
        }
        else
        {
            Strt();
        }
    }

    protected override void OnDestroyed()
    {
        // No event may reach a bridge that is gone, or its reload would keep dead ads cycling.
        bannerView?.Destroy();
        interstitial?.Destroy();
        rewardedAd?.Destroy();
    }

    public void agree()
    {
        Values.gdpr = Agreed;
        Engine.Settings.SetString(ConsentKey, Agreed);
        Engine.Settings.Save();
        notnow();
    }

    /// <summary>Goes on without storing anything, so the dialog returns at the next launch.</summary>
    public void notnow()
    {
        gdprpanel.SetActive(false);
        Strt();
    }

    /// <summary>The dialog's privacy button; the page itself is opened by <see cref="Androidtoole.prvcpls"/>.</summary>
    public void policy()
    {
    }

    public void Strt()
    {
        Engine.Ads.PauseWhileShowing = true;
        Engine.Ads.Initialize(Values.AppId ?? "");
        CreateAndLoadRewardedAd();
        RequestInterstitial();
    }

    public void debut()
    {
        CreateAndLoadRewardedAd();
        RequestInterstitial();
    }

    /// <summary>The same request whatever the consent: non-personalised ads only.</summary>
    public AdRequest CreateAdRequest() =>
        new AdRequest()
            .AddTestDevice(AdSettings.Read(Engine.Settings).TestDevice)
            .AddKeyword("game")
            .AddExtra("npa", "1");

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        IInterstitialAd ad = Engine.Ads.CreateInterstitial(Values.InterstitialUnitId ?? "");
        interstitial = ad;
        ad.Loaded += HandleInterstitialLoaded;
        ad.FailedToLoad += HandleInterstitialFailedToLoad;
        ad.Opening += HandleInterstitialOpened;
        ad.Closed += HandleInterstitialClosed;
        ad.LeavingApplication += HandleInterstitialLeftApplication;
        ad.Load(CreateAdRequest());
    }

    public void CreateAndLoadRewardedAd()
    {
        IRewardedAd ad = Engine.Ads.CreateRewarded(Values.RewardUnitId ?? "");
        rewardedAd = ad;
        ad.Loaded += HandleRewardedAdLoaded;
        ad.FailedToLoad += HandleRewardedAdFailedToLoad;
        ad.Opening += HandleRewardedAdOpening;
        ad.FailedToShow += HandleRewardedAdFailedToShow;
        ad.UserEarnedReward += HandleUserEarnedReward;
        ad.Closed += HandleRewardedAdClosed;
        ad.Load(CreateAdRequest());
    }

    public void RequestBanner()
    {
        destroybaner();
        IBannerAd ad = Engine.Ads.CreateBanner(Values.BannerUnitId ?? "", BannerSize.FullWidthAdaptive, BannerPosition.Bottom);
        bannerView = ad;
        ad.Loaded += HandleAdLoaded;
        ad.FailedToLoad += HandleFailedToReceiveAd;
        ad.Opening += HandleAdOpened;
        ad.Closed += HandleAdClosed;
        ad.LeavingApplication += HandleAdLeftApplication;
        ad.Load(CreateAdRequest());
    }

    public void destroybaner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    public void ShowInterstitial()
    {
        if (interstitial is { IsLoaded: true } ad)
        {
            ad.Show();
        }
        else
        {
            Log.Debug("Interstitial is not ready yet");
        }
    }

    /// <summary>Shows the rewarded ad when one is loaded; otherwise nothing happens.</summary>
    public void ShowRewardedAd()
    {
        if (rewardedAd is { IsLoaded: true } ad)
        {
            ad.Show();
        }
    }

    public void HandleAdLoaded() => Log.Debug("HandleAdLoaded event received");

    public void HandleFailedToReceiveAd(string message)
    {
        Log.Debug("HandleFailedToReceiveAd event received with message: " + message);
        RequestBanner();
    }

    public void HandleAdOpened() => Log.Debug("HandleAdOpened event received");

    public void HandleAdClosed() => Log.Debug("HandleAdClosed event received");

    public void HandleAdLeftApplication() => Log.Debug("HandleAdLeftApplication event received");

    public void HandleInterstitialLoaded() => Log.Debug("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(string message)
    {
        Log.Debug("HandleInterstitialFailedToLoad event received with message: " + message);
        RequestInterstitial();
    }

    public void HandleInterstitialOpened() => Log.Debug("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed()
    {
        Log.Debug("HandleInterstitialClosed event received");
        RequestInterstitial();
    }

    public void HandleInterstitialLeftApplication() => Log.Debug("HandleInterstitialLeftApplication event received");

    public void HandleRewardedAdLoaded() => Log.Debug("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(string message)
    {
        Log.Debug("HandleRewardedAdFailedToLoad event received with message: " + message);
        CreateAndLoadRewardedAd();
    }

    public void HandleRewardedAdOpening() => Log.Debug("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(string message) =>
        Log.Debug("HandleRewardedAdFailedToShow event received with message: " + message);

    public void HandleRewardedAdClosed()
    {
        Log.Debug("HandleRewardedAdClosed event received");
        CreateAndLoadRewardedAd();
    }

    /// <summary>Only logged: watching a rewarded ad grants nothing in the game.</summary>
    public void HandleUserEarnedReward(AdReward reward) =>
        Log.Debug("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
}
