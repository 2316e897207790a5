using Quorlen.Engine.Scene;

namespace Quorlen.Engine.UI;

/// <summary>A value between <see cref="Min"/> and <see cref="Max"/>; setting it out of range clamps it.</summary>
public sealed class Slider : Selectable
{
    [SceneField]
    private float _min;

    [SceneField]
    private float _max = 1f;

    [SceneField]
    private float _value;

    [field: SceneField]
    public event Action<float>? ValueChanged;

    public float Min
    {
        get => _min;
        set
        {
            _min = value;
            _max = Math.Max(_max, value);
            Value = _value;
        }
    }

    public float Max
    {
        get => _max;
        set
        {
            _max = value;
            _min = Math.Min(_min, value);
            Value = _value;
        }
    }

    public float Value
    {
        get => _value;
        set
        {
            float clamped = float.IsNaN(value) ? _min : Math.Clamp(value, _min, _max);
            if (clamped == _value)
            {
                return;
            }
            _value = clamped;
            ValueChanged?.Invoke(clamped);
        }
    }

    /// <summary>Where the value sits between the bounds, 0 to 1; 0 when they meet.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + ((_max - _min) * Math.Clamp(value, 0f, 1f));
    }
}
