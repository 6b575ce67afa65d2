/*
 * Checks that cutout masks open an overlay exactly where their targets lie and in the shape of
 * their own image. One scene holds two canvases: white controls below, and above them a black
 * full-screen fade with one hole per control. The scene is rendered once, then single points are
 * sampled, where white means a hole and black means intact overlay. The helpers build the disc
 * sprite, the controls and the holes.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Rendering.Tests;

/// <summary>Holes drawn by the UI renderer: a black overlay over white controls, cut by masks fitted to them.</summary>
[Collection("window")]
public sealed class UiCutoutRenderingTests
{
    private readonly WindowFixture _window;

    public UiCutoutRenderingTests(WindowFixture window) => _window = window;

    private static Texture2D Disc(int size)
    {
        var t = new Texture2D(size, size, "disc");
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Measured from pixel centres, so the disc is symmetric: at size 128, pixel (0, 63)
            // gives 63.5² + 0.5² = 4032.5, within 64² = 4096, while the corner pixel (0, 0) gives
            // 8064.5 and stays clear.
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            t.SetPixel(x, y, dx * dx + dy * dy <= r * r ? Color.White : Color.Clear);
        }
        t.Apply();
        return t;
    }

    private static RectTransform Control(string name, Transform canvas, Vector2 position, float size)
    {
        var o = new SceneObject(name, canvas);
        var rt = o.AddComponent<RectTransform>().Place(Vector2.Zero, position, new Vector2(size, size), Vector2.Zero);
        o.AddComponent<Image>().Color = Color.White;
        return rt;
    }

    private static void Hole(Transform panel, RectTransform target, Texture2D? sprite, float radius)
    {
        var o = new SceneObject("Hole", panel);
        // Left without a placement of its own, because FitTarget ties the hole to the control's
        // rectangle in the other canvas.
        o.AddComponent<RectTransform>();
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.CornerRadius = radius;
        o.AddComponent<CutoutMask>().FitTarget = target;
        // Moves the hole ahead of the fade, which was added to the panel earlier; the mask has to
        // come before the overlay it cuts.
        o.Transform.SetAsFirstSibling();
    }

    [SkippableFact]
    public void A_circular_sprite_and_a_rounded_rectangle_cut_holes_of_their_shape_where_their_targets_are()
    {
        _window.SkipWithoutWindow();
        var world = new World();
        world.RegisterScene("holes", () =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Clear = CameraClear.SolidColor;
            // Grey 0.2 lies above the 0.1 limit used for dimmed points, so bare background cannot
            // pass for the black overlay.
            cam.BackgroundColor = new Color(0.2f, 0.2f, 0.2f);
            var menu = new SceneObject("Menu");
            var canvas = menu.AddComponent<Canvas>();
            // One reference pixel per screen pixel at the test window's size.
            canvas.ReferenceResolution = new Vector2(WindowFixture.Width, WindowFixture.Height);
            var round = Control("Round", menu.Transform, new Vector2(100, 100), 160);
            var square = Control("Square", menu.Transform, new Vector2(380, 100), 160);
            var top = new SceneObject("Tutorial");
            var topCanvas = top.AddComponent<Canvas>();
            // Both canvases need the same scale, or the sampled positions would not hold for
            // controls and holes alike.
            topCanvas.ReferenceResolution = canvas.ReferenceResolution;
            topCanvas.SortOrder = 10;
            var panel = new SceneObject("Panel", top.Transform);
            panel.AddComponent<RectTransform>().Stretch();
            var fade = new SceneObject("Fade", panel.Transform);
            fade.AddComponent<RectTransform>().Stretch();
            fade.AddComponent<Image>().Color = Color.Black;
            Hole(panel.Transform, round, Disc(128), 0f);
            Hole(panel.Transform, square, null, 40f);
        });
        world.LoadSceneNow("holes");
        var picture = WindowPictures.Render(world, "ui-cutouts");

        float Bright(float x, float y) => TinyScene.Sample(picture, new Vector2(x, y)).R;
        // Round control (100..260): its centre and a point just inside the circle show; the rectangle's corners do not.
        Assert.True(Bright(180, 180) > 0.9f, "the disc's centre should show the white control");
        // The disc is centred on (180, 180) with radius 80: this point is 70 away, while (108,
        // 108) is about 102 away.
        Assert.True(Bright(180, 250) > 0.9f, "inside the disc near its top");
        Assert.True(Bright(108, 108) < 0.1f, "the control's corner lies outside the disc and stays dimmed");
        Assert.True(Bright(252, 252) < 0.1f);
        // Square control (380..540) with a rounded hole of radius 40: its edges show, its very corner does not.
        Assert.True(Bright(460, 180) > 0.9f);
        Assert.True(Bright(384, 180) > 0.9f, "the straight edge is inside the hole");
        // The corner's arc is centred on (420, 140) with radius 40, and this point is about 52
        // from it, so it falls outside the hole though inside the control.
        Assert.True(Bright(383, 103) < 0.1f, "the rounded-off corner stays dimmed");
        // Between and around the controls the overlay is whole.
        Assert.True(Bright(320, 180) < 0.1f);
        Assert.True(Bright(600, 320) < 0.1f);
    }
}
