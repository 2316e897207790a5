namespace Quorlen.Engine.Platform.Ads;

/// <summary>The advertising service the game talks to: it creates ads and delivers their events.</summary>
public interface IAdProvider
{
    bool IsInitialized { get; }

    /// <summary>When true, the game is meant to pause while a full-screen ad is showing.</summary>
    bool PauseWhileShowing { get; set; }

    /// <summary>True while a full-screen ad covers the game.</summary>
    bool IsShowing { get; }

    void Initialize(string appId);

    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedAd CreateRewarded(string unitId);

    IBannerAd CreateBanner(string unitId, BannerSize size, BannerPosition position);

    /// <summary>Delivers the events that are due; called once per frame by whoever owns the provider.</summary>
    void Update();
}
