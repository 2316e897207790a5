using Quorlen.Engine.Scene;
using Quorlen.Profile;
using Quorlen.UI;

namespace Quorlen.Ads;

/// <summary>The settings button that switches interstitials back on; dimmed while they are on.</summary>
public sealed class EnableAdsButtonSyncPlayerProfile : Component
{
    public EnableDisableButton button = null!;

    public void OnClick() => PlayerProfile.Instance!.AdsDisabled = false;

    // Checked every frame: the other button flips the setting at any time.
    protected override void Update()
    {
        if (PlayerProfile.Instance!.adsDisabled)
        {
            button.EnableButton();
        }
        else
        {
            button.DisableButton();
        }
    }
}
