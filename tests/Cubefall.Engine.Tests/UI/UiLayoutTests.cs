/*
 * Verifies where elements land on screen, given their anchors, pivot, size, scale, rotation and
 * the canvas scale. Tests build a small hierarchy and read GetScreenRect straight away, without
 * running a frame. Rotation is the exception: it is checked through the draw list, which carries
 * the angle and the rotated pivot. Rectangles are in screen pixels with y growing upwards, while
 * positions and sizes are set in reference pixels.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Engine.Tests.UI;

public sealed class UiLayoutTests
{
    /// <summary>
    /// Size is the anchor span plus sizeDelta times the scale, and the pivot sits at the anchor
    /// point plus position times the scale. In the top-right case at scale 1.5 the pivot is at 1920
    /// - 30 = 1890 and 1080 - 15 = 1065, and subtracting the 300 by 150 size gives (1590, 915). For
    /// the stretch, -40 is -(10 + 30) and -10 is (10 - 30) / 2.
    /// </summary>
    [Theory]
    // screen      anchorMin  anchorMax  pivot        position   sizeDelta    expected rect
    // Stretch with insets left 10, bottom 20, right 30, top 40 (scale 1, then 1.5).
    [InlineData(1280, 720, 0, 0, 1, 1, 0.5f, 0.5f, -10, -10, -40, -60, 10, 20, 1240, 660)]
    [InlineData(1920, 1080, 0, 0, 1, 1, 0.5f, 0.5f, -10, -10, -40, -60, 15, 30, 1860, 990)]
    // Bottom-left and top-right corner anchors with matching pivots.
    [InlineData(1280, 720, 0, 0, 0, 0, 0, 0, 20, 10, 100, 50, 20, 10, 100, 50)]
    [InlineData(1920, 1080, 1, 1, 1, 1, 1, 1, -20, -10, 200, 100, 1590, 915, 300, 150)]
    // Off-centre pivot at the screen centre.
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0.25f, 0.75f, 0, 0, 200, 100, 590, 285, 200, 100)]
    // Resized window: 1600x720 against 1280x720 at match 0.5 gives scale sqrt(1.25).
    [InlineData(1600, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 0, 200, 100, 800, 304.0983f, 223.6068f, 111.8034f)]
    // Horizontal stretch hanging from the top edge.
    [InlineData(1920, 1080, 0, 1, 1, 1, 0.5f, 1, 0, -10, -100, 80, 75, 945, 1770, 120)]
    public void Element_rect_follows_anchors_pivot_and_canvas_scale(int w, int h,
        float minX, float minY, float maxX, float maxY, float px, float py, float ax, float ay, float sx, float sy,
        float ex, float ey, float ew, float eh)
    {
        var f = new UiFixture(w, h);
        var canvas = f.Canvas();
        var rt = new SceneObject("E", canvas.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(px, py);
        rt.AnchoredPosition = new Vector2(ax, ay);
        rt.SizeDelta = new Vector2(sx, sy);

        UiFixture.AssertRect(new UiRect(ex, ey, ew, eh), rt.GetScreenRect());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 720)]
    public void Stretch_helper_insets_and_size_are_in_reference_pixels(int w, int h)
    {
        var f = new UiFixture(w, h);
        var canvas = f.Canvas();
        // Taken from the canvas instead of being written out, so the expectations below hold for
        // the three screen sizes alike.
        float k = canvas.ScaleFactor;
        // The arguments are left, bottom, right and top, so the width loses 10 + 30 and the height
        // 20 + 40.
        var rt = new SceneObject("Panel", canvas.Transform).AddComponent<RectTransform>().Stretch(10, 20, 30, 40);

        UiFixture.AssertRect(new UiRect(10 * k, 20 * k, w - 40 * k, h - 60 * k), rt.GetScreenRect());
        var size = rt.Size;
        // Size is in reference pixels, so the screen size is divided by the scale before the
        // insets come off.
        Assert.Equal(w / k - 40, size.X, 3);
        Assert.Equal(h / k - 60, size.Y, 3);
    }

    [Fact]
    public void Local_scale_scales_the_element_and_its_children_about_its_pivot()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var parent = UiFixture.Element("Parent", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), pivot: Vector2.Zero);
        // No pivot is given, so it matches the anchor, here the top-right corner. The parent ends
        // at (840, 460), the child's pivot is at (830, 450), and its 50 by 20 box starts at (780,
        // 430).
        var child = UiFixture.Element("Child", parent, Vector2.One, new Vector2(-10, -10), new Vector2(50, 20));
        parent.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);

        UiFixture.AssertRect(new UiRect(640, 360, 400, 50), parent.GetScreenRect());
        // Unscaled the child sits at (780, 430) size 50x20; the parent's scale about (640, 360) moves and stretches it.
        UiFixture.AssertRect(new UiRect(920, 395, 100, 10), child.GetScreenRect());

        // The child's pivot is now at (1020, 405), the top-right corner of its rectangle. Growing
        // to 150 by 15 about that point moves the origin to (870, 390).
        child.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        UiFixture.AssertRect(new UiRect(870, 390, 150, 15), child.GetScreenRect());

        // Zero scale collapses the rectangle onto its pivot, so the position stays meaningful
        // while width and height become zero.
        child.Transform.LocalScale = Vector3.Zero;
        UiFixture.AssertRect(new UiRect(1020, 405, 0, 0), child.GetScreenRect());
    }

    [Fact]
    public void Plain_objects_between_elements_pass_the_parent_rect_through()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var panel = UiFixture.Box("Panel", canvas, 100, 100, 400, 200);
        // This object has no RectTransform, so the child must resolve its anchors against the
        // panel: 100 + 10 = 110 and 400 - 20 = 380.
        var group = new SceneObject("Group", panel.Transform);
        var child = new SceneObject("Child", group.Transform).AddComponent<RectTransform>().Stretch(10, 10, 10, 10);

        UiFixture.AssertRect(new UiRect(110, 110, 380, 180), child.GetScreenRect());
    }

    [Fact]
    public void Rotation_turns_children_about_the_rotated_pivot()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var parent = UiFixture.Element("Parent", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var child = UiFixture.Element("Child", parent, new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(20, 20));
        parent.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);

        var items = new List<UiDrawItem>();
        f.Ui.BuildDrawList(items);

        // Assert.Single also fails if the child is drawn twice or is missing from the list.
        var c = Assert.Single(items, i => i.Graphic.SceneObject == child.SceneObject);
        Assert.Equal(90f, c.Rotation, 3);
        // Pivot is the position before rotation, 100 pixels right of the parent's centre.
        // ScreenPivot is the same point turned 90 degrees counter-clockwise about (640, 360), so
        // the offset (100, 0) becomes (0, 100).
        Assert.Equal(new Vector2(740, 360), c.Pivot);
        Assert.Equal(640f, c.ScreenPivot.X, 2);
        Assert.Equal(460f, c.ScreenPivot.Y, 2);
        var p = Assert.Single(items, i => i.Graphic.SceneObject == parent.SceneObject);
        // The parent turns about its own pivot, so that point does not move.
        Assert.Equal(new Vector2(640, 360), p.ScreenPivot);
    }
}
