using Quorlen.Engine.Scene;

namespace Quorlen.Engine.UI;

/// <summary>A push button: raises <see cref="Clicked"/> on each click while interactable.</summary>
public sealed class Button : Selectable
{
    /// <summary>The button that the Escape key clicks: a back or close button.</summary>
    public bool IsCancel { get; set; }

    [field: SceneField]
    public event Action? Clicked;

    protected override void OnPointerClick() => Clicked?.Invoke();
}
