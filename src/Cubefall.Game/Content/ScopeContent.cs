using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Player;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Content;

/// <summary>The scope overlay on its own canvas under the screens, and the crosshair of the unzoomed view.</summary>
public static class ScopeContent
{
    /// <summary>Side of the sight picture in reference pixels: the lens just fits the reference height.</summary>
    public const float SightSize = 764f;
    private const float Far = 4000f;

    public static ScopeController Build(UIManager ui)
    {
        var scope = BuildOverlay();
        BuildCrosshair(ui.gamePanel!.Transform, scope);
        return scope;
    }

    private static ScopeController BuildOverlay()
    {
        // Below the screens, so the ammunition and the reload gauge stay readable while zoomed.
        var canvas = UiKit.Canvas("Scope Canvas", sortOrder: -1);
        var root = UiKit.Screen("Scope", canvas.Transform);
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var controller = root.AddComponent<ScopeController>();

        var sight = UiKit.Element("Sight", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SightSize, SightSize), new Vector2(0.5f, 0.5f));
        var image = UiKit.Picture(sight, ScopeArt.Sight());
        controller.scope = image;

        // The surround continues past the picture's edges to any window shape; a pixel of overlap hides seams.
        float h = SightSize * 0.5f - 1f;
        Surround("Left", root.Transform, new Vector2(-h, 0f), new Vector2(1f, 0.5f), new Vector2(Far, Far));
        Surround("Right", root.Transform, new Vector2(h, 0f), new Vector2(0f, 0.5f), new Vector2(Far, Far));
        Surround("Top", root.Transform, new Vector2(0f, h), new Vector2(0.5f, 0f), new Vector2(SightSize, Far));
        Surround("Bottom", root.Transform, new Vector2(0f, -h), new Vector2(0.5f, 1f), new Vector2(SightSize, Far));
        return controller;
    }

    private static void Surround(string name, Transform parent, Vector2 position, Vector2 pivot, Vector2 size)
    {
        var o = UiKit.Element("Surround " + name, parent, new Vector2(0.5f, 0.5f), position, size, pivot);
        var img = o.AddComponent<Image>();
        img.Color = ScopeArt.Surround;
        img.RaycastTarget = false;
    }

    private static void BuildCrosshair(Transform parent, ScopeController scope)
    {
        var holder = UiKit.Element("Crosshair Group", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60f, 60f), new Vector2(0.5f, 0.5f));
        var group = holder.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var fade = holder.AddComponent<CrosshairScopeFade>();
        fade.group = group;
        fade.scope = scope;

        var mark = UiKit.Element("Crosshair", holder.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60f, 60f), new Vector2(0.5f, 0.5f));
        var image = UiKit.Picture(mark, ScopeArt.CrosshairMark());
        mark.AddComponent<Crosshair>().crosshairImage = image;
    }
}
