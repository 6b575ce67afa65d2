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
        float percent = (CurrentValue - 1f) * 100f;
        string text = "+" + percent.ToString("0", CultureInfo.CurrentCulture) + "% " + reactionText;
        UIManager.Instance?.reactionController?.CreateBoosterReaction(text, reactionColor, AnnounceDelay);
        RaiseUpgrade();
    }

    protected override void OnDestroy() => ClearPref();

    // Quitting ends the level too; without this a stopped game would start its next run boosted.
    protected override void OnApplicationQuit() => ClearPref();
}
