/*
 * Builds the replay overlay and the LimbReplay component that plays it, then links the two. The
 * overlay holds a full-screen skip area with bars, label and hint on top, all of which let taps
 * through to it. The skip area is made before the player exists, so its reference is filled in at
 * the end of Build.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Replay;

namespace Cubefall.Game.Content;

/// <summary>The limb-break replay of the game scene: its player and its overlay (letterbox, "REPLAY" label, skip area).</summary>
public static class ReplayContent
{
    public const int SortOrder = 90;
    public const string SkipAreaName = "ReplaySkip";

    public static LimbReplay Build()
    {
        var canvas = UiKit.Canvas("Replay Canvas", SortOrder);
        var overlay = UiKit.Screen("Replay Overlay", canvas.Transform);
        // Invisible but still there to be tapped; it is the first child, so later elements are
        // layered over it and must keep RaycastTarget off or they would block the skip.
        var skip = UiKit.Overlay(SkipAreaName, overlay.Transform, Color.Clear);
        skip.SceneObject.AddComponent<ReplaySkipArea>();
        var bars = new Color(0.02f, 0.02f, 0.05f, 0.85f);
        Bar("Top Bar", overlay.Transform, new Vector2(0.5f, 1f), bars);
        Bar("Bottom Bar", overlay.Transform, new Vector2(0.5f, 0f), bars);
        var pill = UiKit.Panel("Replay Pill", overlay.Transform, new Vector2(0f, 1f), new Vector2(150f, -110f), new Vector2(230f, 64f),
            UiKit.RedTop, UiKit.RedBottom, radius: 32f);
        pill.RaycastTarget = false;
        var dot = UiKit.Panel("Dot", pill.Transform, new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(22f, 22f), Color.White, radius: 11f, shadow: false);
        dot.RaycastTarget = false;
        UiKit.Text("Label", pill.Transform, "REPLAY", 40f, new Vector2(0.5f, 0.5f), new Vector2(16f, 2f), new Vector2(180f, 60f), FontFace.Display).RaycastTarget = false;
        UiKit.Text("Hint", overlay.Transform, "Tap to skip", 28f, new Vector2(1f, 0f), new Vector2(-130f, 34f), new Vector2(240f, 44f), FontFace.Bold).RaycastTarget = false;

        // The player has its own object outside the canvas, so hiding the overlay does not
        // deactivate it.
        var o = new SceneObject("LimbReplay");
        var replay = o.AddComponent<LimbReplay>();
        replay.overlay = overlay;
        // A thin bar with its length along Z, so the shot looks right only when its Z axis points
        // along its path.
        replay.shotMesh = MeshFactory.Box(new Vector3(0.18f, 0.18f, 2.4f));
        replay.shotMaterial = new Material { Color = Color.FromBytes(255, 150, 40), Emission = Color.FromBytes(255, 120, 20), Unlit = true };
        replay.hitEffect = EffectsContent.Blast;
        // Without this link the skip area would have no replay to act on.
        skip.SceneObject.GetComponent<ReplaySkipArea>()!.replay = replay;
        return replay;
    }

    /// <summary>
    /// Anchored at the middle of a screen edge and 4000 wide, far more than the layout needs, so
    /// that wide windows are still spanned.
    /// </summary>
    private static void Bar(string name, Transform parent, Vector2 anchor, Color color)
    {
        var img = UiKit.Panel(name, parent, anchor, Vector2.Zero, new Vector2(4000f, 150f), color, radius: 0f, shadow: false);
        img.RaycastTarget = false;
    }
}
