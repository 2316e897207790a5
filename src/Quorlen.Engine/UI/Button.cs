namespace Quorlen.Engine.UI;

/// <summary>A push button: raises <see cref="Clicked"/> on each click while interactable.</summary>
public sealed class Button : Selectable
{
    public event Action? Clicked;

    protected override void OnPointerClick() => Clicked?.Invoke();
}
