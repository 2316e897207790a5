using System.Text;
using Quorlen.Engine.Platform;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>Turns a frame's key presses, typed characters and gamepad buttons into the engine's key strokes, in the order they came.</summary>
/// <remarks>
/// Presses come from the window's queue, not from the keys' state, so a key pressed and released between two
/// frames still counts. The characters come in a queue of their own; each key that types one takes the next
/// of them, so "Tab, then typing" or "typing, then Enter" keep their order within a frame.
/// </remarks>
internal sealed class KeyStrokeReader
{
    private const float StickPush = 0.5f;
    private const float StickRest = 0.3f;

    private static readonly KeyboardKey[] Repeating = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Tab];

    private readonly List<KeyStroke> _strokes = [];
    private readonly List<KeyboardKey> _pressed = [];
    private readonly Queue<int> _chars = new();
    private readonly StringBuilder _text = new();
    private readonly Dictionary<GamepadButton, bool> _padWasDown = [];
    private int _stickWas;

    public IReadOnlyList<KeyStroke> Strokes => _strokes;

    /// <summary>Keys pressed this frame, in order.</summary>
    public IReadOnlyList<KeyboardKey> Pressed => _pressed;

    public bool WasPressed(KeyboardKey key) => _pressed.Contains(key);

    public void Read(IWindowDevices devices)
    {
        _strokes.Clear();
        _pressed.Clear();
        for (int c = devices.NextCharPressed(); c > 0; c = devices.NextCharPressed())
        {
            // Control characters come as keys, not text.
            if (c >= ' ' && c != 0x7F && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
            {
                _chars.Enqueue(c);
            }
        }
        bool shift = IsShift(devices);
        bool alt = IsAlt(devices);
        for (KeyboardKey key = devices.NextKeyPressed(); key != KeyboardKey.Null; key = devices.NextKeyPressed())
        {
            _pressed.Add(key);
            // A modifier pressed earlier in the same frame still holds for what follows it, even if already let go.
            shift |= key is KeyboardKey.LeftShift or KeyboardKey.RightShift;
            alt |= key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt;
            if (Meaning(key, shift, alt) is { } meaning)
            {
                Add(meaning);
            }
            if (TypesCharacter(key) && _chars.Count > 0)
            {
                _text.Append(char.ConvertFromUtf32(_chars.Dequeue()));
            }
        }
        while (_chars.Count > 0)
        {
            _text.Append(char.ConvertFromUtf32(_chars.Dequeue()));
        }
        FlushText();
        foreach (KeyboardKey key in Repeating)
        {
            // Repeats let a held Backspace or arrow keep going, as text boxes elsewhere do.
            if (devices.IsKeyRepeated(key) && !_pressed.Contains(key) && Meaning(key, shift, alt) is { } meaning)
            {
                _strokes.Add(new KeyStroke(meaning));
            }
        }
        ReadGamepad(devices);
    }

    private void Add(MenuKey key)
    {
        FlushText();
        _strokes.Add(new KeyStroke(key));
    }

    private void FlushText()
    {
        if (_text.Length > 0)
        {
            _strokes.Add(KeyStroke.Typed(_text.ToString()));
            _text.Clear();
        }
    }

    private static MenuKey? Meaning(KeyboardKey key, bool shift, bool alt) => key switch
    {
        KeyboardKey.Backspace => MenuKey.Backspace,
        KeyboardKey.Delete => MenuKey.Delete,
        KeyboardKey.Left => MenuKey.Left,
        KeyboardKey.Right => MenuKey.Right,
        KeyboardKey.Home => MenuKey.Home,
        KeyboardKey.End => MenuKey.End,
        KeyboardKey.Tab => shift ? MenuKey.Previous : MenuKey.Next,
        KeyboardKey.Escape => MenuKey.Cancel,
        // Alt+Enter is the window's full-screen toggle, not a press.
        KeyboardKey.Enter or KeyboardKey.KpEnter when !alt => MenuKey.Submit,
        KeyboardKey.R => MenuKey.Recentre,
        KeyboardKey.M => MenuKey.Mute,
        _ => null,
    };

    /// <summary>Keys that are commands of their own (back, recentre, mute), which holding "any key" must not include.</summary>
    public static bool IsCommand(KeyboardKey key) => Meaning(key, shift: false, alt: false) is MenuKey.Cancel or MenuKey.Recentre or MenuKey.Mute;

    /// <summary>Keys that type a character on most layouts: the printable ones and the keypad's.</summary>
    private static bool TypesCharacter(KeyboardKey key) =>
        key is (>= KeyboardKey.Space and <= KeyboardKey.Grave)
            or (>= KeyboardKey.Kp0 and <= KeyboardKey.KpAdd) or KeyboardKey.KpEqual;

    private static bool IsShift(IWindowDevices devices) => devices.IsKeyDown(KeyboardKey.LeftShift) || devices.IsKeyDown(KeyboardKey.RightShift);

    private static bool IsAlt(IWindowDevices devices) => devices.IsKeyDown(KeyboardKey.LeftAlt) || devices.IsKeyDown(KeyboardKey.RightAlt);

    private void ReadGamepad(IWindowDevices devices)
    {
        if (!devices.IsGamepadAvailable)
        {
            _padWasDown.Clear();
            _stickWas = 0;
            return;
        }
        PadPress(devices, GamepadButton.LeftFaceDown, MenuKey.Next);
        PadPress(devices, GamepadButton.LeftFaceRight, MenuKey.Next);
        PadPress(devices, GamepadButton.LeftFaceUp, MenuKey.Previous);
        PadPress(devices, GamepadButton.LeftFaceLeft, MenuKey.Previous);
        PadPress(devices, GamepadButton.RightFaceDown, MenuKey.Submit);
        PadPress(devices, GamepadButton.RightFaceRight, MenuKey.Cancel);
        // The stick moves the selection once per push; it must come back towards the middle before the next.
        float x = devices.GamepadAxis(GamepadAxis.LeftX);
        float y = devices.GamepadAxis(GamepadAxis.LeftY);
        float along = MathF.Abs(y) >= MathF.Abs(x) ? y : x;
        if (_stickWas == 0 && MathF.Abs(along) >= StickPush)
        {
            // A stick's y runs down, so down and right are both the next widget.
            _stickWas = along > 0f ? 1 : -1;
            _strokes.Add(new KeyStroke(_stickWas > 0 ? MenuKey.Next : MenuKey.Previous, FromGamepad: true));
        }
        else if (MathF.Abs(x) < StickRest && MathF.Abs(y) < StickRest)
        {
            _stickWas = 0;
        }
    }

    private void PadPress(IWindowDevices devices, GamepadButton button, MenuKey meaning)
    {
        bool down = devices.IsGamepadButtonDown(button);
        if (down && !_padWasDown.GetValueOrDefault(button))
        {
            _strokes.Add(new KeyStroke(meaning, FromGamepad: true));
        }
        _padWasDown[button] = down;
    }
}
