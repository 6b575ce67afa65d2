/*
 * Checks that the colour vision filters make colours easier to tell apart for the eye they are
 * meant for. Colours go through the filter's matrix as they would on screen, then are judged
 * either by a contrast ratio for that deficiency or by their distance after simulating it. The
 * gauge's palette and the matrix are tested together because both change what the player sees.
 */
using Cubefall.Engine.Mathematics;
using Cubefall.Game.Options;

namespace Cubefall.Game.Tests.Options;

public class ColorVisionTests
{
    /// <summary>WCAG's minimum contrast for parts of a control that must be told apart.</summary>
    private const float NonTextContrast = 3f;

    /// <summary>
    /// The None filter is left out because it has no deficiency to correct, and a test of its own
    /// covers it.
    /// </summary>
    public static TheoryData<ColorVisionFilter> Deficiencies() => new()
    {
        ColorVisionFilter.Protanopia, ColorVisionFilter.Deuteranopia, ColorVisionFilter.Tritanopia,
    };

    /// <summary>The colour as drawn: the gauge's palette for the filter, through the UI's filter matrix.</summary>
    private static Color Drawn(Color c, ColorVisionFilter filter) => ColorVision.UiFilter(filter).Apply(c);

    [Theory]
    [MemberData(nameof(Deficiencies))]
    public void With_its_filter_on_the_gauge_zone_stands_apart_from_the_fill_and_the_two_flashes_from_each_other(ColorVisionFilter filter)
    {
        var p = ColorVision.Gauge(filter);
        float zoneFill = ColorVision.Contrast(Drawn(p.Zone, filter), Drawn(p.Fill, filter), filter);
        float flashes = ColorVision.Contrast(Drawn(p.Success, filter), Drawn(p.Failure, filter), filter);
        Assert.True(zoneFill >= NonTextContrast, $"zone against fill: {zoneFill:0.00}:1");
        Assert.True(flashes >= NonTextContrast, $"success against failure flash: {flashes:0.00}:1");
    }

    [Fact]
    public void Without_a_filter_the_standard_zone_and_fill_are_too_close_for_a_deuteranope()
    {
        // Why the filter exists: the green zone and the light-blue fill differ mostly in hue.
        var p = ColorVision.Standard;
        // Takes the raw palette, with no matrix applied, and expects it to miss the 3:1 limit that
        // the filtered gauge has to reach.
        Assert.True(ColorVision.Contrast(p.Zone, p.Fill, ColorVisionFilter.Deuteranopia) < NonTextContrast);
    }

    [Theory]
    [MemberData(nameof(Deficiencies))]
    public void The_ui_filter_leaves_greys_alone_and_moves_red_green_differences_where_they_are_seen(ColorVisionFilter filter)
    {
        // Grey carries no hue to shift, so its channels must survive to two decimals, and alpha
        // must come through exactly.
        var m = ColorVision.UiFilter(filter);
        var grey = new Color(0.5f, 0.5f, 0.5f, 0.7f);
        var g = m.Apply(grey);
        Assert.Equal(0.5f, g.R, 2);
        Assert.Equal(0.5f, g.G, 2);
        Assert.Equal(0.5f, g.B, 2);
        Assert.Equal(0.7f, g.A);

        // A pair the deficient eye confuses is pushed apart in what it does see.
        var (a, b) = filter == ColorVisionFilter.Tritanopia
            ? (Color.FromBytes(60, 140, 255), Color.FromBytes(60, 200, 120))
            : (Color.FromBytes(220, 60, 60), Color.FromBytes(90, 160, 50));
        // Both distances are taken after simulating the deficiency, and the filter has to widen
        // the gap by more than 20%.
        float before = Distance(Seen(a, filter), Seen(b, filter));
        float after = Distance(Seen(m.Apply(a), filter), Seen(m.Apply(b), filter));
        Assert.True(after > before * 1.2f, $"seen difference {before:0.000} → {after:0.000}");
    }

    [Fact]
    public void No_filter_changes_nothing()
    {
        var c = new Color(0.2f, 0.6f, 0.9f, 0.5f);
        Assert.Equal(c, ColorVision.UiFilter(ColorVisionFilter.None).Apply(c));
    }

    private static Color Seen(Color c, ColorVisionFilter filter) => ColorVision.Simulation(filter).Apply(c);

    /// <summary>
    /// Straight-line distance over red, green and blue; alpha is ignored.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
