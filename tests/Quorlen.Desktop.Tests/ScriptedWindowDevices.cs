using System.Numerics;
using Quorlen.Engine.Raylib;
using Raylib_cs;

namespace Quorlen.Desktop.Tests;

/// <summary>
/// The window's devices as a script sets them, frame by frame: what raylib would report between two frames.
/// Queued presses, characters and clicks are gone after the frame, as raylib's queues are.
/// </summary>
public sealed class ScriptedWindowDevices : IWindowDevices
{
    private readonly Queue<KeyboardKey> _pressed = new();
    private readonly Queue<int> _chars = new();
    private readonly List<bool> _buttonEvents = [];

    public int RenderWidth { get; set; } = 1280;

    public int RenderHeight { get; set; } = 720;

    public bool IsFocused { get; set; } = true;

    /// <summary>Window pixels, y down.</summary>
    public Vector2 MousePosition { get; set; } = new(1f, 1f);

    public Vector2 MouseDelta { get; set; }

    public Vector2 WheelMove { get; set; }

    public HashSet<KeyboardKey> KeysDown { get; } = [];

    public HashSet<KeyboardKey> KeysRepeated { get; } = [];

    public bool LeftButtonDown { get; set; }

    public bool GamepadConnected { get; set; }

    public Dictionary<GamepadAxis, float> Axes { get; } = [];

    public HashSet<GamepadButton> PadButtonsDown { get; } = [];

    public bool PointerCaptured { get; set; }

    public bool IsGamepadAvailable => GamepadConnected;

    public int TouchPointCount => 0;

    /// <summary>A press and release of the left button that both come before the next frame.</summary>
    public void Click(Vector2 windowPixels)
    {
        MousePosition = windowPixels;
        _buttonEvents.Add(true);
        _buttonEvents.Add(false);
    }

    /// <summary>A key pressed and let go again before the next frame: only the window's queue knows of it.</summary>
    public void Tap(params KeyboardKey[] keys)
    {
        foreach (KeyboardKey key in keys)
        {
            _pressed.Enqueue(key);
        }
    }

    /// <summary>Each character as its key press and its character, as a keyboard types it.</summary>
    public void Type(string text)
    {
        foreach (char c in text)
        {
            _pressed.Enqueue(char.IsAsciiLetter(c) ? KeyboardKey.A + (char.ToUpperInvariant(c) - 'A') : KeyboardKey.Space);
            _chars.Enqueue(c);
        }
    }

    /// <summary>What raylib does as the next frame's events are polled.</summary>
    public void EndFrame()
    {
        _pressed.Clear();
        _chars.Clear();
        _buttonEvents.Clear();
        KeysRepeated.Clear();
        MouseDelta = Vector2.Zero;
        WheelMove = Vector2.Zero;
    }

    public bool IsMouseButtonDown(MouseButton button) => button == MouseButton.Left && LeftButtonDown;

    public bool TakeLeftButtonEvents(List<bool> events)
    {
        events.AddRange(_buttonEvents);
        _buttonEvents.Clear();
        return true;
    }

    public KeyboardKey NextKeyPressed() => _pressed.TryDequeue(out KeyboardKey key) ? key : KeyboardKey.Null;

    public int NextCharPressed() => _chars.TryDequeue(out int c) ? c : 0;

    public bool IsKeyDown(KeyboardKey key) => KeysDown.Contains(key);

    public bool IsKeyRepeated(KeyboardKey key) => KeysRepeated.Contains(key);

    public int TouchPointId(int index) => index;

    public Vector2 TouchPosition(int index) => Vector2.Zero;

    public float GamepadAxis(GamepadAxis axis) => Axes.GetValueOrDefault(axis);

    public bool IsGamepadButtonDown(GamepadButton button) => PadButtonsDown.Contains(button);
}
