using System.Numerics;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>The raw state of the window's devices as raylib reports it between frames; scripted in tests.</summary>
/// <remarks>Window pixels, y down from the top. The queues empty as they are read and refill at the next frame.</remarks>
public interface IWindowDevices
{
    int RenderWidth { get; }

    int RenderHeight { get; }

    bool IsFocused { get; }

    Vector2 MousePosition { get; }

    Vector2 MouseDelta { get; }

    Vector2 WheelMove { get; }

    bool IsMouseButtonDown(MouseButton button);

    /// <summary>Moves the left button's presses (true) and releases (false) since the last frame into <paramref name="events"/>, oldest first.</summary>
    /// <returns>False when the window cannot tell them, and only the button's state is known.</returns>
    bool TakeLeftButtonEvents(List<bool> events);

    /// <summary>The next key pressed since the last frame, in order, however short the press; <see cref="KeyboardKey.Null"/> when none is left.</summary>
    KeyboardKey NextKeyPressed();

    /// <summary>The next character typed since the last frame; 0 when none is left.</summary>
    int NextCharPressed();

    bool IsKeyDown(KeyboardKey key);

    /// <summary>The system repeated the held key in this frame.</summary>
    bool IsKeyRepeated(KeyboardKey key);

    int TouchPointCount { get; }

    int TouchPointId(int index);

    Vector2 TouchPosition(int index);

    bool IsGamepadAvailable { get; }

    float GamepadAxis(GamepadAxis axis);

    bool IsGamepadButtonDown(GamepadButton button);

    /// <summary>The pointer is kept in the window and hidden, and only its movement counts.</summary>
    bool PointerCaptured { get; set; }
}
