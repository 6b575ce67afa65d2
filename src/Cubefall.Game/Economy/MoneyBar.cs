using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;
using Cubefall.Game.Extensions;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Economy;

/// <summary>Shows the balance and pulses its coin at every change.</summary>
public sealed class MoneyBar : Panel
{
    public const float PulseScale = 1.2f;
    public const float PulseLeg = 0.04f;

    public Label? moneyText;
    public Transform? moneyIcon;

    protected override void Start()
    {
        SetMoneyText();
        if (MoneyManager.Instance is { } money) money.onMoneyChanged += UpdateMoney;
    }

    public void SetMoneyText()
    {
        if (moneyText is null || MoneyManager.Instance is not { } money) return;
        float m = money.TotalMoney;
        string format = m < 1000f ? "0" : "0.0";
        // Most payments move the balance by less than the text shows: then no new text is made.
        Span<char> text = stackalloc char[96];
        if (m.TryFormatMoney(text, out int n, "", format) && text[..n].SequenceEqual(moneyText.Text)) return;
        moneyText.Text = m.FormatMoney("", format);
    }

    private Tween? _pulse;

    public void UpdateMoney()
    {
        SetMoneyText();
        if (moneyIcon is null || moneyIcon.SceneObject.IsDestroyed) return;
        // Restart from rest so quick successive changes never stack the pulse.
        Tweens.Kill(moneyIcon);
        moneyIcon.LocalScale = Vector3.One;
        // Every hit pays: the pulse is made once and restarted.
        if (_pulse is null || !ReferenceEquals(_pulse.Target, moneyIcon)) _pulse = moneyIcon.ScaleTo(PulseScale, PulseLeg).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        else _pulse.Restart();
    }
}
