using Cubefall.Engine.Scene;

namespace Cubefall.Engine.UI;

/// <summary>A bar whose fill rectangle spans the value's share of the slider from the left.</summary>
public sealed class Slider : Component
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    /// <summary>The rectangle stretched from the left edge to the value (its anchors are written).</summary>
    public RectTransform? FillRect { get; set; }
    public bool Interactable { get; set; }
    public UiEvent OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value) { UpdateFill(); return; }
            _value = v;
            UpdateFill();
            OnValueChanged.Invoke();
        }
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    protected internal override void Awake() => UpdateFill();

    private void UpdateFill()
    {
        if (FillRect is null) return;
        FillRect.AnchorMin = new System.Numerics.Vector2(0f, 0f);
        FillRect.AnchorMax = new System.Numerics.Vector2(NormalizedValue, 1f);
    }
}
