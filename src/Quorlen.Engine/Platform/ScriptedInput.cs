using System.Numerics;

namespace Quorlen.Engine.Platform;

/// <summary>Input set by hand: for tests and headless runs. Nothing changes unless the script changes it.</summary>
public sealed class ScriptedInput : IInputDevices
{
    private readonly List<Touch> _touches = [];
    private readonly List<KeyStroke> _keyStrokes = [];

    public IReadOnlyList<Touch> Touches => _touches;

    public Vector2 PointerPosition { get; set; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public Vector3 Acceleration { get; set; } = new(0f, -1f, 0f);

    public Vector2 ScrollDelta { get; set; }

    public bool AnyKeyHeld { get; set; }

    public bool HeadMountedDisplayActive { get; set; }

    public Vector2 MouseDelta { get; set; }

    public IReadOnlyList<KeyStroke> KeyStrokes => _keyStrokes;

    public bool BoostHeld { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>What the game last asked of the pointer capture.</summary>
    public bool PointerCaptureWanted { get; private set; }

    public void SetPointerCapture(bool captured) => PointerCaptureWanted = captured;

    /// <summary>Replaces this frame's key strokes; they stay until replaced or cleared.</summary>
    public void SetKeyStrokes(params KeyStroke[] strokes)
    {
        _keyStrokes.Clear();
        _keyStrokes.AddRange(strokes);
    }

    /// <summary>Replaces this frame's touches; the pointer follows the first one.</summary>
    public void SetTouches(params Touch[] touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
        if (touches.Length > 0)
        {
            PointerPosition = touches[0].Position;
        }
    }
}
