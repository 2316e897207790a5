namespace Quorlen.Engine.Platform.Ads;

/// <summary>A full-screen video ad that rewards the player for watching it to the end.</summary>
public interface IRewardedAd : IAd
{
    /// <summary>Shows the ad; when it cannot be shown, <see cref="FailedToShow"/> follows in a later frame.</summary>
    void Show();

    /// <summary>The ad could not be shown; the argument is the provider's message.</summary>
    event Action<string>? FailedToShow;

    /// <summary>Raised before <see cref="IAd.Closed"/> when the ad was watched to the end.</summary>
    event Action<AdReward>? UserEarnedReward;
}
