using System.Numerics;
using Quorlen.Engine.Platform;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// The window's devices as the engine's input: the left mouse button is a finger, the arrow keys or a
/// gamepad's left stick tilt the device, keys and the gamepad's buttons are key strokes. <see cref="Poll"/>
/// reads them once per frame, before the engine steps; the engine hands them to its components inside the frame.
/// </summary>
public sealed class RaylibInput(IWindowDevices devices) : IInputDevices
{
    private const float StickDeadZone = 0.15f;
    private const float TriggerPulled = 0.5f;
    private const int MouseFinger = 0;
    // Further events than this waiting for their frames mean the game is far behind; older ones are dropped.
    private const int MostButtonEventsKept = 8;

    private readonly List<Touch> _touches = [];
    private readonly List<KeyboardKey> _keysDown = [];
    private readonly List<bool> _buttonEvents = [];
    private readonly Queue<bool> _buttonPending = new();
    private readonly KeyStrokeReader _keys = new();
    private bool _mouseTouching;
    private bool _buttonWasDown;
    private Vector2 _lastMouse;
    private bool _pointerPolled;
    private bool _pointerKnown;
    private Vector2 _firstPointer;
    private bool _captureWanted;
    private bool _captureLetGo;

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

    public IReadOnlyList<KeyStroke> KeyStrokes => _keys.Strokes;

    public bool BoostHeld { get; private set; }

    public bool GamepadConnected => devices.IsGamepadAvailable;

    public void SetPointerCapture(bool captured)
    {
        _captureWanted = captured;
        _captureLetGo = false;
    }

    public void Poll()
    {
        // On a headset each eye sees half the window, so canvases and cameras fit one half.
        ScreenWidth = HeadMountedDisplayActive ? Math.Max(1, devices.RenderWidth / 2) : devices.RenderWidth;
        ScreenHeight = devices.RenderHeight;
        Vector2 mouse = ToEngine(devices.MousePosition);
        PointerPosition = mouse;
        _keys.Read(devices);
        _touches.Clear();
        bool pressed = PollMouseTouch(mouse);
        if (!_mouseTouching)
        {
            PollTouchScreen();
        }
        ScrollDelta = devices.WheelMove;
        bool captureChanged = UpdatePointerCapture(pressed);
        MouseDelta = PointerMovement(captureChanged);
        Acceleration = Tilt();
        AnyKeyHeld = AnyHeld();
        BoostHeld = devices.IsKeyDown(KeyboardKey.Space) || _keys.WasPressed(KeyboardKey.Space)
            || (devices.IsGamepadAvailable && (devices.IsGamepadButtonDown(GamepadButton.RightFaceDown)
                || devices.IsGamepadButtonDown(GamepadButton.RightTrigger2) || devices.GamepadAxis(GamepadAxis.RightTrigger) > TriggerPulled));
    }

    /// <summary>raylib's window pixels have y down from the top; the engine's have y up from the bottom.</summary>
    private Vector2 ToEngine(Vector2 window) => new(window.X, ScreenHeight - window.Y);

    /// <summary>The mouse as finger 0; true when the button went down this frame.</summary>
    /// <remarks>
    /// Each press and release takes a frame of its own, so a click that the window saw whole between two frames
    /// still begins in one frame and ends in the next, and two such clicks make two taps.
    /// </remarks>
    private bool PollMouseTouch(Vector2 mouse)
    {
        _buttonEvents.Clear();
        if (!devices.TakeLeftButtonEvents(_buttonEvents))
        {
            bool down = devices.IsMouseButtonDown(MouseButton.Left);
            if (down != _buttonWasDown)
            {
                _buttonEvents.Add(down);
            }
        }
        foreach (bool down in _buttonEvents)
        {
            _buttonPending.Enqueue(down);
            _buttonWasDown = down;
        }
        while (_buttonPending.Count > MostButtonEventsKept)
        {
            _buttonPending.Dequeue();
        }
        bool began = false;
        if (!_mouseTouching)
        {
            // A release with no press before it belongs to a press that nobody saw begin.
            while (_buttonPending.TryPeek(out bool next) && !next)
            {
                _buttonPending.Dequeue();
            }
            if (_buttonPending.TryDequeue(out _))
            {
                _touches.Add(new Touch(MouseFinger, TouchPhase.Began, mouse));
                _mouseTouching = true;
                began = true;
            }
        }
        else if (_buttonPending.TryPeek(out bool next) && !next)
        {
            _buttonPending.Dequeue();
            _touches.Add(new Touch(MouseFinger, TouchPhase.Ended, mouse));
            _mouseTouching = false;
        }
        else
        {
            if (_buttonPending.Count > 0)
            {
                // A second press while still down: the release between them was lost.
                _buttonPending.Dequeue();
            }
            TouchPhase phase = mouse == _lastMouse ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(MouseFinger, phase, mouse));
        }
        _lastMouse = mouse;
        return began;
    }

    private void PollTouchScreen()
    {
        int count = devices.TouchPointCount;
        for (int i = 0; i < count; i++)
        {
            // The mouse is finger 0; a touch screen's fingers come after it.
            int id = devices.TouchPointId(i) + 1;
            Vector2 position = ToEngine(devices.TouchPosition(i));
            _touches.Add(new Touch(id, TouchPhase.Moved, position));
        }
    }

    /// <summary>Holds the pointer while the game wants it, except after Escape or while the window is not focused; a click takes it back.</summary>
    /// <returns>True when the capture changed this frame.</returns>
    private bool UpdatePointerCapture(bool clicked)
    {
        if (_captureWanted)
        {
            if (!devices.IsFocused || _keys.WasPressed(KeyboardKey.Escape))
            {
                _captureLetGo = true;
            }
            else if (clicked)
            {
                _captureLetGo = false;
            }
        }
        bool capture = _captureWanted && !_captureLetGo && devices.IsFocused;
        if (capture == devices.PointerCaptured)
        {
            return false;
        }
        devices.PointerCaptured = capture;
        return true;
    }

    /// <summary>The mouse's movement, x right and y up; none while the window has not yet heard of the pointer, or as a capture begins or ends.</summary>
    private Vector2 PointerMovement(bool captureChanged)
    {
        // Until the window hears of the pointer, raylib places it at the corner, and its first news reads as a
        // jump from there: that would throw the head round before anyone moved. Taking or releasing the pointer
        // moves it too.
        Vector2 window = devices.MousePosition;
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
        else if (!captureChanged)
        {
            moved = devices.MouseDelta;
        }
        return new Vector2(moved.X, -moved.Y);
    }

    private Vector3 Tilt()
    {
        var keys = new Vector2(
            (devices.IsKeyDown(KeyboardKey.Right) ? 1f : 0f) - (devices.IsKeyDown(KeyboardKey.Left) ? 1f : 0f),
            (devices.IsKeyDown(KeyboardKey.Up) ? 1f : 0f) - (devices.IsKeyDown(KeyboardKey.Down) ? 1f : 0f));
        Vector2 tilt = keys;
        if (devices.IsGamepadAvailable)
        {
            // A stick's y runs down.
            var stick = new Vector2(devices.GamepadAxis(GamepadAxis.LeftX), -devices.GamepadAxis(GamepadAxis.LeftY));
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
        // Keys are known as they go down; each is kept until it is up again, and a press shorter than a frame counts once.
        // Muting, recentring or going back is not a boost in VR, where any held key boosts.
        IReadOnlyList<KeyboardKey> pressed = _keys.Pressed;
        bool tapped = false;
        for (int i = 0; i < pressed.Count; i++)
        {
            if (KeyStrokeReader.IsCommand(pressed[i]))
            {
                continue;
            }
            tapped = true;
            if (!_keysDown.Contains(pressed[i]))
            {
                _keysDown.Add(pressed[i]);
            }
        }
        for (int i = _keysDown.Count - 1; i >= 0; i--)
        {
            if (!devices.IsKeyDown(_keysDown[i]))
            {
                _keysDown.RemoveAt(i);
            }
        }
        if (tapped || _keysDown.Count > 0 || _mouseTouching)
        {
            return true;
        }
        for (int b = (int)MouseButton.Left; b <= (int)MouseButton.Back; b++)
        {
            if (devices.IsMouseButtonDown((MouseButton)b))
            {
                return true;
            }
        }
        if (devices.IsGamepadAvailable)
        {
            for (int b = (int)GamepadButton.LeftFaceUp; b <= (int)GamepadButton.RightThumb; b++)
            {
                if (devices.IsGamepadButtonDown((GamepadButton)b))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
