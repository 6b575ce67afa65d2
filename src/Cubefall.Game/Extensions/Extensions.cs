using System.Globalization;

namespace Cubefall.Game.Extensions;

/// <summary>Compact money text: 1500 → "1.5K", 2 500 000 → "2.5M", in the player's own number format.</summary>
public static class Extensions
{
    private static readonly string[] Suffixes =
    {
        "", "K", "M", "B", "T", "Q", "Qi", "Sx", "Sp", "Oc", "No", "Dc", "Ud", "Dd", "Td", "Qa", "Qi", "Sd",
    };

    private const int LastSuffix = 17;

    /// <summary>
    /// Reduces by thousands before rounding, so 999.6 with "0" prints "1000". Past the last suffix the number
    /// grows instead ("1000Sd" for 10^54); infinity and NaN print as they are, with no suffix.
    /// </summary>
    public static string FormatMoney(this float value, string last, string dec)
    {
        Span<char> text = stackalloc char[96];
        if (TryFormatMoney(value, text, out int n, last, dec)) return new string(text[..n]);
        if (!float.IsFinite(value)) return value.ToString(dec, CultureInfo.CurrentCulture) + last;
        int i = Reduce(ref value);
        return value.ToString(dec, CultureInfo.CurrentCulture) + Suffixes[i] + last;
    }

    /// <summary>
    /// <see cref="FormatMoney(float, string, string)"/> written into <paramref name="destination"/>, so a caller can
    /// compare it with the text already shown before making a string; false when it does not fit.
    /// </summary>
    public static bool TryFormatMoney(this float value, Span<char> destination, out int written, string last, string dec)
    {
        written = 0;
        string suffix = "";
        if (float.IsFinite(value)) suffix = Suffixes[Reduce(ref value)];
        if (!value.TryFormat(destination, out int n, dec, CultureInfo.CurrentCulture)) return false;
        var rest = destination[n..];
        if (!suffix.TryCopyTo(rest) || !last.TryCopyTo(rest[suffix.Length..])) return false;
        written = n + suffix.Length + last.Length;
        return true;
    }

    private static int Reduce(ref float value)
    {
        int i = 0;
        while (value >= 1000f && i < LastSuffix)
        {
            value /= 1000f;
            i++;
        }
        return i;
    }

    public static string FormatMoney(this int value, string last)
    {
        int i = 0;
        while (value >= 1000)
        {
            value /= 1000;
            i++;
        }
        return value.ToString("#", CultureInfo.CurrentCulture) + Suffixes[i] + last;
    }

    public static string FormatMoney(this double value)
    {
        if (!double.IsFinite(value)) return value.ToString("0.#", CultureInfo.CurrentCulture);
        int i = 0;
        while (value >= 1000d && i < LastSuffix)
        {
            value /= 1000d;
            i++;
        }
        return value.ToString("0.#", CultureInfo.CurrentCulture) + Suffixes[i];
    }
}
