namespace Quorlen.Input;

/// <summary>How to steer and how to boost, in a line each, for the way the player plays.</summary>
/// <remarks>
/// What each line says is what the input manager and the window's devices do: the turbo key and the
/// gamepad's A and right trigger boost in every scheme beside the scheme's double tap, the stick steers
/// only the tilt scheme, and with a headset the gaze steers and any key or button held boosts.
/// </remarks>
public static class ControlHints
{
    /// <summary>The codes the profile keeps for the schemes.</summary>
    public const int FollowFinger = 0;
    public const int Joystick = 1;
    public const int Tilt = 2;

    public static string Steer(int controlScheme, bool gamepad, bool headMounted) =>
        headMounted ? "Look where you want to go to steer"
        : controlScheme switch
        {
            Joystick => "Press and drag the mouse to steer",
            Tilt when gamepad => "Push the left stick to steer",
            Tilt => "Hold the arrow keys to steer",
            _ => "Move the mouse to steer",
        };

    public static string Boost(int controlScheme, bool gamepad, bool headMounted) =>
        headMounted ? "Hold any key or button to boost"
        : controlScheme == Tilt && gamepad ? "Hold A or the right trigger to boost"
        : "Double-click and hold, or hold Space, to boost";
}
