/*
 * Checks the feedback shown on a hit: floating damage numbers and a blast. The constructor loads
 * and starts a game and keeps the game panel, under which the numbers live. One test makes a
 * single number and follows it through its animation to its destruction. The other calls
 * ShowHitFeedback, then gathers the active numbers under the panel and checks their count, amounts
 * and colours.
 */
using System.Globalization;
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Content;
using Cubefall.Game.Player;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tests.Effects;

public sealed class HitFeedbackTests
{
    private readonly GameHarness _h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
    private readonly Transform _panel;

    public HitFeedbackTests()
    {
        _h.Step();
        _h.Game.StartGame();
        _h.Step();
        _panel = UIManager.Instance!.gamePanel!.Transform;
    }

    private BulletText Number(Vector2 screen) =>
        _h.World.Instantiate(EffectsContent.BulletTextTemplate, new Vector3(screen, 7f), Quaternion.Identity, _panel).GetComponent<BulletText>()!;

    private List<BulletText> Numbers()
    {
        var list = new List<BulletText>();
        _panel.SceneObject.CollectInChildren(list, includeInactive: false);
        return list;
    }

    [Fact]
    public void A_damage_number_sits_on_its_screen_point_pops_rises_fades_and_is_gone_after_three_and_a_half_seconds()
    {
        // The template is placed by screen position, and its rectangle must end up centred on that
        // same point.
        var text = Number(new Vector2(400f, 300f));
        var rect = text.GetComponent<RectTransform>()!;
        var centre = rect.GetScreenRect().Center;
        Assert.Equal(400f, centre.X, 0.01f);
        Assert.Equal(300f, centre.Y, 0.01f);
        float startY = rect.AnchoredPosition.Y;

        text.SetText("+40", EffectsContent.CriticalRed);
        Assert.Equal("+40", text.textMesh!.Text);
        // The pop peaks at 1.25 times the size after 0.25 s and is back to 1 at 0.5 s, so the
        // steps have to land on those moments.
        _h.StepSeconds(0.25f);
        Assert.Equal(1.25f, text.Transform.LocalScale.X, 0.01f);
        _h.StepSeconds(0.25f);
        Assert.Equal(1f, text.Transform.LocalScale.X, 0.01f);
        _h.StepSeconds(2.5f);

        // 3 s have now passed in all: the number has risen 200 units from where it began and is
        // fully transparent.
        Assert.Equal(startY + 200f, rect.AnchoredPosition.Y, 0.01f);
        Assert.Equal(0f, text.textMesh.Color.A);
        Assert.Equal(0f, text.textMesh.OutlineColor.A);
        // Only alpha may fade. Comparing the whole colour shows that red, green and blue are
        // untouched.
        Assert.Equal(EffectsContent.CriticalRed with { A = 0f }, text.textMesh.Color);
        Assert.False(text.IsDestroyed);
        // The end is bracketed: still there at 3.45 s, gone at 3.55 s.
        _h.StepSeconds(0.45f);
        Assert.False(text.IsDestroyed);
        _h.StepSeconds(0.1f);
        Assert.True(text.IsDestroyed);
    }

    /// <summary>
    /// Chances of 0 and 1 make the critical roll certain, so the random burst can be tested without
    /// a seed. Count and amounts still vary and are checked as ranges.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void A_hit_burst_shows_ten_to_twelve_numbers_critical_ones_doubled_in_red(float criticalChance, bool critical)
    {
        EffectsContent.ShowHitFeedback(damage: 20f, criticalChance: criticalChance);
        _h.Step();

        var numbers = Numbers();
        Assert.InRange(numbers.Count, 10, 12);
        foreach (var n in numbers)
        {
            var label = n.textMesh!;
            Assert.StartsWith("+", label.Text);
            float amount = float.Parse(label.Text[1..], CultureInfo.InvariantCulture);
            // m in [0.8, 1.25]: 16 to 25, or twice that when critical.
            if (critical) Assert.InRange(amount, 32f, 50f);
            else Assert.InRange(amount, 16f, 25f);
            Assert.Equal(critical ? EffectsContent.CriticalRed.RGB() : EffectsContent.DamageYellow.RGB(), label.Color.RGB());
        }
        var blast = _h.World.FindByName("Blast");
        Assert.NotNull(blast);
        // The blast is looked up while it lives and the reference kept, so its destruction can be
        // checked here.
        _h.StepSeconds(3.05f);
        Assert.True(blast!.IsDestroyed);
    }
}

internal static class ColorTestExtensions
{
    /// <summary>
    /// Drops alpha, which fades while a number is shown, and rounds to four places so that the
    /// tuples can be compared for equality.
    /// </summary>
    public static (float, float, float) RGB(this Color c) => (MathF.Round(c.R, 4), MathF.Round(c.G, 4), MathF.Round(c.B, 4));
}
