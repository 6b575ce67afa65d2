/*
 * Plays the success screen's reveal once, from Start. Start first shows the stored ratio, then
 * Sequence calls Increase on the WeaponManager and queues the tweens that move the silhouette, bar
 * and caption from the current ratio to the next. The new ratio is written back to the manager
 * only when the silhouette tween completes, and UnlockCheck follows it. Unlocked answers the
 * manager's OnUnlocked event with the shine and the announcement.
 */
using System.Globalization;
using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Screens;

/// <summary>
/// The success screen: advances the weapon-unlock progress, fills the bar while uncovering the next
/// weapon, and announces the unlock when the bar is full.
/// </summary>
public class SuccesPanel : Panel
{
    /// <summary>
    /// Built once and indexed by whole percent, so the caption tween makes no new string per step
    /// while it stays within 0 to 100.
    /// </summary>
    private static readonly string[] Percents = BuildPercents();

    public SceneObject? weaponPanel;
    public SceneObject? nextButton;
    public Image? weaponOutline;
    public Image? weaponUnlock;
    /// <summary>Drawn by fill amount: 1 − progress stays covered.</summary>
    public Image? weaponSilhouette;
    public Slider? percentSlider;
    public Label? percentText;
    public SceneObject? shine;
    public SceneObject? unlockText;
    /// <summary>Shows the next weapon's name.</summary>
    public Label? weaponName;

    /// <summary>The reveal started on the first frame; none before.</summary>
    public Sequence? RevealSequence { get; private set; }

    protected override void Start()
    {
        var weapons = WeaponManager.Instance;
        if (weapons is null) return;
        float ratio = weapons.CurrentRatio;
        if (weaponSilhouette is not null) weaponSilhouette.FillAmount = 1f - ratio;
        if (percentSlider is not null) percentSlider.Value = ratio;
        if (percentText is not null) percentText.Text = PercentText(ratio);
        Sequence(weapons);
        // Subscribed after Sequence has called Increase, so an unlock raised inside that call
        // would not reach this panel.
        weapons.OnUnlocked += Unlocked;
    }

    /// <summary>"%" followed by the fraction in whole percent, as the bar's caption shows it (%40).</summary>
    public static string PercentText(float ratio)
    {
        // Halves round away from zero: 0.125 gives 12.5, then 13, so "%13". A value outside 0 to
        // 100, or NaN, fails the range test below and is formatted directly instead of indexing
        // the table.
        float percent = MathF.Round(ratio * 100f, MidpointRounding.AwayFromZero);
        return percent >= 0f && percent <= 100f
            ? Percents[(int)percent]
            : "%" + (ratio * 100f).ToString("0", CultureInfo.InvariantCulture);
    }

    private void Sequence(WeaponManager weapons)
    {
        if (weapons.CurrentWeaponInfo is { } info)
        {
            if (weaponUnlock is not null) weaponUnlock.Sprite = info.weaponSprite;
            if (weaponOutline is not null) weaponOutline.Sprite = info.weaponOutline;
            if (weaponSilhouette is not null) weaponSilhouette.Sprite = info.weaponSilhouette;
            if (weaponName is not null) weaponName.Text = info.displayName;
        }
        var s = Tweens.Sequence();
        weapons.Increase();
        if (weaponPanel is not null) weaponPanel.Transform.LocalScale = Vector3.Zero;
        // Both ends are read after Increase and kept in locals, so the three tweens share the same
        // range whatever the manager holds later.
        float from = weapons.CurrentRatio;
        float to = weapons.NextRatio;
        if (nextButton is not null) nextButton.Transform.LocalScale = Vector3.Zero;

        // With a weapon panel the uncovering starts at 1.75 s (1 s pop plus 0.75 s pause) and ends
        // at 2.25 s; the next button then grows until 3 s.
        if (weaponPanel is not null) s.Append(weaponPanel.Transform.ScaleTo(1f, 1f).SetEase(Ease.OutBack));
        s.AppendInterval(0.75f);
        var silhouette = weaponSilhouette;
        // Cover is the complement of progress: going from 0.4 to 0.6 shrinks the fill from 0.6 to
        // 0.4.
        s.Append(Tweens.To(() => 1f - from, v => { if (silhouette is not null) silhouette.FillAmount = v; }, 1f - to, 0.5f)
            .SetEase(Ease.OutQuad)
            .OnComplete(() =>
            {
                // Stored before UnlockCheck, so the check runs with the new ratio in place.
                weapons.CurrentRatio = to;
                weapons.UnlockCheck();
            }));
        var slider = percentSlider;
        // Joined with the same length and ease as the silhouette, so bar, caption and picture move
        // together.
        if (slider is not null) s.Join(Tweens.To(() => from, v => slider.Value = v, to, 0.5f).SetEase(Ease.OutQuad));
        var text = percentText;
        if (text is not null) s.Join(Tweens.To(() => from, v => text.Text = PercentText(v), to, 0.5f).SetEase(Ease.OutQuad));
        if (nextButton is not null) s.Append(nextButton.Transform.ScaleTo(1f, 0.75f).SetEase(Ease.OutBack));
        RevealSequence = s;
    }

    /// <summary>The unlock reveal: the shine and the announcement pop in, the shine turns clockwise for ever.</summary>
    private void Unlocked()
    {
        if (shine is not null)
        {
            shine.SetActive(true);
            shine.Transform.LocalScale = Vector3.Zero;
            shine.Transform.ScaleTo(1f, 0.25f);
        }
        if (unlockText is not null)
        {
            unlockText.SetActive(true);
            unlockText.Transform.LocalScale = Vector3.Zero;
            unlockText.Transform.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack);
        }
        // Each 7 s loop adds another -360 degrees. FastBeyond360 keeps the full turn, which a
        // shortest-path rotation would reduce to none.
        shine?.Transform.RotateLocalTo(new Vector3(0f, 0f, -360f), 7f, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental);
    }

    private static string[] BuildPercents()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = "%" + i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
