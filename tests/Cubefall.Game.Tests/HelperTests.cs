/*
 * Pins the game's small extension helpers to exact results: money formatting for int, float and
 * double, the layer mask check, component replacement on vectors, and clamping of rotations. Each
 * test calls a helper directly on literal values, with no world or scene, so nothing is shared
 * between tests. The three money overloads follow different rounding rules, which is why each has
 * its own test. The test for huge and non-finite amounts runs on a worker thread, so an endless
 * loop shows up as a failed assertion.
 */
using System.Globalization;
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Physics;
using Cubefall.Game.Extensions;

namespace Cubefall.Game.Tests;

public class HelperTests
{
    [Theory]
    [InlineData(1500f, "0.0", "1.5K")]
    [InlineData(999f, "0", "999")]
    [InlineData(2500000f, "0.0", "2.5M")]
    [InlineData(999.6f, "0", "1000")]
    [InlineData(950f, "0", "950")]
    [InlineData(12345f, "0.0", "12.3K")]
    [InlineData(-2500f, "0", "-2500")]
    [InlineData(0f, "0", "0")]
    public void Float_money_reduces_by_thousands_before_rounding(float value, string pattern, string expected)
    {
        // The limit of 1000 is checked on the raw value: 999.6 is below it, gets no suffix and
        // only then rounds to "1000". 12345 is divided once to 12.345 and prints "12.3K", while
        // negative amounts such as -2500 are not reduced at all.
        Assert.Equal(expected, value.FormatMoney("", pattern));
    }

    [Theory]
    [InlineData(1000000, "1M")]
    [InlineData(0, "")]
    [InlineData(1999, "1K")]
    [InlineData(999, "999")]
    public void Integer_money_truncates_and_prints_nothing_for_zero(int value, string expected)
    {
        // Whole thousands are kept and the remainder dropped, so 1999 gives "1K" and not "2K".
        Assert.Equal(expected, value.FormatMoney(""));
    }

    [Fact]
    public void Double_money_uses_at_most_one_decimal_and_reaches_the_last_suffix()
    {
        Assert.Equal("1.2K", 1234d.FormatMoney());
        Assert.Equal("1K", 1000d.FormatMoney());
        // 1e51 is seventeen steps of a thousand, the point where the last suffix begins.
        Assert.EndsWith("Sd", 1e51.FormatMoney());
        Assert.Equal("5$", 5f.FormatMoney("$", "0"));
    }

    [Fact]
    public void Money_past_the_last_suffix_or_not_finite_prints_without_looping_or_throwing()
    {
        // Run off the test thread: the old loop never ended on infinity.
        string[]? shown = null;
        Exception? thrown = null;
        var worker = new Thread(() =>
        {
            try
            {
                shown = Format();
            }
            catch (Exception ex)
            {
                thrown = ex;
            }
        }) { IsBackground = true };
        // An exception that escapes a worker thread would end the test process, so it is caught
        // and handed back through a local. Join must succeed before the locals are read, and the
        // background flag keeps a stuck thread from holding the process open.
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "FormatMoney did not return");
        Assert.Null(thrown);

        // With no suffix after "Sd" the number itself grows: 1e54 is 1000 times 1e51, and 1e57 a
        // million times.
        Assert.Equal("1000Sd", shown![0]);
        Assert.Equal("1000000Sd", shown[1]);
        Assert.Equal(double.PositiveInfinity.ToString("0.#", CultureInfo.CurrentCulture), shown[2]);
        Assert.Equal(double.NaN.ToString("0.#", CultureInfo.CurrentCulture), shown[3]);
        Assert.Equal(float.PositiveInfinity.ToString("0", CultureInfo.CurrentCulture), shown[4]);
        Assert.Equal(float.NaN.ToString("0.0", CultureInfo.CurrentCulture), shown[5]);
        // The largest float is about 3.4e38, so it ends at the suffix for 1e36, well before the
        // last one.
        Assert.EndsWith("Ud", shown[6]);

        static string[] Format() => new[]
        {
            1e54.FormatMoney(),
            1e57.FormatMoney(),
            double.PositiveInfinity.FormatMoney(),
            double.NaN.FormatMoney(),
            float.PositiveInfinity.FormatMoney("", "0"),
            float.NaN.FormatMoney("", "0.0"),
            float.MaxValue.FormatMoney("", "0.0"),
        };
    }

    [Theory]
    [InlineData(0b1010, 1, true)]
    [InlineData(0b1010, 3, true)]
    [InlineData(0b1010, 0, false)]
    [InlineData(0b1010, 2, false)]
    [InlineData(0b1010, 33, true)]
    public void ContainsLayer_tests_the_layer_bit_modulo_32(int mask, int layer, bool expected)
    {
        // Mask 0b1010 has bits 1 and 3 set. Layer 33 matches because C# uses only the low five
        // bits of an int shift count, and 33 modulo 32 is 1.
        Assert.Equal(expected, new LayerMask(mask).ContainsLayer(layer));
    }

    [Fact]
    public void SetVector_replaces_only_the_given_components()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(v, v.SetVector());
        Assert.Equal(new Vector3(1, 0, 3), v.SetVector(y: 0));
        Assert.Equal(new Vector2(5, 2), new Vector2(1, 2).SetVector(x: 5));
    }

    [Fact]
    public void Clamp_keeps_rotations_inside_the_bounds_and_leaves_the_identity()
    {
        Assert.Equal(Quaternion.Identity, Quaternion.Identity.Clamp(new Vector3(10, 10, 10)));
        var clamped = MathUtil.Euler(60f, 0f, 0f).Clamp(new Vector3(30f, 90f, 90f));
        // Only the pitch exceeds its bound, so 60 comes back as 30. The comparison allows for
        // rounding on the way through the quaternion.
        Assert.Equal(30f, MathUtil.ToEuler(clamped).X, 2);
        var inside = MathUtil.Euler(0f, 20f, 0f).Clamp(new Vector3(30f, 30f, 30f));
        Assert.Equal(20f, MathUtil.ToEuler(inside).Y, 2);
    }
}
