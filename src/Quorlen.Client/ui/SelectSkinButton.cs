using Quorlen.Engine.Scene;
using Quorlen.Profile;

namespace Quorlen.UI;

/// <summary>Chooses one skin for free; its button is dimmed while that skin is the profile's.</summary>
public sealed class SelectSkinButton : Component
{
    public int skinID;

    public void OnButtonPress()
    {
        PlayerProfile.Instance!.Skin = skinID;
        // The skin stays chosen whatever becomes of the ad.
        IRewardedAds.Of(Engine)?.ShowRewardedAd();
    }

    protected override void Update()
    {
        EnableDisableButton look = GetComponent<EnableDisableButton>()!;
        if (PlayerProfile.Instance!.skin == skinID)
        {
            look.DisableButton();
        }
        else
        {
            look.EnableButton();
        }
    }
}
