using Quorlen.Engine.Scene;
using Quorlen.Profile;

namespace Quorlen.UI;

/// <summary>Chooses one control scheme; shown dimmed while that scheme is the profile's.</summary>
public sealed class ControlSchemeButton : Component
{
    public int ControlSchemeCode;
    public EnableDisableButton button = null!;

    public void OnClick() => PlayerProfile.Instance!.ControlScheme = ControlSchemeCode;

    // Checked every frame because another button may change the choice at any time.
    protected override void Update()
    {
        if (PlayerProfile.Instance!.inputScheme == ControlSchemeCode)
        {
            button.DisableButton();
        }
        else
        {
            button.EnableButton();
        }
    }
}
