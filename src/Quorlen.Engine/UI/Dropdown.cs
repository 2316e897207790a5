using Quorlen.Engine.Scene;

namespace Quorlen.Engine.UI;

/// <summary>A choice of one entry of <see cref="Options"/> by index; a click opens or closes the list.</summary>
public sealed class Dropdown : Selectable
{
    [SceneField]
    private int _value;

    [field: SceneField]
    public event Action<int>? ValueChanged;

    public List<string> Options { get; set; } = [];

    /// <summary>The chosen index, kept within the options (0 while there are none).</summary>
    public int Value
    {
        get => _value;
        set
        {
            int clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (clamped == _value)
            {
                return;
            }
            _value = clamped;
            ValueChanged?.Invoke(clamped);
        }
    }

    public string? SelectedOption => _value < Options.Count ? Options[_value] : null;

    public bool IsExpanded { get; private set; }

    protected override void OnPointerClick() => IsExpanded = !IsExpanded;

    protected override void OnDeselect() => IsExpanded = false;
}
