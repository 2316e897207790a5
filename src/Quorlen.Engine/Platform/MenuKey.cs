namespace Quorlen.Engine.Platform;

/// <summary>What a key or gamepad press means to the menus and the head, whatever device it came from.</summary>
public enum MenuKey
{
    /// <summary>Typed text, in <see cref="KeyStroke.Text"/>.</summary>
    Text,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    /// <summary>Tab, or the gamepad's stick or d-pad down or right: the next widget.</summary>
    Next,
    /// <summary>Shift+Tab, or the stick or d-pad up or left: the previous widget.</summary>
    Previous,
    /// <summary>Enter, or the gamepad's A: presses the selected widget.</summary>
    Submit,
    /// <summary>Escape, or the gamepad's B: goes back.</summary>
    Cancel,
    /// <summary>R: turns the head back to straight ahead (VR mouse look).</summary>
    Recentre,
    /// <summary>M: sound off and on again.</summary>
    Mute,
}
