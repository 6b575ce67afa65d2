using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Rendering.Tests;

/// <summary>
/// Labels composed once into a page and copied to the screen must look like the same labels drawn layer by layer
/// every frame, follow every change to what they show, fade as one layer and build nothing while they stay the same.
/// </summary>
[Collection("window")]
public sealed class UiLabelCompositionTests(WindowFixture window)
{
    private static readonly Color Background = new(0.25f, 0.45f, 0.7f);
    private static readonly Color Green = new(0.3f, 1f, 0.4f);

    private sealed class Scene
    {
        public readonly List<Label> Labels = new();
        public CanvasGroup? Group;
    }

    private static Label Add(Scene scene, Transform parent, string text, Vector2 at, Vector2 box, float size, FontFace font,
        TextAnchor align, float outline, bool shadow, Color color)
    {
        var o = new SceneObject("Label" + scene.Labels.Count, parent);
        o.AddComponent<RectTransform>().Place(Vector2.Zero, at, box, Vector2.Zero);
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Font = font;
        label.Alignment = align;
        label.Color = color;
        if (outline > 0f)
        {
            label.OutlineColor = new Color(0.1f, 0.1f, 0.18f);
            label.OutlineWidth = outline;
        }
        if (shadow)
        {
            label.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
            label.ShadowOffset = new Vector2(0f, -4f);
        }
        scene.Labels.Add(label);
        return label;
    }

    /// <summary>
    /// Labels of every kind the game uses: thick and thin outlines (16 and 8 copies), shadows, several lines, each
    /// alignment, composed accents, off whole-pixel positions.
    /// </summary>
    private static World Build(Scene scene, float groupAlpha = 1f)
    {
        var world = new World();
        world.RegisterScene("labels", () =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Clear = CameraClear.SolidColor;
            cam.BackgroundColor = Background;
            var root = new SceneObject("Hud");
            root.AddComponent<Canvas>().ReferenceResolution = new Vector2(WindowFixture.Width, WindowFixture.Height);
            var group = new SceneObject("Group", root.Transform);
            group.AddComponent<RectTransform>().Stretch();
            scene.Group = group.AddComponent<CanvasGroup>();
            scene.Group.Alpha = groupAlpha;
            var t = group.Transform;
            Add(scene, t, "SCORE 1234", new Vector2(20.3f, 280.6f), new Vector2(300, 60), 48, FontFace.Display, TextAnchor.MiddleLeft, 4f, true, new Color(1f, 0.85f, 0.2f));
            Add(scene, t, "Two lines\nçağ İş ñ", new Vector2(330.5f, 200.25f), new Vector2(280, 120), 30, FontFace.Bold, TextAnchor.UpperCenter, 2f, true, Color.White);
            Add(scene, t, "10/10", new Vector2(400, 40), new Vector2(200, 50), 34, FontFace.Bold, TextAnchor.LowerRight, 2.5f, false, Color.White);
            Add(scene, t, "shadow only", new Vector2(30.75f, 60.5f), new Vector2(260, 50), 26, FontFace.Regular, TextAnchor.MiddleCenter, 0f, true, new Color(0.9f, 0.3f, 0.3f));
            Add(scene, t, "plain", new Vector2(40, 150), new Vector2(200, 40), 22, FontFace.Regular, TextAnchor.MiddleLeft, 0f, false, Color.Black);
        });
        world.LoadSceneNow("labels");
        return world;
    }

    /// <summary>Runs <paramref name="frames"/> frames, composing or not from the second on, with <paramref name="change"/> after the first.</summary>
    private static Texture2D Render(World world, string name, bool compose, int frames = 2, Action? change = null)
    {
        var host = new RaylibHost();
        int frame = 0;
        var options = new RaylibHostOptions
        {
            MaxFrames = frames,
            AfterFrame = () =>
            {
                if (++frame == 1) change?.Invoke();
                host.UiRenderer!.ComposeLabels = compose;
            },
        };
        return WindowPictures.Run(world, name, options, host).Picture;
    }

    /// <summary>The largest difference of any channel of any pixel, in levels of 255.</summary>
    private static int MaxDifference(Texture2D a, Texture2D b, out int x, out int y)
    {
        int worst = 0;
        x = y = -1;
        for (int py = 0; py < a.Height; py++)
        for (int px = 0; px < a.Width; px++)
        {
            var p = a.GetPixel(px, py);
            var q = b.GetPixel(px, py);
            int d = (int)MathF.Round(255f * MathF.Max(MathF.Abs(p.R - q.R), MathF.Max(MathF.Abs(p.G - q.G), MathF.Abs(p.B - q.B))));
            if (d <= worst) continue;
            worst = d;
            x = px;
            y = py;
        }
        return worst;
    }

    private static void AssertLooksAlike(Texture2D expected, Texture2D actual, int tolerance, string what)
    {
        int d = MaxDifference(expected, actual, out int x, out int y);
        Assert.True(d <= tolerance, $"{what}: {d} levels apart at ({x}, {y}), more than {tolerance}");
    }

    [SkippableFact]
    public void Composed_labels_look_like_labels_drawn_layer_by_layer()
    {
        window.SkipWithoutWindow();
        var drawn = Render(Build(new Scene()), "labels-drawn", compose: false);
        var composed = Render(Build(new Scene()), "labels-composed", compose: true);
        // The only difference is rounding: the page holds eight-bit premultiplied colour.
        AssertLooksAlike(drawn, composed, 8, "composed against drawn");
        // The scene does show text: a picture of the background alone is far from it.
        Assert.True(MaxDifference(drawn, Render(Build(new Scene(), groupAlpha: 0f), "labels-none", compose: false), out _, out _) > 150);
    }

    public static TheoryData<string> Changes => new() { "text", "longer text", "fill colour", "outline colour", "size", "whole-pixel move", "sub-pixel move" };

    private static void Apply(Scene scene, string change)
    {
        var score = scene.Labels[0];
        var rt = score.SceneObject.GetComponent<RectTransform>()!;
        switch (change)
        {
            case "text": score.Text = "SCORE 9876"; break;
            case "longer text": score.Text = "SCORE 1234567 AND MORE"; break;
            case "fill colour": score.Color = new Color(0.3f, 1f, 0.4f); break;
            case "outline colour": score.OutlineColor = new Color(0.9f, 0.1f, 0.5f); break;
            case "size": score.FontSize = 36; break;
            case "whole-pixel move": rt.AnchoredPosition += new Vector2(37f, -12f); break;
            case "sub-pixel move": rt.AnchoredPosition += new Vector2(0.4f, -0.3f); break;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public void A_composed_label_shows_what_it_was_changed_to(string change)
    {
        window.SkipWithoutWindow();
        var expectedScene = new Scene();
        var expectedWorld = Build(expectedScene);
        Apply(expectedScene, change);
        var expected = Render(expectedWorld, "labels-changed-drawn", compose: false, frames: 3);
        var scene = new Scene();
        // Changed after the first frame, which composed the label as it was; the third frame shows it at rest.
        var actual = Render(Build(scene), "labels-changed-composed", compose: true, frames: 3, change: () => Apply(scene, change));
        AssertLooksAlike(expected, actual, 8, change);
    }

    [SkippableFact]
    public void A_faded_composed_label_is_its_opaque_picture_blended_over_the_background()
    {
        window.SkipWithoutWindow();
        var opaque = Render(Build(new Scene()), "labels-opaque", compose: true);
        var faded = Render(Build(new Scene(), groupAlpha: 0.5f), "labels-faded", compose: true);
        int worst = 0;
        for (int y = 0; y < opaque.Height; y++)
        for (int x = 0; x < opaque.Width; x++)
        {
            var o = opaque.GetPixel(x, y);
            var f = faded.GetPixel(x, y);
            float dr = MathF.Abs(f.R - (Background.R + (o.R - Background.R) * 0.5f));
            float dg = MathF.Abs(f.G - (Background.G + (o.G - Background.G) * 0.5f));
            float db = MathF.Abs(f.B - (Background.B + (o.B - Background.B) * 0.5f));
            worst = Math.Max(worst, (int)MathF.Round(255f * MathF.Max(dr, MathF.Max(dg, db))));
        }
        // Drawn copy by copy, the dark outline would show through the half-transparent fill and miss by far more.
        Assert.InRange(worst, 0, 6);
    }

    [SkippableFact]
    public void A_label_made_after_another_is_gone_looks_as_its_own_settings_say()
    {
        window.SkipWithoutWindow();
        Texture2D Run(bool compose, bool replace)
        {
            var scene = new Scene();
            var world = Build(scene);
            var old = scene.Labels[0];
            var parent = old.SceneObject.Transform.Parent!;
            int frame = 0;
            var host = new RaylibHost();
            var options = new RaylibHostOptions
            {
                // The renderer forgets gone labels every few hundred frames and hands their state to new ones.
                MaxFrames = 640,
                AfterFrame = () =>
                {
                    host.UiRenderer!.ComposeLabels = compose;
                    if (++frame == 5 && replace) world.Destroy(old.SceneObject);
                    if (frame == 620 && replace)
                    {
                        // The very string the gone label showed, so nothing cached by text can tell them apart.
                        var label = Add(scene, parent, old.Text, new Vector2(20.3f, 280.6f), new Vector2(300, 60), 48, FontFace.Display,
                            TextAnchor.MiddleLeft, 4f, true, Green);
                        label.SceneObject.Transform.SetAsFirstSibling();
                    }
                    if (frame == 620 && !replace) old.Color = Green;
                },
            };
            return WindowPictures.Run(world, $"labels-replaced-{compose}-{replace}", options, host).Picture;
        }
        // The same label in the same place, drawn directly by the one that was always there.
        var expected = Run(compose: false, replace: false);
        AssertLooksAlike(expected, Run(compose: true, replace: true), 8, "a new label in a gone one's place");
    }

    [SkippableFact]
    public void Drawing_labels_builds_nothing_once_they_are_composed_even_with_a_counter_changing_every_frame()
    {
        window.SkipWithoutWindow();
        var scene = new Scene();
        var world = Build(scene);
        var counter = scene.Labels[2];
        var texts = new string[60];
        for (int i = 0; i < texts.Length; i++) texts[i] = (i * 7 % 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/10";
        int frame = 0;
        long bytes = 0;
        world.Profiler.FrameCompleted += p =>
        {
            // The first frames make each label's page slot and layout; from then on the draw is steady.
            if (++frame > 5) bytes += p.PhaseBytes(0, FramePhase.UiDraw);
            counter.Text = texts[frame % texts.Length];
        };
        Render(world, "labels-steady", compose: true, frames: 40);
        Assert.Equal(0, bytes);
    }
}
