namespace Quorlen.Engine.Platform;

/// <summary>One key press of a frame, or a run of typed text, in the order the devices reported them.</summary>
public readonly record struct KeyStroke(MenuKey Key, string Text = "", bool FromGamepad = false)
{
    public static KeyStroke Typed(string text) => new(MenuKey.Text, text);
}
