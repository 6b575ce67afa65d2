using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;

namespace Cubefall.Game.Screens;

/// <summary>
/// Pops up the short animated texts of the play screen: the reload verdict, a booster just granted
/// and the value of an upgrade just bought. Every call makes a new text; nothing is reused or cancelled.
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
        Tweens.DelayedCall(duration, () =>
        {
            if (IsDestroyed) return;
            if (Spawn(boosterReactionText, Transform) is not { } reaction) return;
            reaction.Transform.LocalScale = Vector3.Zero;
            reaction.BoosterText(text);
        });
    }

    /// <summary>The value text rises from <paramref name="parent"/> and fades.</summary>
    public void CreateUpgradeReaction(string text, Color color, Transform parent)
    {
        if (Spawn(upgradeReactionText, parent) is { } reaction)
            reaction.SetTextMove(text, color);
    }

    private ReactionText? Spawn(Template? template, Transform parent)
    {
        if (template is null)
        {
            Log.Warning("ReactionController is missing a reaction text template; the text is not shown");
            return null;
        }
        var obj = World.Instantiate(template, parent);
        var reaction = obj.GetComponent<ReactionText>();
        if (reaction is null)
        {
            Log.Warning($"Reaction template '{template.Name}' has no ReactionText");
            World.Destroy(obj);
        }
        return reaction;
    }
}
