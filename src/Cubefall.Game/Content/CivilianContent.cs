using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Civilians;
using Cubefall.Game.Screens;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Content;

/// <summary>The game scene's civilians: their manager and renderer, the counter on the play screen and the "help!" balloons.</summary>
public static class CivilianContent
{
    public static StickmanManager Build(Transform gamePanel)
    {
        // Behind the screens (order −1): a balloon never covers the HUD or an end screen.
        var balloons = UiKit.Canvas("Balloon Canvas", sortOrder: -1);
        var obj = new SceneObject("StickmanManager");
        var renderer = obj.AddComponent<StickmanRenderer>();
        renderer.mesh = VoxelAssets.CubeMesh;
        renderer.material = VoxelAssets.SharedMaterial;
        var manager = obj.AddComponent<StickmanManager>();
        manager.counter = BuildCounter(gamePanel);
        manager.stickmanTemplate = StickmanTemplate.Create(() => Balloon(balloons.Transform));
        return manager;
    }

    /// <summary>A pill under the level badge: person icon, bar and "living/total".</summary>
    public static StickmanCounter BuildCounter(Transform gamePanel)
    {
        // Placed like the level badge above it: the anchor is each element's own corner.
        var pill = UiKit.Panel("StickmanCounter", gamePanel, new Vector2(0f, 1f), new Vector2(150f, -110f), new Vector2(290f, 52f), UiKit.Pill, radius: 26f, shadow: false);
        var icon = UiKit.Element("Person Icon", pill.Transform, new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(38f, 38f));
        UiKit.Picture(icon, CivilianArt.PersonIcon());
        var bar = UiKit.Bar("Stickman Bar", pill.Transform, new Vector2(0f, 0.5f), new Vector2(62f, 0f), new Vector2(124f, 22f), UiKit.BlueTop, UiKit.BlueBottom);
        bar.Value = 1f;
        var text = UiKit.Text("Count Text", pill.Transform, "0/0", 30f, new Vector2(1f, 0.5f), new Vector2(-12f, 2f), new Vector2(90f, 48f), FontFace.Display);
        text.RaycastTarget = false;
        // It keeps its gap under the badge as the HUD scale grows both.
        if (gamePanel.Find("LevelBar")?.SceneObject.GetComponent<RectTransform>() is { } badge)
            pill.SceneObject.AddComponent<Options.HudBelow>().above = badge;
        var counter = pill.SceneObject.AddComponent<StickmanCounter>();
        counter.stickmanSlider = bar;
        counter.countText = text;
        return counter;
    }

    /// <summary>A white speech bubble with a tail, its bottom edge kept over the civilian's head.</summary>
    public static ReactionBallon Balloon(Transform layer)
    {
        var root = UiKit.Element("Help Balloon", layer, Vector2.Zero, Vector2.Zero, new Vector2(104f, 50f), new Vector2(0.5f, 0f));
        var tail = UiKit.Panel("Tail", root.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(20f, 20f), Color.White, radius: 3f, shadow: false);
        tail.OutlineColor = UiKit.Ink;
        tail.OutlineWidth = 3f;
        tail.RaycastTarget = false;
        tail.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 45f);
        var bubble = UiKit.Panel("Bubble", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 6f), new Vector2(104f, 44f), Color.White, radius: 20f, shadow: false);
        bubble.OutlineColor = UiKit.Ink;
        bubble.OutlineWidth = 3f;
        bubble.RaycastTarget = false;
        var label = UiKit.Text("Text", bubble.Transform, StickmanState.HelpText, 28f, new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), new Vector2(104f, 44f), FontFace.Display, UiKit.RedBottom, outline: false);
        label.RaycastTarget = false;
        var balloon = root.AddComponent<ReactionBallon>();
        balloon.textMesh = label;
        root.AddComponent<FollowHead>();
        return balloon;
    }
}
