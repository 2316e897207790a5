using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;

namespace Quorlen.UI;

/// <summary>Switches a button between its scene look, reacting, and a dimmed look that does not react.</summary>
public sealed class EnableDisableButton : Component
{
    private const float DimDivisor = 1.5f;

    public Button button = null!;
    public Image buttonBackground = null!;
    public Text buttonText = null!;

    public Color textColor;
    public Color backgroundColor;

    // The scene's colours are the enabled look, so they must be read before anything dims them.
    protected override void Start()
    {
        textColor = buttonText.Color;
        backgroundColor = buttonBackground.Color;
    }

    public void EnableButton()
    {
        button.Interactable = true;
        buttonBackground.Color = backgroundColor;
        buttonText.Color = textColor;
    }

    public void DisableButton()
    {
        button.Interactable = false;
        buttonBackground.Color = backgroundColor / DimDivisor;
        buttonText.Color = textColor / DimDivisor;
    }
}
