using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;

namespace Quorlen.Input;

/// <summary>Counts the taps of a series; a second tap that comes soon enough holds turbo while a finger stays down.</summary>
public sealed class DoubleTapInput : Component
{
    public const float DOUBLE_TAP_COOLDOWN = 0.5f;

    // Frames with a new touch in the current series, not fingers: several fingers landing together are one tap.
    private int touches;
    private float timeSinceLastTouch;

    public bool DoubleTapIsHeld() => touches > 1;

    protected override void Update()
    {
        timeSinceLastTouch += Time.DeltaTime;
        IReadOnlyList<Touch> current = Engine.Input.Touches;
        // Cleared only with no finger down, so a long first press still pairs with a second finger.
        if (current.Count == 0 && timeSinceLastTouch > DOUBLE_TAP_COOLDOWN)
        {
            touches = 0;
        }
        foreach (Touch touch in current)
        {
            if (touch.Phase == TouchPhase.Began)
            {
                touches++;
                timeSinceLastTouch = 0f;
                break;
            }
        }
    }
}
