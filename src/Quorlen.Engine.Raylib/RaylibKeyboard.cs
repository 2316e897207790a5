using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>Feeds the keyboard to the scene's <see cref="EventSystem"/>: typed text, editing keys and selection keys.</summary>
/// <remarks>Read once per frame, before the engine steps, so widgets see the keys in the frame they arrive.</remarks>
public static class RaylibKeyboard
{
    private static readonly (KeyboardKey Key, EditKey Edit)[] EditKeys =
    [
        (KeyboardKey.Backspace, EditKey.Backspace),
        (KeyboardKey.Delete, EditKey.Delete),
        (KeyboardKey.Left, EditKey.Left),
        (KeyboardKey.Right, EditKey.Right),
        (KeyboardKey.Home, EditKey.Home),
        (KeyboardKey.End, EditKey.End),
    ];

    public static void Feed(GameEngine engine)
    {
        // The character queue is drained even without a receiver, so stale typing never arrives later.
        string typed = TypedText();
        if (EventSystem.Of(engine) is not { } events)
        {
            return;
        }
        if (typed.Length > 0)
        {
            events.SendText(typed);
        }
        foreach ((KeyboardKey key, EditKey edit) in EditKeys)
        {
            // Repeats let a held Backspace or arrow keep going, as text boxes elsewhere do.
            if (Raylib_cs.Raylib.IsKeyPressed(key) || Raylib_cs.Raylib.IsKeyPressedRepeat(key))
            {
                events.SendEditKey(edit);
            }
        }
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Tab) || Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Tab))
        {
            bool shift = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightShift);
            events.SendNavigationKey(shift ? NavigationKey.ShiftTab : NavigationKey.Tab);
        }
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            events.SendNavigationKey(NavigationKey.Cancel);
        }
        // Alt+Enter is the window's full-screen toggle, not a click.
        bool alt = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (!alt && (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.KpEnter)))
        {
            events.SendNavigationKey(NavigationKey.Enter);
        }
    }

    private static string TypedText()
    {
        string typed = "";
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            // Control characters come as keys, not text.
            if (c >= ' ' && c != 0x7F && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
            {
                typed += char.ConvertFromUtf32(c);
            }
        }
        return typed;
    }
}
