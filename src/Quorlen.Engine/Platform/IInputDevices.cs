using System.Numerics;

namespace Quorlen.Engine.Platform;

/// <summary>What the player's devices report in the current frame.</summary>
/// <remarks>Screen positions are in pixels with the origin at the bottom left and y up.</remarks>
public interface IInputDevices
{
    /// <summary>Fingers on the screen this frame, in the order they touched down.</summary>
    IReadOnlyList<Touch> Touches { get; }

    /// <summary>Follows the finger (or mouse) and keeps its last value when it is lifted.</summary>
    Vector2 PointerPosition { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Device acceleration in units of standard gravity: x to the screen's right, y toward its top.</summary>
    Vector3 Acceleration { get; }

    /// <summary>The mouse wheel's turn this frame, in notches: positive y away from the user (scrolls toward the top).</summary>
    Vector2 ScrollDelta { get; }

    /// <summary>Any key or button held at this moment, but the keys that are commands of their own (back, recentre, mute).</summary>
    bool AnyKeyHeld { get; }

    /// <summary>A head-mounted display is in use; read each time, since it can change.</summary>
    bool HeadMountedDisplayActive { get; }

    /// <summary>How far the mouse moved since the last frame, in pixels, x right and y up; zero without a mouse.</summary>
    Vector2 MouseDelta => Vector2.Zero;

    /// <summary>Keys pressed and text typed since the last frame, in order; a press is here once however short it was.</summary>
    IReadOnlyList<KeyStroke> KeyStrokes => [];

    /// <summary>The turbo key or gamepad button is held (Space, or the gamepad's A or right trigger).</summary>
    bool BoostHeld => false;

    /// <summary>A gamepad is plugged in, so its stick and buttons are there to play with.</summary>
    bool GamepadConnected => false;

    /// <summary>Asks the window to keep the pointer inside it and hidden (true) or to let it go (false).</summary>
    /// <remarks>The window may still let it go on its own (Escape, focus loss) and take it back on a click.</remarks>
    void SetPointerCapture(bool captured)
    {
    }
}
