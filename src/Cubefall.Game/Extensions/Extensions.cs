namespace Cubefall.Game.Extensions;

/// <summary>Compact money text: 1500 → "1.5K", 2 500 000 → "2.5M".</summary>
public static class Extensions
{
    private static readonly string[] Suffixes =
    {
        "", "K", "M", "B", "T", "Q", "Qi", "Sx", "Sp", "Oc", "No", "Dc", "Ud", "Dd", "Td", "Qa", "Qi", "Sd",
    };

    /// <summary>Reduces by thousands before rounding, so 999.6 with "0" prints "1000".</summary>
    public static string FormatMoney(this float value, string last, string dec)
    {
        int i = 0;
        while (value >= 1000f)
        {
            value /= 1000f;
            i++;
        }
        return value.ToString(dec) + Suffixes[i] + last;
    }

    public static string FormatMoney(this int value, string last)
    {
        int i = 0;
        while (value >= 1000)
        {
            value /= 1000;
            i++;
        }
        return value.ToString("#") + Suffixes[i] + last;
    }

    public static string FormatMoney(this double value)
    {
        int i = 0;
        while (value >= 1000d)
        {
            value /= 1000d;
            i++;
        }
        return value.ToString("0.#") + Suffixes[i];
    }
}
