namespace Quorlen.Engine.UI;

/// <summary>Editing keys an <see cref="InputField"/> understands.</summary>
public enum EditKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    /// <summary>Ends the edit, keeping the text.</summary>
    Enter,
    /// <summary>Ends the edit, restoring the text the edit began with.</summary>
    Escape,
}
