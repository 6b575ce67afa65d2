using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Options;

/// <summary>A settings slider: shows the option when it appears, writes it back as the player drags, prints the value.</summary>
public sealed class OptionSlider : Component
{
    public Slider? slider;
    public Label? valueText;
    public Func<GameOptions, float>? read;
    public Action<GameOptions, float>? write;
    public Func<float, string>? format;
    /// <summary>Value change per pad press (left / right on the focused slider).</summary>
    public float step = 0.05f;

    private bool _syncing;

    protected override void Awake() => slider?.OnValueChanged.AddListener(Changed);

    protected override void OnEnable() => Refresh();

    /// <summary>Shows the stored option (after a reset, for example).</summary>
    public void Refresh()
    {
        if (slider is null || read is null) return;
        _syncing = true;
        slider.Value = read(GameOptions.Of(World));
        _syncing = false;
        ShowValue();
    }

    /// <summary>Moves the value by <paramref name="steps"/> pad steps.</summary>
    public void Nudge(int steps)
    {
        if (slider is not null) slider.Value = slider.Value + steps * step * (slider.MaxValue - slider.MinValue);
    }

    private void Changed()
    {
        if (!_syncing && slider is not null) write?.Invoke(GameOptions.Of(World), slider.Value);
        ShowValue();
    }

    private void ShowValue()
    {
        if (valueText is not null && slider is not null && format is not null) valueText.Text = format(slider.Value);
    }
}
