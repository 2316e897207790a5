using GazeInput;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;

namespace Quorlen.UI;

/// <summary>With a headset, hangs its dialog's canvas in front of the head each time it shows, its buttons gaze targets.</summary>
/// <remarks>A screen canvas would cover the view unreachable by the gaze, which meets only the world.</remarks>
public sealed class VRDialogPlacement : Component
{
    protected override void OnEnable()
    {
        if (!Engine.Input.HeadMountedDisplayActive || GetComponent<Canvas>() is not { } canvas)
        {
            return;
        }
        // Placed afresh each time: a dialog of the persistent ad object shows in front of whichever scene's head there is.
        VRMenuPlacement.Hang(canvas, VRMenuPlacement.DialogViewFraction);
        // Marked here, not by the menu's pass: a dialog may show in a match, or while the game is paused under an ad.
        VREventSystem.FindGameObjectsWithLayer(Layers.UI);
    }
}
