using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.UI;

/// <summary>Colour helpers shared by UI drawing back-ends.</summary>
public static class UiColor
{
    public const string EffectAmountProperty = "_EffectAmount";

    public static float Luminance(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    /// <summary>Blends a colour toward its luminance by <paramref name="amount"/> (0 unchanged, 1 grey); alpha is kept.</summary>
    public static Color Grey(Color c, float amount)
    {
        float l = Luminance(c);
        return new Color(c.R + (l - c.R) * amount, c.G + (l - c.G) * amount, c.B + (l - c.B) * amount, c.A);
    }
}
