using Quorlen.Engine.Platform.Ads;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;

namespace Quorlen.Ads;

/// <summary>
/// What the player sees of a house ad: a full-screen panel on a canvas above every other, shown while
/// the house provider has an ad on show, with a button that dismisses it.
/// </summary>
public sealed class HouseAdScreen : Component
{
    public const string InterstitialTitle = "Advertisement";
    public const string RewardedTitle = "Rewarded video";

    /// <summary>The full-screen panel, inactive while no ad shows.</summary>
    public GameObject panel = null!;

    public Text title = null!;

    /// <summary>Dismisses the ad on show: a rewarded one reports its reward, then closed.</summary>
    public void CloseAd()
    {
        if (Engine.Ads is HouseAdProvider house)
        {
            house.Close();
        }
    }

    protected override bool RunsWhilePaused => true;

    // After every Update, so an ad shown or closed this frame is reflected before drawing.
    protected override void LateUpdate()
    {
        bool showing = false;
        if (Engine.Ads is HouseAdProvider { IsShowing: true } house)
        {
            showing = true;
            title.text = house.ShowingAd is IRewardedAd ? RewardedTitle : InterstitialTitle;
        }
        if (panel.ActiveSelf != showing)
        {
            panel.SetActive(showing);
        }
    }
}
