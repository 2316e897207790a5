/*
 * Hands showing to the provider, which drops a failed show without an event here.
 */
namespace Quorlen.Engine.Platform.Ads;

internal sealed class HouseInterstitialAd(HouseAdProvider provider, string unitId) : HouseAd(provider, unitId), IInterstitialAd
{
    public event Action? LeavingApplication;

    public void Show() => Provider.ShowFullScreen(this);

    internal void RaiseLeavingApplication() => LeavingApplication?.Invoke();
}
