/*
 * Turns the world's shared PlayStatistics into strings when enabled and hands them to the labels
 * by position alone; the card then stays as it is until the next Refresh.
 */
using System.Globalization;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Options;

/// <summary>The statistics card: fills its value labels from the profile's statistics each time it opens.</summary>
public sealed class StatisticsPanel : Component
{
    /// <summary>Value labels in the order of <see cref="Captions"/>.</summary>
    public Label[] values = Array.Empty<Label>();

    /// <summary>
    /// Must keep the order of the texts array in Refresh, or a caption would name the wrong number.
    /// </summary>
    public static readonly string[] Captions =
    {
        "Shots", "Hits", "Accuracy", "Critical hits", "Limbs broken", "Perfect reloads",
        "Best streak", "Levels won", "Levels lost", "Money earned", "Play time",
    };

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var s = PlayStatistics.Of(World);
        var c = CultureInfo.InvariantCulture;
        string[] texts =
        {
            s.Shots.ToString(c), s.Hits.ToString(c), (s.Accuracy * 100f).ToString("0", c) + " %",
            s.CriticalHits.ToString(c), s.LimbsBroken.ToString(c), s.PerfectReloads.ToString(c),
            s.BestStreak.ToString(c), s.LevelsWon.ToString(c), s.LevelsLost.ToString(c),
            s.MoneyEarned.ToString("0", c), FormatTime(s.PlaySeconds),
        };
        // The shorter array sets the count, so surplus labels keep their old text.
        for (int i = 0; i < values.Length && i < texts.Length; i++) values[i].Text = texts[i];
    }

    public static string FormatTime(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        // Total hours do not wrap at a day: 90000 s gives "25h 00m", 3599 s gives "59m 59s".
        return t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}h {t.Minutes:00}m")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes}m {t.Seconds:00}s");
    }
}
