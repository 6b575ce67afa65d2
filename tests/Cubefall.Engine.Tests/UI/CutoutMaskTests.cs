/*
 * Checks that a CutoutMask opens a hole in the graphics it covers, both in the draw list and for
 * hit tests. Each test builds a Dimmed scene, adds masks with Cut, then reads the draw items and
 * their cutouts or asks which object lies under a point. The hole takes its place from the mask's
 * FitTarget and its shape from the mask's own Image. Order among siblings matters throughout,
 * since a mask acts on what comes after it under its parent.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Engine.Tests.UI;

public sealed class CutoutMaskTests
{
    /// <summary>A white disc filling its texture, transparent outside.</summary>
    private static Texture2D Disc(int size = 64)
    {
        var t = new Texture2D(size, size);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Measures from the pixel's centre to the middle of the texture. At size 64 the corner
            // pixel is 31.5 away on both axes, beyond the radius of 32, and so stays clear.
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            t.SetPixel(x, y, dx * dx + dy * dy <= r * r ? Color.White : Color.Clear);
        }
        return t;
    }

    /// <summary>A button at (200,100) 100x100 on the menu canvas, and a dimming panel over the whole screen on a higher canvas.</summary>
    private sealed class Dimmed
    {
        public readonly UiFixture F = new();
        public readonly Button Button;
        public readonly RectTransform Panel;
        public readonly Image Fade;
        public int Clicks;

        public Dimmed()
        {
            var menu = F.Canvas("Menu");
            var b = UiFixture.Box("Button", menu, 200, 100, 100, 100);
            Button = b.SceneObject.AddComponent<Button>();
            Button.OnClick.AddListener(() => Clicks++);
            // The higher sort order puts the dimming panel above the menu, so without a hole the
            // fade takes hits meant for the button.
            var top = F.Canvas("Tutorial", sortOrder: 10);
            Panel = new SceneObject("Panel", top.Transform).AddComponent<RectTransform>().Stretch();
            var fade = new SceneObject("Fade", Panel.Transform);
            fade.AddComponent<RectTransform>().Stretch();
            Fade = fade.AddComponent<Image>();
            Fade.Color = new Color(0f, 0f, 0f, 0.6f);
        }

        /// <summary>
        /// Adds a mask under the panel. Without a target it fits the button; without a sprite the
        /// shape comes from the corner radius.
        /// </summary>
        public CutoutMask Cut(Texture2D? sprite, float radius = 0f, RectTransform? target = null)
        {
            var o = new SceneObject("Hole", Panel.Transform);
            o.AddComponent<RectTransform>();
            var img = o.AddComponent<Image>();
            img.Sprite = sprite;
            img.CornerRadius = radius;
            var mask = o.AddComponent<CutoutMask>();
            mask.FitTarget = target ?? Button.GetComponent<RectTransform>();
            // A new object comes last among its siblings, behind the fade. Moved to the front, the
            // mask precedes the fade and can cut it.
            o.Transform.SetAsFirstSibling();
            return mask;
        }

        /// <summary>
        /// Lays out the whole UI into new lists. An item's CutoutStart and CutoutCount refer to the
        /// cutouts list filled by the same call, so the two must be used together.
        /// </summary>
        public List<UiDrawItem> Items(out List<UiCutout> cutouts)
        {
            var items = new List<UiDrawItem>();
            cutouts = new List<UiCutout>();
            F.Ui.BuildDrawList(items, cutouts);
            return items;
        }

        /// <summary>
        /// Single also makes this a check: it throws if the graphic is missing from the list or
        /// appears twice.
        /// </summary>
        public UiDrawItem ItemOf(Graphic g, List<UiDrawItem> items) => items.Single(i => ReferenceEquals(i.Graphic, g));

        /// <summary>
        /// The first hit is the topmost object; null means that nothing was hit.
        /// </summary>
        public string? HitAt(Vector2 p)
        {
            var hits = new List<SceneObject>();
            F.Ui.RaycastAll(p, hits);
            return hits.Count == 0 ? null : hits[0].Name;
        }
    }

    [Theory]
    // Centre of the button: inside the disc.
    [InlineData(250f, 150f, "Button")]
    // Inside the button's rectangle but outside its disc (a corner).
    [InlineData(205f, 105f, "Fade")]
    [InlineData(295f, 195f, "Fade")]
    // Just inside the disc's edge on the right.
    [InlineData(296f, 150f, "Button")]
    // Away from the button.
    [InlineData(600f, 400f, "Fade")]
    public void A_circular_sprite_cuts_a_circular_hole_at_the_targets_place(float x, float y, string expected)
    {
        var d = new Dimmed();
        // The disc has its centre at (250, 150) and a radius of 50. The corner points are 45 away
        // on both axes, about 63.6 in all, and so hit the fade, while (296, 150) is 46 away and
        // goes through.
        d.Cut(Disc());

        var items = d.Items(out var cutouts);
        var fade = d.ItemOf(d.Fade, items);
        Assert.Equal(1, fade.CutoutCount);
        UiFixture.AssertRect(new UiRect(200, 100, 100, 100), cutouts[fade.CutoutStart].Rect);
        Assert.Equal(expected, d.HitAt(new Vector2(x, y)));
    }

    [Fact]
    public void Without_a_sprite_the_hole_is_the_rounded_rectangle_of_its_image()
    {
        var d = new Dimmed();
        // With radius 30 the top left corner is rounded about (230, 130). The point (201, 101)
        // lies about 41 from there and is outside the hole, while (202, 150) is on the straight
        // part of the edge and inside.
        d.Cut(null, radius: 30f);
        d.Items(out var cutouts);
        var hole = cutouts.Single();

        Assert.Equal(1f, hole.Coverage(new Vector2(250, 150)));
        Assert.Equal(1f, hole.Coverage(new Vector2(202, 150)));
        // The corner is rounded off: the rectangle's own corner is kept.
        Assert.Equal(0f, hole.Coverage(new Vector2(201, 101)));
        Assert.Equal(0f, hole.Coverage(new Vector2(190, 150)));
    }

    [Fact]
    public void A_click_through_the_hole_reaches_the_control_beneath_and_the_dimming_blocks_the_rest()
    {
        var d = new Dimmed();
        d.Cut(null);
        // Placed on the button's own canvas, so it too lies beneath the fade, but no mask targets
        // it.
        var other = UiFixture.Box("Other", d.Button.SceneObject.Transform.Parent!.SceneObject.GetComponent<Canvas>()!, 600, 100, 100, 100)
            .SceneObject.AddComponent<Button>();
        int otherClicks = 0;
        other.OnClick.AddListener(() => otherClicks++);

        d.F.Click(new Vector2(250, 150), new Vector2(250, 150));
        d.F.Click(new Vector2(650, 150), new Vector2(650, 150));

        Assert.Equal(1, d.Clicks);
        Assert.Equal(0, otherClicks);
    }

    [Fact]
    public void The_hole_follows_its_target_as_it_moves_and_scales()
    {
        var d = new Dimmed();
        d.Cut(null);
        var target = d.Button.GetComponent<RectTransform>()!;
        // Moved and scaled after the mask was set up, so the hole has to be worked out anew from
        // the target at layout. The scale of 1.2 turns a width of 100 into 120.
        target.AnchoredPosition = new Vector2(400, 300);
        target.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);

        d.Items(out var cutouts);
        UiFixture.AssertRect(target.GetScreenRect(), cutouts.Single().Rect);
        Assert.Equal(120f, cutouts.Single().Rect.Width, 3);
    }

    [Fact]
    public void A_mask_cuts_what_follows_it_under_its_parent_and_its_own_image_is_not_drawn()
    {
        var d = new Dimmed();
        var mask = d.Cut(null);
        // Before the mask in draw order: not cut.
        var before = new SceneObject("Before", d.Panel.Transform);
        before.AddComponent<RectTransform>().Stretch();
        var beforeImage = before.AddComponent<Image>();
        // Cut has already made the mask the first sibling, so this call puts the object ahead of
        // it in draw order.
        before.Transform.SetAsFirstSibling();
        // After the panel, on the same canvas: outside the mask's parent, not cut.
        var beside = new SceneObject("Beside", d.Panel.Transform.Parent);
        beside.AddComponent<RectTransform>().Stretch();
        var besideImage = beside.AddComponent<Image>();
        // A label under the fade, after the mask: cut like the fade.
        var text = new SceneObject("Text", d.Fade.Transform);
        text.AddComponent<RectTransform>().Stretch();
        var label = text.AddComponent<Label>();

        var items = d.Items(out _);
        Assert.Equal(0, d.ItemOf(beforeImage, items).CutoutCount);
        Assert.Equal(0, d.ItemOf(besideImage, items).CutoutCount);
        Assert.Equal(1, d.ItemOf(d.Fade, items).CutoutCount);
        Assert.Equal(1, d.ItemOf(label, items).CutoutCount);
        // The mask's Image only lends its shape. Were it drawn, it would cover the very place it
        // is meant to open.
        Assert.DoesNotContain(items, i => ReferenceEquals(i.Graphic, mask.GetComponent<Image>()));
    }

    [Fact]
    public void Only_for_children_cuts_the_masks_children_and_leaves_what_follows_whole()
    {
        var d = new Dimmed();
        var mask = d.Cut(null);
        // The fade still follows the mask but is left whole, so a point over the button now hits
        // the fade.
        mask.OnlyForChildren = true;
        var child = new SceneObject("Child", mask.Transform);
        child.AddComponent<RectTransform>().Stretch();
        var childImage = child.AddComponent<Image>();

        var items = d.Items(out _);
        Assert.Equal(0, d.ItemOf(d.Fade, items).CutoutCount);
        Assert.Equal(1, d.ItemOf(childImage, items).CutoutCount);
        Assert.Equal("Fade", d.HitAt(new Vector2(250, 150)));
    }

    [Fact]
    public void Two_masks_cut_two_holes_and_an_inactive_one_none()
    {
        var d = new Dimmed();
        var second = UiFixture.Box("Second", d.Button.SceneObject.Transform.Parent!.SceneObject.GetComponent<Canvas>()!, 600, 100, 100, 100);
        d.Cut(null);
        // Both masks are siblings ahead of the fade, so their holes add up on the same item.
        var off = d.Cut(null, target: second);
        Assert.Equal(2, d.ItemOf(d.Fade, d.Items(out _)).CutoutCount);

        // Deactivating the mask closes its hole for drawing and for hits alike, which is why the
        // point over the second target meets the fade again.
        off.SceneObject.SetActive(false);
        Assert.Equal(1, d.ItemOf(d.Fade, d.Items(out _)).CutoutCount);
        Assert.Equal("Fade", d.HitAt(new Vector2(650, 150)));
    }

    [Fact]
    public void Laying_out_and_hit_testing_holes_allocates_nothing_once_warm()
    {
        var d = new Dimmed();
        var second = UiFixture.Box("Second", d.Button.SceneObject.Transform.Parent!.SceneObject.GetComponent<Canvas>()!, 600, 100, 100, 100);
        // One hole shaped by a sprite and one by a rounded rectangle, so both kinds are measured.
        d.Cut(Disc());
        d.Cut(null, 20f, second);
        var items = new List<UiDrawItem>();
        var cutouts = new List<UiCutout>();
        var hits = new List<SceneObject>();
        // Reuses the same three lists each time, so their growth is over once the warm-up rounds
        // have run.
        void Round()
        {
            items.Clear();
            d.F.Ui.BuildDrawList(items, cutouts);
            d.F.Ui.RaycastAll(new Vector2(250, 150), hits);
            d.F.Ui.RaycastAll(new Vector2(650, 150), hits);
        }
        for (int i = 0; i < 3; i++) Round();

        AllocationAssert.None(() =>
        {
            for (int i = 0; i < 100; i++) Round();
        }, "100 layouts and hit tests with holes");
        // The last raycast was over the second target. Finding it first shows that the list does
        // not still begin with the hits of the raycast before, and that the measured rounds did go
        // through a hole.
        Assert.Equal("Second", hits[0].Name);
    }
}
