using System.Numerics;
using Quorlen.Engine.Platform;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// The desktop's devices as the engine's input: the left mouse button is a finger, the arrow keys or a
/// gamepad's left stick tilt the device. <see cref="Poll"/> reads them once per frame, before the engine steps.
/// </summary>
public sealed class RaylibInput : IInputDevices
{
    private const float StickDeadZone = 0.15f;
    private const int MouseFinger = 0;

    private readonly List<Touch> _touches = [];
    private readonly List<KeyboardKey> _keysDown = [];
    private bool _mouseTouching;
    private Vector2 _lastMouse;
    private bool _pointerPolled;
    private bool _pointerKnown;
    private Vector2 _firstPointer;

    public IReadOnlyList<Touch> Touches => _touches;

    public Vector2 PointerPosition { get; private set; }

    public int ScreenWidth { get; private set; } = 1280;

    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Arrow keys or the left stick as (x right, y up), of length at most 1; zero at rest.</summary>
    public Vector3 Acceleration { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public bool AnyKeyHeld { get; private set; }

    /// <summary>Set by the runner when the game is shown on a head-mounted display.</summary>
    public bool HeadMountedDisplayActive { get; set; }

    public Vector2 MouseDelta { get; private set; }

    public void Poll()
    {
        // On a headset each eye sees half the window, so canvases and cameras fit one half.
        ScreenWidth = HeadMountedDisplayActive ? Math.Max(1, Raylib_cs.Raylib.GetRenderWidth() / 2) : Raylib_cs.Raylib.GetRenderWidth();
        ScreenHeight = Raylib_cs.Raylib.GetRenderHeight();
        Vector2 mouse = ToEngine(Raylib_cs.Raylib.GetMousePosition());
        PointerPosition = mouse;
        _touches.Clear();
        PollMouseTouch(mouse);
        if (!_mouseTouching)
        {
            PollTouchScreen();
        }
        ScrollDelta = Raylib_cs.Raylib.GetMouseWheelMoveV();
        // The window's y runs down, the engine's up. Until the window hears of the pointer, raylib places it at
        // the corner, and its first news reads as a jump from there: that would throw the head round before anyone moved.
        Vector2 window = Raylib_cs.Raylib.GetMousePosition();
        Vector2 moved = Vector2.Zero;
        if (!_pointerPolled)
        {
            _pointerPolled = true;
            _firstPointer = window;
        }
        else if (!_pointerKnown)
        {
            _pointerKnown = window != _firstPointer;
        }
        else
        {
            moved = Raylib_cs.Raylib.GetMouseDelta();
        }
        MouseDelta = new Vector2(moved.X, -moved.Y);
        Acceleration = Tilt();
        AnyKeyHeld = AnyHeld();
    }

    /// <summary>raylib's window pixels have y down from the top; the engine's have y up from the bottom.</summary>
    private Vector2 ToEngine(Vector2 window) => new(window.X, ScreenHeight - window.Y);

    private void PollMouseTouch(Vector2 mouse)
    {
        bool down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (_mouseTouching && !pressed)
        {
            if (down)
            {
                TouchPhase phase = mouse == _lastMouse ? TouchPhase.Stationary : TouchPhase.Moved;
                _touches.Add(new Touch(MouseFinger, phase, mouse));
            }
            else
            {
                _touches.Add(new Touch(MouseFinger, TouchPhase.Ended, mouse));
                _mouseTouching = false;
            }
        }
        else if (pressed)
        {
            // A press and release inside one frame still makes a tap: it ends in the next frame.
            _touches.Add(new Touch(MouseFinger, TouchPhase.Began, mouse));
            _mouseTouching = true;
        }
        _lastMouse = mouse;
    }

    private void PollTouchScreen()
    {
        int count = Raylib_cs.Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            // The mouse is finger 0; a touch screen's fingers come after it.
            int id = Raylib_cs.Raylib.GetTouchPointId(i) + 1;
            Vector2 position = ToEngine(Raylib_cs.Raylib.GetTouchPosition(i));
            _touches.Add(new Touch(id, TouchPhase.Moved, position));
        }
    }

    private static Vector3 Tilt()
    {
        var keys = new Vector2(
            (Raylib_cs.Raylib.IsKeyDown(KeyboardKey.Right) ? 1f : 0f) - (Raylib_cs.Raylib.IsKeyDown(KeyboardKey.Left) ? 1f : 0f),
            (Raylib_cs.Raylib.IsKeyDown(KeyboardKey.Up) ? 1f : 0f) - (Raylib_cs.Raylib.IsKeyDown(KeyboardKey.Down) ? 1f : 0f));
        Vector2 tilt = keys;
        if (Raylib_cs.Raylib.IsGamepadAvailable(0))
        {
            // A stick's y runs down.
            var stick = new Vector2(
                Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
                -Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (stick.Length() > StickDeadZone)
            {
                tilt = stick;
            }
        }
        float length = tilt.Length();
        if (length > 1f)
        {
            tilt /= length;
        }
        return new Vector3(tilt, 0f);
    }

    private bool AnyHeld()
    {
        // raylib reports keys as they go down; keep them until they are up again.
        for (KeyboardKey key = (KeyboardKey)Raylib_cs.Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib_cs.Raylib.GetKeyPressed())
        {
            if (!_keysDown.Contains(key))
            {
                _keysDown.Add(key);
            }
        }
        _keysDown.RemoveAll(static key => !Raylib_cs.Raylib.IsKeyDown(key));
        if (_keysDown.Count > 0)
        {
            return true;
        }
        for (int b = (int)MouseButton.Left; b <= (int)MouseButton.Back; b++)
        {
            if (Raylib_cs.Raylib.IsMouseButtonDown((MouseButton)b))
            {
                return true;
            }
        }
        if (Raylib_cs.Raylib.IsGamepadAvailable(0))
        {
            for (int b = (int)GamepadButton.LeftFaceUp; b <= (int)GamepadButton.RightThumb; b++)
            {
                if (Raylib_cs.Raylib.IsGamepadButtonDown(0, (GamepadButton)b))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
