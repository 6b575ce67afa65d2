/*
 * Checks what the UI reports at a point and what it passes on for drawing. A nested helper builds
 * two canvases with four overlapping boxes and turns a raycast into a comma-joined string of
 * names, front-most first. Tests change sort orders, flags, activity or canvas groups on that
 * arrangement, then compare the names. The remaining tests read the draw list, measure allocations
 * over repeated rounds and look up an element's centre by name.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Engine.Tests.UI;

public sealed class UiRaycastTests
{
    /// <summary>
    /// A canvas "Top" built first holding Overlay, then canvas "Main" with Back (and its Child) and a
    /// later sibling Front, all overlapping at (120, 120).
    /// </summary>
    private sealed class Scene
    {
        public readonly UiFixture F;
        public readonly Canvas Top, Main;
        public readonly RectTransform Overlay, Back, Child, Front;

        /// <summary>
        /// Creation order matters: Top is made before Main, so with equal sort orders Main counts
        /// as later and lies in front. Child's offset is relative to Back. On both axes Overlay
        /// spans 0 to 200, Back 0 to 400, Child 100 to 200 and Front 50 to 150, which is why (120,
        /// 120) falls inside all four.
        /// </summary>
        public Scene(int topOrder, int mainOrder)
        {
            F = new UiFixture();
            Top = F.Canvas("Top", topOrder);
            Overlay = UiFixture.Box("Overlay", Top, 0, 0, 200, 200);
            Main = F.Canvas("Main", mainOrder);
            Back = UiFixture.Box("Back", Main, 0, 0, 400, 400);
            Child = UiFixture.Box("Child", Back, 100, 100, 100, 100);
            Front = UiFixture.Box("Front", Main, 50, 50, 100, 100);
        }

        public string Hits(float x, float y)
        {
            var results = new List<SceneObject>();
            F.Ui.RaycastAll(new Vector2(x, y), results);
            return string.Join(",", results.Select(o => o.Name));
        }
    }

    [Theory]
    [InlineData(5, 0, false, "Overlay,Front,Child,Back")]
    [InlineData(-1, 0, false, "Front,Child,Back,Overlay")]
    [InlineData(-1, 0, true, "Front,Child,Back,Overlay")]
    // Equal orders: the canvas later in the hierarchy is in front.
    [InlineData(0, 0, false, "Front,Child,Back,Overlay")]
    [InlineData(3, 3, true, "Overlay,Front,Child,Back")]
    public void Raycast_lists_front_most_first_across_canvas_sort_orders(int top, int main, bool topMovedLast, string expected)
    {
        var s = new Scene(top, main);
        // Changes hierarchy order after building, which decides ties alone: with orders 3 and 3
        // Overlay comes to the front, while with -1 and 0 the lower sort order still keeps it
        // last.
        if (topMovedLast) s.Top.Transform.SetAsLastSibling();
        Assert.Equal(expected, s.Hits(120, 120));
    }

    [Fact]
    public void Raycast_skips_non_targets_inactive_objects_disabled_canvases_and_points_outside()
    {
        var s = new Scene(5, 0);
        // Each box drops out for a different reason: Front by its flag, Child by being inactive.
        // The label is stretched over Back and has text, yet its name must not appear either.
        s.Front.GetComponent<Image>()!.RaycastTarget = false;
        s.Child.SceneObject.SetActive(false);
        var label = new SceneObject("Label", s.Back.Transform);
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent<Label>().Text = "hi";
        Assert.Equal("Overlay,Back", s.Hits(120, 120));

        s.Top.Enabled = false;
        Assert.Equal("Back", s.Hits(120, 120));
        // Back ends at 400, so x = 401 misses it by one unit and the joined list is empty.
        Assert.Equal("", s.Hits(401, 120));
    }

    [Theory]
    [InlineData(true, true, "Front,Child,Back")]
    [InlineData(false, true, "Front")]
    // Interactable gates clicks, not hits.
    [InlineData(true, false, "Front,Child,Back")]
    public void Canvas_group_without_raycast_blocking_hides_its_subtree_from_hits(bool blocks, bool interactable, string expected)
    {
        var s = new Scene(-1, 0);
        s.Overlay.SceneObject.SetActive(false);
        // The group sits on Back, so it governs Back and Child. Front is a sibling outside that
        // subtree and stays hittable in each case.
        var g = s.Back.SceneObject.AddComponent<CanvasGroup>();
        g.BlocksRaycasts = blocks;
        g.Interactable = interactable;

        Assert.Equal(expected, s.Hits(120, 120));
        // At (300, 300) Back is the sole box under the pointer, since Front ends at 150 and Child
        // at 200. The answer therefore depends on the group's blocking flag alone.
        s.F.World.Input.SetPointer(new Vector2(300, 300), Vector2.Zero);
        Assert.Equal(blocks, s.F.Ui.IsPointerOverUi());
    }

    [Fact]
    public void Draw_list_carries_hierarchy_order_group_alpha_tint_and_greyscale()
    {
        var s = new Scene(5, 0);
        // Alphas multiply down the hierarchy and with the image's own colour: 0.5 * 0.5 * 0.8 =
        // 0.2 for Child.
        s.Back.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        s.Child.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var childImage = s.Child.GetComponent<Image>()!;
        childImage.Color = new Color(1f, 0f, 0f, 0.8f);
        var grey = new Material("ui");
        grey.SetFloat(UiColor.EffectAmountProperty, 0.7f);
        childImage.Material = grey;
        var button = s.Front.SceneObject.AddComponent<Button>();
        button.Interactable = false;

        var items = new List<UiDrawItem>();
        s.F.Ui.BuildDrawList(items);

        // Drawing runs back to front, the reverse of hit order. Overlay comes last because its
        // canvas has order 5, and the indexes used below rely on this sequence.
        Assert.Equal("Back,Child,Front,Overlay", string.Join(",", items.Select(i => i.Graphic.Name)));
        var child = items[1];
        Assert.Equal(0.2f, child.Alpha, 4);
        Assert.Equal(0.7f, child.Greyscale, 4);
        // Greyscale 0.7 blends the colour towards its luminance. Pure red has luminance 0.299, so
        // red becomes 0.299 * 0.7 + 1 * 0.3 = 0.509 and green 0.299 * 0.7 + 0 = 0.209.
        var shaded = child.Shade(childImage.Color);
        Assert.Equal(0.299f * 0.7f + 0.3f, shaded.R, 3);
        Assert.Equal(0.299f * 0.7f, shaded.G, 3);
        Assert.Equal(0.2f, shaded.A, 4);
        Assert.Equal(button.DisabledTint, items[2].Tint);
        Assert.Equal(Color.White, items[0].Tint);
    }

    [Fact]
    public void Layout_and_raycast_allocate_nothing_once_warm()
    {
        var s = new Scene(5, 0);
        var items = new List<UiDrawItem>();
        var hits = new List<SceneObject>();
        void Round()
        {
            // Emptying the list keeps its capacity, so later rounds can refill it without growing
            // it.
            items.Clear();
            s.F.Ui.BuildDrawList(items);
            s.F.Ui.RaycastAll(new Vector2(120, 120), hits);
            _ = s.Child.GetScreenRect();
            _ = s.F.Ui.IsPointerOverUi();
        }
        // Unmeasured rounds come first, because first use may grow lists and fill caches.
        for (int i = 0; i < 3; i++) Round();

        AllocationAssert.None(() =>
        {
            for (int i = 0; i < 100; i++) Round();
        }, "100 layouts and raycasts");
    }

    [Fact]
    public void Find_element_center_returns_the_first_active_match()
    {
        var s = new Scene(5, 0);
        // Overlay comes earlier in the hierarchy but is inactive, so the search must pass over it
        // and settle on Child, whose centre is 100 + 100 / 2 = 150 on both axes.
        s.Overlay.SceneObject.Name = "Target";
        s.Overlay.SceneObject.SetActive(false);
        s.Child.SceneObject.Name = "Target";

        Assert.Equal(new Vector2(150, 150), s.F.Ui.FindElementCenter("Target"));
        Assert.Null(s.F.Ui.FindElementCenter("Missing"));
    }
}
