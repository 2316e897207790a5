/*
 * Routes showing through the provider and, unlike the base class, reports show failures.
 */
namespace Quorlen.Engine.Platform.Ads;

internal sealed class HouseRewardedAd(HouseAdProvider provider, string unitId) : HouseAd(provider, unitId), IRewardedAd
{
    public event Action<string>? FailedToShow;

    public event Action<AdReward>? UserEarnedReward;

    public void Show() => Provider.ShowFullScreen(this);

    internal override void RaiseFailedToShow(string message) => FailedToShow?.Invoke(message);

    /// <summary>
    /// Close on the provider calls this before raising Closed.
    /// </summary>
    internal void RaiseUserEarnedReward(AdReward reward) => UserEarnedReward?.Invoke(reward);
}
