using Quorlen.Engine.Scene;

namespace Quorlen.Engine.UI;

/// <summary>The base of interactive widgets: receives selection and pointer events from the <see cref="EventSystem"/>.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    public bool IsSelected { get; private set; }

    /// <summary>A pointer went down on this widget and has not come up yet.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The screen pointer lies over this widget (topmost under it) this frame.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Reacts now: interactable, enabled and on an active object.</summary>
    public bool IsInteractive => Interactable && IsActiveAndEnabled;

    protected virtual void OnSelect()
    {
    }

    protected virtual void OnDeselect()
    {
    }

    protected virtual void OnPointerDown()
    {
    }

    protected virtual void OnPointerUp()
    {
    }

    protected virtual void OnPointerClick()
    {
    }

    internal bool ReceiveSelect()
    {
        if (!IsInteractive || IsSelected)
        {
            return false;
        }
        IsSelected = true;
        OnSelect();
        return true;
    }

    /// <summary>Reaches a selected widget even if it stopped reacting since, so select and deselect stay paired.</summary>
    internal bool ReceiveDeselect()
    {
        if (!IsSelected)
        {
            return false;
        }
        IsSelected = false;
        OnDeselect();
        return true;
    }

    internal bool ReceivePointerDown()
    {
        if (!IsInteractive)
        {
            return false;
        }
        IsPressed = true;
        OnPointerDown();
        return true;
    }

    internal bool ReceivePointerUp()
    {
        if (!IsPressed)
        {
            return false;
        }
        IsPressed = false;
        if (!IsInteractive)
        {
            return false;
        }
        OnPointerUp();
        return true;
    }

    internal bool ReceivePointerClick()
    {
        if (!IsInteractive)
        {
            return false;
        }
        OnPointerClick();
        return true;
    }
}
