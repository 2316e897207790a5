namespace Quorlen.Engine.UI;

/// <summary>Keys that move or use the selection, fed to <see cref="EventSystem.SendNavigationKey"/>.</summary>
public enum NavigationKey
{
    /// <summary>To the next selectable widget in creation order, wrapping round.</summary>
    Tab,
    /// <summary>To the previous one.</summary>
    ShiftTab,
    /// <summary>Clicks the selected widget, or ends the edit of a selected input field.</summary>
    Enter,
    /// <summary>Cancels the edit of a selected input field; otherwise clicks the topmost button marked <see cref="Button.IsCancel"/>.</summary>
    Cancel,
}
