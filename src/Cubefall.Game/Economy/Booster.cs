using System.Globalization;
using Cubefall.Engine.Mathematics;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Economy;

/// <summary>
/// A free, temporary upgrade: a perfect reload raises a random one by a level and announces it.
/// Every booster is back at level 0 when its scene goes away.
/// </summary>
public class Booster : BaseUpgrade
{
    /// <summary>Seconds between the level-up and its announcement.</summary>
    public const float AnnounceDelay = 0.25f;

    /// <summary>Display name appended to the announcement.</summary>
    public string reactionText = "Booster Name";
    public Color reactionColor = new(1f, 0f, 0f, 1f);

    public override void DoUpgrade()
    {
        if (Level >= maxLevel) return;
        Level = Level + 1;
        UIManager.Instance?.reactionController?.CreateBoosterReaction(AnnouncementAt(Level), reactionColor, AnnounceDelay);
        RaiseUpgrade();
    }

    // Every level's announcement is written with the scene: a perfect reload in play then builds no text.
    protected override void Start()
    {
        for (int l = 1; l <= maxLevel; l++) AnnouncementAt(l);
    }

    private (float Value, string? Text)[] _announcements = Array.Empty<(float, string?)>();
    private string? _announcedName;
    private CultureInfo? _announcedCulture;

    /// <summary>"+N% name" for the value at <paramref name="level"/>, made again only when the value or the name changed.</summary>
    public string AnnouncementAt(int level)
    {
        var culture = CultureInfo.CurrentCulture;
        if (_announcements.Length != Math.Max(0, maxLevel) + 1 || !ReferenceEquals(_announcedName, reactionText) || !ReferenceEquals(_announcedCulture, culture))
        {
            _announcements = new (float, string?)[Math.Max(0, maxLevel) + 1];
            _announcedName = reactionText;
            _announcedCulture = culture;
        }
        level = Math.Clamp(level, 0, _announcements.Length - 1);
        float value = ValueAt(level);
        ref var kept = ref _announcements[level];
        if (kept.Text is null || !kept.Value.Equals(value))
            kept = (value, "+" + ((value - 1f) * 100f).ToString("0", culture) + "% " + reactionText);
        return kept.Text!;
    }

    protected override void OnDestroy() => ClearPref();

    // Quitting ends the level too; without this a stopped game would start its next run boosted.
    protected override void OnApplicationQuit() => ClearPref();
}
