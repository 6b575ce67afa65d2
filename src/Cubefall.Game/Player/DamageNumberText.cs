using System.Globalization;

namespace Cubefall.Game.Player;

/// <summary>
/// The text of a damage number ("+" and the amount rounded to a whole number), made once per value: a burst of
/// numbers on every hit then builds no new strings.
/// </summary>
public static class DamageNumberText
{
    private static readonly Dictionary<long, string> Cache = new();

    public static string Of(float amount)
    {
        Span<char> digits = stackalloc char[24];
        // Formatted first, so the cache is keyed by exactly what the text shows.
        if (!amount.TryFormat(digits, out int n, "0", CultureInfo.InvariantCulture) ||
            !long.TryParse(digits[..n], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long key))
            return "+" + amount.ToString("0", CultureInfo.InvariantCulture);
        if (!Cache.TryGetValue(key, out var text))
        {
            text = "+" + new string(digits[..n]);
            Cache.Add(key, text);
        }
        return text;
    }
}
