namespace Quorlen.Engine.Platform.Ads;

/// <summary>A full-screen ad shown between screens.</summary>
public interface IInterstitialAd : IAd
{
    /// <summary>Shows the ad if it is loaded; otherwise nothing happens.</summary>
    void Show();

    /// <summary>The player followed the ad out of the game.</summary>
    event Action? LeavingApplication;
}
