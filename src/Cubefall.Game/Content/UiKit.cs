/*
 * Builds user interface elements as scene objects in code. A builder creates a SceneObject with a
 * RectTransform, adds and configures graphic components, and returns the object or the component
 * its caller needs next. Element does the placing for Panel and Text; Button and Bar start from a
 * Panel and put a caption or a fill inside it. The colours form one palette, which WeaponContent
 * also draws on for the health bar. Nothing is cached, so every call makes new objects, except
 * Rect, which reuses a RectTransform it finds.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Content;

/// <summary>Builders for the game's UI look: rounded, shadowed panels, chunky outlined text, big buttons.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromBytes(34, 40, 64);
    /// <summary>
    /// Black at 28 % opacity; Panel gives it to its drop shadow, while Text uses a slightly
    /// stronger one of its own.
    /// </summary>
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.28f);
    public static readonly Color GreenTop = Color.FromBytes(92, 224, 120);
    public static readonly Color GreenBottom = Color.FromBytes(30, 170, 84);
    public static readonly Color OrangeTop = Color.FromBytes(255, 184, 64);
    public static readonly Color OrangeBottom = Color.FromBytes(240, 120, 30);
    public static readonly Color BlueTop = Color.FromBytes(90, 170, 255);
    public static readonly Color BlueBottom = Color.FromBytes(40, 100, 220);
    public static readonly Color RedTop = Color.FromBytes(255, 110, 110);
    public static readonly Color RedBottom = Color.FromBytes(210, 50, 60);
    public static readonly Color Card = Color.FromBytes(255, 252, 245);
    public static readonly Color CardBottom = Color.FromBytes(238, 232, 220);
    public static readonly Color Pill = new(0.08f, 0.1f, 0.18f, 0.62f);
    public static readonly Color Gold = Color.FromBytes(255, 214, 64);

    /// <summary>
    /// Makes a root object without a parent. Screens and elements are then attached below its
    /// Transform, and sortOrder is handed straight to the Canvas component.
    /// </summary>
    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        // Every screen is laid out for 1280×720; fitting inside keeps it whole at 4:3 and other shapes.
        canvas.FitInside = true;
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    /// <summary>An empty full-parent element (a screen).</summary>
    public static SceneObject Screen(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    /// <summary>
    /// Looks for an existing RectTransform before adding one, so calling it twice on the same
    /// object returns the same component.
    /// </summary>
    public static RectTransform Rect(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    /// <summary>
    /// A null pivot is passed on as it is, which leaves the choice of pivot to Place.
    /// </summary>
    public static SceneObject Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size, pivot);
        return o;
    }

    /// <summary>A sprite that takes no pointer events (icons, portraits, decorations).</summary>
    public static Image Picture(SceneObject element, Texture2D sprite, bool preserveAspect = false)
    {
        var img = element.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = preserveAspect;
        // Without this the picture would catch pointer events meant for a button it decorates.
        img.RaycastTarget = false;
        return img;
    }

    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Color? bottom = null, float radius = 28f, bool shadow = true)
    {
        var o = Element(name, parent, anchor, position, size);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.GradientBottom = bottom ?? Color.Clear;
        img.CornerRadius = radius;
        if (shadow)
        {
            img.ShadowColor = Shadow;
            // Y points up in this layout, so a negative offset drops the shadow below the panel.
            img.ShadowOffset = new Vector2(0f, -8f);
        }
        return img;
    }

    /// <summary>A full-screen tint, used to dim the game behind end screens.</summary>
    public static Image Overlay(string name, Transform parent, Color color)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Stretch();
        var img = o.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static Label Text(string name, Transform parent, string text, float size, Vector2 anchor, Vector2 position,
        Vector2 box, FontFace font = FontFace.Bold, Color? color = null, bool outline = true, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = Element(name, parent, anchor, position, box);
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Font = font;
        label.Color = color ?? Color.White;
        label.Alignment = align;
        if (outline)
        {
            label.OutlineColor = Ink;
            // Grows with the text but never gets thinner than 2: size 44 gives about 3.1, while
            // size 26 would give 1.9 and is raised to 2.
            label.OutlineWidth = MathF.Max(2f, size / 14f);
            label.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
            // The same idea as the outline, slightly larger and negated so it falls below the
            // letters: size 44 gives about -3.7.
            label.ShadowOffset = new Vector2(0f, -MathF.Max(2f, size / 12f));
        }
        return label;
    }

    /// <summary>A big rounded gradient button with a centred caption.</summary>
    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color top, Color bottom, float fontSize = 44f)
    {
        // The corner radius follows the height, so buttons of different sizes keep the same look:
        // a height of 100 gives 36, less than the 50 that would make full half-circle ends.
        var img = Panel(name, parent, anchor, position, size, top, bottom, radius: size.Y * 0.36f);
        img.OutlineColor = new Color(1f, 1f, 1f, 0.55f);
        img.OutlineWidth = 3f;
        var button = img.SceneObject.AddComponent<Button>();
        // The button is tied to the panel's own image, which is also the graphic that receives the
        // pointer, since the caption opts out below.
        button.TargetGraphic = img;
        var label = Text("Caption", img.Transform, caption, fontSize, new Vector2(0.5f, 0.5f), new Vector2(0f, 3f), size, FontFace.Display);
        label.RaycastTarget = false;
        return button;
    }

    /// <summary>A rounded bar with a fill that follows the slider value.</summary>
    public static Slider Bar(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color fillTop, Color fillBottom)
    {
        // Half the height as radius turns the ends into half circles: a bar 38 high gets 19.
        var back = Panel(name, parent, anchor, position, size, new Color(0.1f, 0.12f, 0.2f, 0.75f), radius: size.Y * 0.5f);
        back.OutlineColor = new Color(1f, 1f, 1f, 0.8f);
        back.OutlineWidth = 3f;
        var area = new SceneObject("Fill Area", back.Transform);
        // Insets the fill by 5 on each side so the backing stays visible as a rim around it.
        area.AddComponent<RectTransform>().Stretch(5f, 5f, 5f, 5f);
        var fill = new SceneObject("Fill", area.Transform);
        var fillRect = fill.AddComponent<RectTransform>();
        fillRect.AnchorMin = Vector2.Zero;
        // Both anchors have X 0, so the fill starts at the left edge with full height and no
        // width; the slider, which receives this rect below, sets how far it reaches.
        fillRect.AnchorMax = new Vector2(0f, 1f);
        fillRect.SizeDelta = Vector2.Zero;
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = fillTop;
        fillImage.GradientBottom = fillBottom;
        // The fill is 10 lower than the backing, 5 at each edge, so its radius shrinks with it: 38
        // gives 14, which is 19 less the inset of 5, and the two curves stay parallel.
        fillImage.CornerRadius = (size.Y - 10f) * 0.5f;
        fillImage.RaycastTarget = false;
        var slider = back.SceneObject.AddComponent<Slider>();
        slider.FillRect = fillRect;
        return slider;
    }
}
