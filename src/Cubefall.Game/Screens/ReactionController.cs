using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Screens;

/// <summary>
/// Pops up the short animated texts of the play screen: the reload verdict, a booster just granted
/// and the value of an upgrade just bought. Every call shows its own text (a copy from the spawn pool); nothing is
/// cancelled.
/// </summary>
public class ReactionController : Panel
{
    public Template? reactionTextPref;
    public Template? upgradeReactionText;
    public Template? boosterReactionText;

    /// <summary>The verdict slides in, white on a frame of <paramref name="color"/>.</summary>
    public void CreateSuccesReloadReaction(string text, Color color)
    {
        if (Spawn(reactionTextPref, Transform) is { } reaction)
            reaction.SuccesReload(text, Color.White, color);
    }

    /// <summary>After <paramref name="duration"/> seconds the booster text pops up from nothing; <paramref name="color"/> is not used.</summary>
    public void CreateBoosterReaction(string text, Color color, float duration)
    {
        _ = color;
        _boosters.Add((text, World.Time.TimeAsDouble + duration));
    }

    // Booster names waiting for their moment, in scaled game time like the delayed call they replace.
    private readonly List<(string Text, double At)> _boosters = new(8);

    // After the tweens, as the delayed call this replaces ran: the pop starts on the frame after the text appears.
    protected override void LateUpdate()
    {
        double now = World.Time.TimeAsDouble;
        for (int i = 0; i < _boosters.Count; i++)
        {
            var (text, at) = _boosters[i];
            if (now < at) continue;
            _boosters.RemoveAt(i--);
            if (Spawn(boosterReactionText, Transform) is not { } reaction) continue;
            reaction.Transform.LocalScale = Vector3.Zero;
            reaction.BoosterText(text);
        }
    }

    /// <summary>The value text rises from <paramref name="parent"/> and fades.</summary>
    public void CreateUpgradeReaction(string text, Color color, Transform parent)
    {
        if (Spawn(upgradeReactionText, parent) is { } reaction)
            reaction.SetTextMove(text, color);
    }

    // One copy of each text made with the level, its tweens too: the first verdict or booster in play only restarts them.
    protected override void Start()
    {
        Warm(reactionTextPref);
        Warm(boosterReactionText);
    }

    private void Warm(Template? template)
    {
        if (template is null) return;
        var obj = World.Spawns.Spawn(template, Transform);
        obj.GetComponent<ReactionText>()?.Warm();
        World.Spawns.Release(obj);
    }

    private ReactionText? Spawn(Template? template, Transform parent)
    {
        if (template is null)
        {
            Log.Warning("ReactionController is missing a reaction text template; the text is not shown");
            return null;
        }
        var obj = World.Spawns.Spawn(template, parent);
        var reaction = obj.GetComponent<ReactionText>();
        if (reaction is null)
        {
            Log.Warning($"Reaction template '{template.Name}' has no ReactionText");
            World.Destroy(obj);
        }
        return reaction;
    }
}
