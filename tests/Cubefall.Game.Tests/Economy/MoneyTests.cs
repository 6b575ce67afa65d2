/*
 * Checks the stored balance and the bar that shows it. MoneyManager keeps the amount in the
 * settings under totalMoney and raises onMoneyChanged on a write; MoneyBar answers with a new text
 * and a pulse of its coin icon. BarScene builds such a bar and takes one step, so the bar has had
 * its first frame before a test changes the balance and measures text or scale.
 */
using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;
using Cubefall.Game.Economy;

namespace Cubefall.Game.Tests.Economy;

public class MoneyTests
{
    private static (EconomyFixture F, MoneyBar Bar, Label Text, Transform Icon) BarScene()
    {
        var f = new EconomyFixture();
        var bar = f.Build(() =>
        {
            var o = new SceneObject("MoneyBar");
            o.AddComponent<RectTransform>();
            var text = new SceneObject("Money Text", o.Transform).AddComponent<Label>();
            var icon = new SceneObject("Coin Icon", o.Transform);
            var b = o.AddComponent<MoneyBar>();
            b.moneyText = text;
            b.moneyIcon = icon.Transform;
            return b;
        });
        f.Step();
        return (f, bar, bar.moneyText!, bar.moneyIcon!);
    }

    [Fact]
    public void A_first_run_stores_the_initial_balance_on_the_first_read()
    {
        var f = new EconomyFixture();
        f.Money.totalMoney = 75f;
        Assert.False(f.World.Settings.HasKey("totalMoney"));

        Assert.Equal(75f, f.Money.TotalMoney);
        Assert.Equal(75f, f.World.Settings.GetFloat("totalMoney", -1f));

        // A write behind the manager's back shows that the next read takes the stored value and
        // not the one the manager last returned.
        f.World.Settings.SetFloat("totalMoney", 20f);
        Assert.Equal(20f, f.Money.TotalMoney);
    }

    [Fact]
    public void Every_write_notifies_also_an_unchanged_or_negative_one()
    {
        var f = new EconomyFixture();
        var seen = new List<float>();
        f.Money.onMoneyChanged += () => seen.Add(f.Money.totalMoney);

        f.Money.TotalMoney = 10f;
        f.Money.TotalMoney = 10f;
        // SetMoney adds to the balance instead of replacing it: 10 - 25 = -15, with no stop at
        // zero. The handler reads the field, so that must be up to date before the notice goes
        // out.
        f.Money.SetMoney(-25f);

        Assert.Equal(new[] { 10f, 10f, -15f }, seen);
        Assert.Equal(-15f, f.World.Settings.GetFloat("totalMoney", 0f));
    }

    /// <summary>
    /// The choice of format comes before rounding: 999.6 is below 1000, so it shows as 1000 without
    /// a suffix, while 12345 becomes 12.345 and then 12.3K.
    /// </summary>
    [Theory]
    [InlineData(950f, "950")]
    [InlineData(999.6f, "1000")]
    [InlineData(1000f, "1.0K")]
    [InlineData(1500f, "1.5K")]
    [InlineData(12345f, "12.3K")]
    public void The_bar_shows_whole_numbers_below_1000_and_one_decimal_with_a_suffix_above(float balance, string shown)
    {
        var (f, _, text, _) = BarScene();

        f.Money.TotalMoney = balance;

        Assert.Equal(shown, text.Text);
    }

    [Fact]
    public void The_bar_shows_the_stored_balance_on_its_first_frame()
    {
        var f = new EconomyFixture();
        f.World.Settings.SetFloat("totalMoney", 2500f);
        var text = f.Build(() =>
        {
            var o = new SceneObject("MoneyBar");
            var label = new SceneObject("Money Text", o.Transform).AddComponent<Label>();
            o.AddComponent<MoneyBar>().moneyText = label;
            return label;
        });

        // No balance change happens here, so the text has to come from the bar's own first frame.
        f.Step();

        Assert.Equal("2.5K", text.Text);
    }

    [Fact]
    public void A_change_pulses_the_coin_to_1_2_and_back_in_0_08_seconds()
    {
        var (f, _, _, icon) = BarScene();

        f.Money.SetMoney(5f);
        float peak = 0f;
        // Three frames last 0.05 s and pass the peak; three more reach 0.1 s, beyond the 0.08 s
        // pulse.
        for (int i = 0; i < 3; i++)
        {
            f.Step();
            peak = MathF.Max(peak, icon.LocalScale.X);
        }
        f.Step(3);

        Assert.InRange(peak, 1.1f, 1.2f + 1e-4f);
        Assert.Equal(Vector3.One, icon.LocalScale);
    }

    [Fact]
    public void Changes_inside_one_pulse_restart_it_from_rest_instead_of_stacking()
    {
        var (f, _, _, icon) = BarScene();

        f.Money.SetMoney(5f);
        // Taken with one pulse running, so an equal count after the second change shows that the
        // old tween was dropped, not joined by another.
        int running = f.World.Tweens.ActiveCount;
        f.Step(2);
        Assert.True(icon.LocalScale.X > 1.05f);

        f.Money.SetMoney(5f);
        Assert.Equal(Vector3.One, icon.LocalScale);
        Assert.Equal(running, f.World.Tweens.ActiveCount);

        float peak = 0f;
        for (int i = 0; i < 6; i++)
        {
            f.Step();
            peak = MathF.Max(peak, icon.LocalScale.X);
        }

        Assert.True(peak <= 1.2f + 1e-4f, $"peak {peak}");
        Assert.Equal(Vector3.One, icon.LocalScale);
    }
}
