using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Rendering.Tests;

/// <summary>The UI's colour filter as drawn: a red made by a colour and a red held in a sprite's pixels both turn.</summary>
[Collection("window")]
public sealed class UiColorFilterRenderingTests
{
    private readonly WindowFixture _window;

    public UiColorFilterRenderingTests(WindowFixture window) => _window = window;

    // Red and blue trade places, so a missed pixel cannot pass for a filtered one.
    private static readonly ColorMatrix Swap = new(0f, 0f, 1f, 0f, 1f, 0f, 1f, 0f, 0f);
    private static readonly Color Red = new(0.9f, 0.1f, 0.05f, 1f);

    private static Texture2D Solid(Color c)
    {
        var t = new Texture2D(16, 16, "solid");
        for (int y = 0; y < 16; y++)
        for (int x = 0; x < 16; x++)
            t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    private static void Square(Transform canvas, Vector2 position, Color color, Texture2D? sprite)
    {
        var o = new SceneObject("Square", canvas);
        o.AddComponent<RectTransform>().Place(Vector2.Zero, position, new Vector2(120, 120), Vector2.Zero);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
    }

    /// <summary>Turns the filter on at one frame and, when asked, off again at a later one.</summary>
    private sealed class FilterSwitch : Component
    {
        public int OnAt;
        public int OffAt = int.MaxValue;

        protected override void Update()
        {
            int frame = World.Time.FrameCount;
            if (frame == OnAt) World.Ui.ColorFilter = Swap;
            if (frame == OffAt) World.Ui.ColorFilter = default;
        }
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Colours_and_sprite_pixels_are_filtered_alike_and_the_filter_can_be_turned_off_again(bool staysOn)
    {
        _window.SkipWithoutWindow();
        var world = new World();
        var sprite = Solid(Red);
        world.RegisterScene("filter", () =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Clear = CameraClear.SolidColor;
            cam.BackgroundColor = Color.Black;
            var ui = new SceneObject("UI");
            ui.AddComponent<Canvas>().ReferenceResolution = new Vector2(WindowFixture.Width, WindowFixture.Height);
            Square(ui.Transform, new Vector2(60, 60), Red, null);
            Square(ui.Transform, new Vector2(260, 60), Color.White, sprite);
            // Drawn unfiltered first, so the sprite is already on the GPU when the filter comes.
            var s = ui.AddComponent<FilterSwitch>();
            s.OnAt = 3;
            if (!staysOn) s.OffAt = 6;
        });
        world.LoadSceneNow("filter");
        var picture = WindowPictures.Run(world, staysOn ? "ui-filter" : "ui-filter-off", new RaylibHostOptions { MaxFrames = 9 }).Picture;

        var expected = staysOn ? Swap.Apply(Red) : Red;
        foreach (var (x, what) in new[] { (120f, "the coloured square"), (320f, "the sprite") })
        {
            var seen = TinyScene.Sample(picture, new Vector2(x, 120));
            Assert.True(MathF.Abs(seen.R - expected.R) < 0.06f && MathF.Abs(seen.B - expected.B) < 0.06f,
                $"{what} is drawn as ({seen.R:0.00}, {seen.G:0.00}, {seen.B:0.00}), expected ({expected.R:0.00}, {expected.G:0.00}, {expected.B:0.00})");
        }
    }
}
