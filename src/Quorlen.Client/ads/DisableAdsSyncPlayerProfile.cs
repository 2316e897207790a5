using Quorlen.Engine.Scene;
using Quorlen.Profile;
using Quorlen.UI;

namespace Quorlen.Ads;

/// <summary>The settings button that switches interstitials off; dimmed while they are off.</summary>
public sealed class DisableAdsSyncPlayerProfile : Component
{
    public EnableDisableButton button = null!;

    public void OnClick() => PlayerProfile.Instance!.AdsDisabled = true;

    // Checked every frame: the other button flips the setting at any time.
    protected override void Update()
    {
        if (PlayerProfile.Instance!.adsDisabled)
        {
            button.DisableButton();
        }
        else
        {
            button.EnableButton();
        }
    }
}
