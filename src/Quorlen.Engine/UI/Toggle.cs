using Quorlen.Engine.Scene;

namespace Quorlen.Engine.UI;

/// <summary>An on/off switch that flips on click.</summary>
public sealed class Toggle : Selectable
{
    [SceneField]
    private bool _isOn;

    [field: SceneField]
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>For code that restores a stored state and must not trigger its own handlers.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    protected override void OnPointerClick() => IsOn = !IsOn;
}
