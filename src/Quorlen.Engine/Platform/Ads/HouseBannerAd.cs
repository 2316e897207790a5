/*
 * Adds a hide switch to the shared load state, with visibility computed on demand rather than
 * stored.
 */
namespace Quorlen.Engine.Platform.Ads;

internal sealed class HouseBannerAd(HouseAdProvider provider, string unitId, BannerSize size, BannerPosition position)
    : HouseAd(provider, unitId), IBannerAd
{
    private bool _hidden;

    public BannerSize Size { get; } = size;

    public BannerPosition Position { get; } = position;

    /// <summary>
    /// Hiding outlasts a reload, while a new Load makes the banner invisible until it succeeds.
    /// </summary>
    public bool IsVisible => IsLoaded && !_hidden && !IsDestroyed;

    public event Action? LeavingApplication;

    public void Show() => _hidden = false;

    public void Hide() => _hidden = true;

    internal void RaiseLeavingApplication() => LeavingApplication?.Invoke();
}
