using Cubefall.Engine.Mathematics;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Options;

/// <summary>
/// Colour-vision filters: a daltonising matrix for the whole UI (the colour error a deficient eye would not see is
/// moved into channels it does see) and, for the reload gauge, a palette whose zones differ in lightness, not only in hue.
/// </summary>
public static class ColorVision
{
    // Full-severity dichromat simulations (Machado, Oliveira and Fernandes, 2009), on linear RGB.
    private static readonly ColorMatrix Protan = new(0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f);
    private static readonly ColorMatrix Deutan = new(0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f);
    private static readonly ColorMatrix Tritan = new(1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f);
    // Where the unseen error goes: red-green error into green and blue; blue-yellow error into red and green.
    private static readonly ColorMatrix RedGreenShift = new(0f, 0f, 0f, 0.7f, 1f, 0f, 0.7f, 0f, 1f);
    private static readonly ColorMatrix BlueYellowShift = new(1f, 0f, 0.7f, 0f, 1f, 0.7f, 0f, 0f, 0f);

    /// <summary>How a viewer with <paramref name="filter"/>'s deficiency sees linear RGB (inactive for none).</summary>
    public static ColorMatrix Simulation(ColorVisionFilter filter) => filter switch
    {
        ColorVisionFilter.Protanopia => Protan,
        ColorVisionFilter.Deuteranopia => Deutan,
        ColorVisionFilter.Tritanopia => Tritan,
        _ => default,
    };

    /// <summary>The matrix applied to UI colours for <paramref name="filter"/>: I + shift × (I − simulation).</summary>
    public static ColorMatrix UiFilter(ColorVisionFilter filter)
    {
        if (filter == ColorVisionFilter.None) return default;
        var shift = filter == ColorVisionFilter.Tritanopia ? BlueYellowShift : RedGreenShift;
        return ColorMatrix.Identity + shift * (ColorMatrix.Identity - Simulation(filter));
    }

    /// <summary>The reload gauge's colours: accept zone (top, bottom), fill, the success and the failure flash.</summary>
    public readonly record struct GaugePalette(Color Zone, Color ZoneBottom, Color Fill, Color Success, Color Failure);

    public static readonly GaugePalette Standard = new(
        Color.FromBytes(70, 230, 110), Color.FromBytes(30, 170, 84), new Color(0.45f, 0.82f, 1f, 0.8f),
        new Color(1f, 0.92156863f, 0.015686275f, 1f), new Color(1f, 0f, 0f, 1f));

    /// <summary>The gauge palette for <paramref name="filter"/>: a bright zone against a dark fill, flashes apart in lightness.</summary>
    public static GaugePalette Gauge(ColorVisionFilter filter) => filter switch
    {
        ColorVisionFilter.Protanopia or ColorVisionFilter.Deuteranopia => new(
            Color.FromBytes(255, 214, 40), Color.FromBytes(235, 170, 20), new Color(0.12f, 0.3f, 0.95f, 0.8f),
            Color.FromBytes(255, 240, 120), Color.FromBytes(20, 40, 160)),
        ColorVisionFilter.Tritanopia => new(
            Color.FromBytes(255, 120, 140), Color.FromBytes(230, 80, 110), new Color(0.05f, 0.3f, 0.32f, 0.8f),
            Color.FromBytes(255, 200, 210), Color.FromBytes(120, 10, 30)),
        _ => Standard,
    };

    /// <summary>WCAG relative luminance of an sRGB colour as a viewer with <paramref name="filter"/>'s deficiency sees it.</summary>
    public static float PerceivedLuminance(Color srgb, ColorVisionFilter filter)
    {
        var lin = new Color(Linear(srgb.R), Linear(srgb.G), Linear(srgb.B), 1f);
        var seen = Simulation(filter).Apply(lin);
        return 0.2126f * seen.R + 0.7152f * seen.G + 0.0722f * seen.B;
    }

    /// <summary>WCAG contrast ratio (1 to 21) of two colours as seen with <paramref name="filter"/>'s deficiency.</summary>
    public static float Contrast(Color a, Color b, ColorVisionFilter filter)
    {
        float la = PerceivedLuminance(a, filter), lb = PerceivedLuminance(b, filter);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
}
