using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Rendering.Tests;

/// <summary>
/// The UI's draw calls as the frame profiler counts them: rlgl batches quads until the texture changes, so labels of
/// one font share a draw, and labels each on a panel of their own cost a draw per switch.
/// </summary>
[Collection("window")]
public sealed class UiDrawCallTests(WindowFixture window)
{
    private static long UiDraws(bool panels, bool outlined)
    {
        var world = new World();
        world.RegisterScene("labels", () =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Clear = CameraClear.SolidColor;
            var root = new SceneObject("Hud");
            root.AddComponent<Canvas>().ReferenceResolution = new Vector2(WindowFixture.Width, WindowFixture.Height);
            for (int i = 0; i < 12; i++)
            {
                var at = new Vector2(20 + (i % 4) * 150, 20 + (i / 4) * 100);
                if (panels)
                {
                    var panel = new SceneObject("Panel" + i, root.Transform);
                    panel.AddComponent<RectTransform>().Place(Vector2.Zero, at, new Vector2(140, 60), Vector2.Zero);
                    panel.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.8f);
                }
                var text = new SceneObject("Label" + i, root.Transform);
                text.AddComponent<RectTransform>().Place(Vector2.Zero, at, new Vector2(140, 60), Vector2.Zero);
                var label = text.AddComponent<Label>();
                label.Text = "SCORE " + i;
                label.FontSize = 24f;
                if (outlined)
                {
                    label.OutlineColor = Color.Black;
                    label.OutlineWidth = 3f;
                }
            }
        });
        world.LoadSceneNow("labels");
        WindowPictures.Render(world, $"ui-draws-{(panels ? "panels" : "labels")}{(outlined ? "-outlined" : "")}");
        return world.Profiler.Counter(0, FrameCounter.DrawCalls);
    }

    [SkippableFact]
    public void Labels_of_one_font_share_a_draw_and_each_panel_between_them_adds_two()
    {
        window.SkipWithoutWindow();
        long labels = UiDraws(panels: false, outlined: false);
        long outlined = UiDraws(panels: false, outlined: true);
        long panels = UiDraws(panels: true, outlined: false);
        Assert.InRange(labels, 1, 2);
        // Outlines draw the text many times over, all from the same atlas: still one draw.
        Assert.Equal(labels, outlined);
        // Panel, text, panel, text, ...: the texture changes at every step.
        Assert.InRange(panels, 24, 25);
    }
}
