/*
 * Passes each read straight to raylib's global state, so nothing is cached here but the capture
 * flag, and the window must be open before a read means anything. RaylibInput polls it once a
 * frame and turns the y-down window positions into the engine's y-up ones.
 */
using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Quorlen.Engine.Raylib;

/// <summary>The open window's devices, read from raylib; the left button's events come from <see cref="MouseButtonTap"/> where it could be installed.</summary>
public sealed class RaylibDevices : IWindowDevices
{
    /// <summary>
    /// Only the pad in raylib's first slot is read; one in another slot is ignored.
    /// </summary>
    private const int Gamepad = 0;

    public int RenderWidth => R.GetRenderWidth();

    public int RenderHeight => R.GetRenderHeight();

    public bool IsFocused => R.IsWindowFocused();

    public Vector2 MousePosition => R.GetMousePosition();

    public Vector2 MouseDelta => R.GetMouseDelta();

    public Vector2 WheelMove => R.GetMouseWheelMoveV();

    public bool IsMouseButtonDown(MouseButton button) => R.IsMouseButtonDown(button);

    /// <summary>
    /// False tells the caller to compare button states itself; true with nothing added means no
    /// change.
    /// </summary>
    public bool TakeLeftButtonEvents(List<bool> events)
    {
        if (!MouseButtonTap.IsInstalled)
        {
            return false;
        }
        MouseButtonTap.Take((int)MouseButton.Left, events);
        return true;
    }

    public KeyboardKey NextKeyPressed() => (KeyboardKey)R.GetKeyPressed();

    /// <summary>
    /// Takes the character off raylib's queue, which RaylibKeyboard also drains, so each character
    /// reaches one reader only; 0 means empty.
    /// </summary>
    public int NextCharPressed() => R.GetCharPressed();

    public bool IsKeyDown(KeyboardKey key) => R.IsKeyDown(key);

    public bool IsKeyRepeated(KeyboardKey key) => R.IsKeyPressedRepeat(key);

    public int TouchPointCount => R.GetTouchPointCount();

    public int TouchPointId(int index) => R.GetTouchPointId(index);

    public Vector2 TouchPosition(int index) => R.GetTouchPosition(index);

    public bool IsGamepadAvailable => R.IsGamepadAvailable(Gamepad);

    public float GamepadAxis(GamepadAxis axis) => R.GetGamepadAxisMovement(Gamepad, axis);

    public bool IsGamepadButtonDown(GamepadButton button) => R.IsGamepadButtonDown(Gamepad, button);

    /// <summary>
    /// Reads back the last value set, false at first, without asking raylib.
    /// </summary>
    public bool PointerCaptured
    {
        get;
        set
        {
            field = value;
            if (value)
            {
                R.DisableCursor();
            }
            else
            {
                R.EnableCursor();
            }
        }
    }
}
