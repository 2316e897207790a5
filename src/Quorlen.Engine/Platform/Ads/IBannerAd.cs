namespace Quorlen.Engine.Platform.Ads;

/// <summary>A strip ad at one edge of the screen, visible once loaded until hidden or destroyed.</summary>
public interface IBannerAd : IAd
{
    BannerSize Size { get; }

    BannerPosition Position { get; }

    bool IsVisible { get; }

    void Show();

    void Hide();

    event Action? LeavingApplication;
}
