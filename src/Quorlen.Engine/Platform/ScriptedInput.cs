using System.Numerics;

namespace Quorlen.Engine.Platform;

/// <summary>Input set by hand: for tests and headless runs. Nothing changes unless the script changes it.</summary>
public sealed class ScriptedInput : IInputDevices
{
    private readonly List<Touch> _touches = [];

    public IReadOnlyList<Touch> Touches => _touches;

    public Vector2 PointerPosition { get; set; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public Vector3 Acceleration { get; set; } = new(0f, -1f, 0f);

    public Vector2 ScrollDelta { get; set; }

    public bool AnyKeyHeld { get; set; }

    public bool HeadMountedDisplayActive { get; set; }

    public Vector2 MouseDelta { get; set; }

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
