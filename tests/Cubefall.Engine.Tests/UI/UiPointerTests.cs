/*
 * Covers how pointer input becomes UI events: presses, clicks, drags, slider changes, hit
 * filtering and error handling. Tests press, move and release through UiFixture, one frame per
 * call, then look at counters or at the strings gathered by Recorder. Buttons supplies a shared
 * layout whose named points keep the click tables readable. The last tests look at state across
 * frames: a scene change during a press, and the moment at which other systems see that a press
 * belongs to the UI.
 */
using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Engine.Tests.UI;

public sealed class UiPointerTests
{
    /// <summary>Records every pointer event it receives as "kind@x,y".</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public Vector2 LastDelta;

        /// <summary>
        /// The position is part of the text, so one list comparison checks the order, the kind and
        /// the location of events.
        /// </summary>
        private void Add(string kind, PointerEventData d) => Events.Add($"{kind}@{d.Position.X},{d.Position.Y}");
        public void OnPointerDown(PointerEventData d) => Add("down", d);
        public void OnPointerUp(PointerEventData d) => Add("up", d);
        public void OnPointerClick(PointerEventData d) => Add("click", d);
        public void OnBeginDrag(PointerEventData d) => Add("begin", d);
        /// <summary>
        /// Only the latest delta is kept, since a test reads it after the final drag.
        /// </summary>
        public void OnDrag(PointerEventData d) { Add("drag", d); LastDelta = d.Delta; }
        public void OnEndDrag(PointerEventData d) => Add("end", d);
    }

    private sealed class Throwing : Component, IPointerDownHandler
    {
        /// <summary>
        /// The dispatcher has to survive this exception and still deliver the click that follows.
        /// </summary>
        public void OnPointerDown(PointerEventData d) => throw new InvalidOperationException("boom");
    }

    /// <summary>Play button (100,100 200x80) with an Icon child, a separate Other button and empty space.</summary>
    private sealed class Buttons
    {
        public readonly UiFixture F;
        public readonly Canvas Canvas;
        public readonly Button Play, Other;
        public readonly RectTransform Icon;
        public int PlayClicks, OtherClicks;

        /// <summary>
        /// Passing a world lets a test add its own systems before the UI is built. Without one the
        /// fixture makes a 1280 by 720 world, at which the canvas scale is 1.
        /// </summary>
        public Buttons(World? world = null)
        {
            F = world is null ? new UiFixture() : new UiFixture(world);
            Canvas = F.Canvas();
            var play = UiFixture.Box("Play", Canvas, 100, 100, 200, 80);
            Play = play.SceneObject.AddComponent<Button>();
            Play.OnClick.AddListener(() => PlayClicks++);
            // The icon covers (110, 110) to (160, 160) and has an image, so it is hit in front of
            // the button. Clicks on it reach Play only by passing up to the parent.
            Icon = UiFixture.Box("Icon", play, 10, 10, 50, 50);
            Other = UiFixture.Box("Other", Canvas, 500, 100, 100, 100).SceneObject.AddComponent<Button>();
            Other.OnClick.AddListener(() => OtherClicks++);
        }

        /// <summary>
        /// Any name not listed, such as "empty", gives a point that no element covers.
        /// </summary>
        public static Vector2 At(string where) => where switch
        {
            "play" => new Vector2(250, 140),
            "icon" => new Vector2(130, 130),
            "other" => new Vector2(550, 150),
            _ => new Vector2(900, 600),
        };
    }

    /// <summary>
    /// Only the press and release targets decide the click. Wandering over Other and back still
    /// counts, and the icon counts as part of Play because it is its child.
    /// </summary>
    [Theory]
    [InlineData("play", null, "play", 1)]
    [InlineData("play", null, "icon", 1)]
    [InlineData("icon", null, "play", 1)]
    [InlineData("play", "other", "play", 1)]
    [InlineData("play", null, "other", 0)]
    [InlineData("empty", null, "play", 0)]
    [InlineData("play", "play", "empty", 0)]
    public void Click_needs_press_and_release_over_the_same_button(string down, string? via, string up, int clicks)
    {
        var b = new Buttons();
        b.F.Press(Buttons.At(down));
        if (via is not null) b.F.MoveTo(Buttons.At(via));
        b.F.Release(Buttons.At(up));

        Assert.Equal(clicks, b.PlayClicks);
        Assert.Equal(0, b.OtherClicks);
        Assert.False(b.Play.IsPressed);
    }

    [Fact]
    public void Tap_within_one_frame_clicks_once_and_a_held_button_is_pressed_until_release()
    {
        var b = new Buttons();
        var p = Buttons.At("play");
        // Both button changes fall within one poll, so comparing the held state between frames
        // would miss the tap.
        b.F.Frame(s => { s.MovePointerTo(p); s.SetPointerButton(true); s.SetPointerButton(false); });
        Assert.Equal(1, b.PlayClicks);

        b.F.Press(p);
        // A frame without input must leave the press in place.
        b.F.Frame();
        Assert.True(b.Play.IsPressed);
        Assert.Equal(b.Play.SceneObject, b.F.Ui.PressedObject);
        b.F.Release(p);
        Assert.False(b.Play.IsPressed);
        Assert.Equal(2, b.PlayClicks);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void Non_interactable_button_or_group_gets_no_click(bool buttonInteractable, bool groupInteractable, int clicks)
    {
        var b = new Buttons();
        b.Play.Interactable = buttonInteractable;
        // The group sits on the canvas, two levels above the button.
        b.Canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        // The recorder handles clicks itself, so the later click on the icon stops there and does
        // not add to PlayClicks. With everything interactable the total therefore stays at 1.
        var rec = b.Icon.SceneObject.AddComponent<Recorder>();

        b.F.Press(Buttons.At("play"));
        Assert.Equal(clicks == 1, b.Play.IsPressed);
        b.F.Release(Buttons.At("play"));
        b.F.Click(Buttons.At("icon"), Buttons.At("icon"));

        Assert.Equal(clicks * 1, b.PlayClicks);
        // A plain click handler is gated by the groups too; it sits in front of the button.
        Assert.Equal(groupInteractable ? 1 : 0, rec.Events.Count(e => e.StartsWith("click", StringComparison.Ordinal)));
        // Pointer-down still arrives when the group is not interactable. Only the click is
        // withheld.
        Assert.Equal(1, rec.Events.Count(e => e.StartsWith("down", StringComparison.Ordinal)));
    }

    [Fact]
    public void Drag_goes_to_the_pressed_handler_after_the_threshold_even_off_the_element()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        // The panel has no image and cannot be hit itself. The press lands on the knob at (100,
        // 100) to (150, 150) and passes up to the panel's recorder.
        var panel = UiFixture.Box("Panel", canvas, 100, 100, 200, 200, image: false);
        var rec = panel.SceneObject.AddComponent<Recorder>();
        UiFixture.Box("Knob", panel, 0, 0, 50, 50);

        f.Press(new Vector2(120, 120));
        // This moves about 2.2 pixels, under the threshold, so neither a begin nor a drag is
        // recorded for it.
        f.MoveTo(new Vector2(122, 121));
        f.MoveTo(new Vector2(400, 500));
        f.MoveTo(new Vector2(410, 500));
        // The pointer is still during this frame, so no drag event is added, yet the drag stays
        // active.
        f.Frame();
        Assert.True(f.Ui.IsDragging);
        f.Release(new Vector2(410, 500));

        // The move that crosses the threshold gives both begin and drag at the same position. On
        // release, up comes before end.
        Assert.Equal(new[] { "down@120,120", "begin@400,500", "drag@400,500", "drag@410,500", "up@410,500", "end@410,500" }, rec.Events);
        Assert.Equal(new Vector2(10, 0), rec.LastDelta);
        Assert.False(f.Ui.IsDragging);
    }

    /// <summary>
    /// The normalized value is (value - min) / (max - min), so 15 in 10 to 20 gives 0.5. A value of
    /// 99 is held at the maximum, so the fill never passes the bar's 400 pixels.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f)]
    [InlineData(10f, 20f, 15f, 0.5f)]
    [InlineData(10f, 20f, 99f, 1f)]
    public void Slider_value_sets_fill_anchors(float min, float max, float value, float normalized)
    {
        var f = new UiFixture();
        var (slider, fill) = MakeSlider(f, min, max);
        slider.Value = value;

        Assert.Equal(normalized, slider.NormalizedValue, 4);
        Assert.Equal(new Vector2(0, 0), fill.AnchorMin);
        Assert.Equal(new Vector2(normalized, 1), fill.AnchorMax);
        UiFixture.AssertRect(new UiRect(100, 100, 400 * normalized, 20), fill.GetScreenRect());
    }

    /// <summary>
    /// The bar spans x = 100 to 500. Pressing at 300 gives 200 / 400 = 0.5, hence 15, and 450 gives
    /// 0.875, hence 18.75. The height of the pointer does not matter once the drag is under way.
    /// </summary>
    [Theory]
    [InlineData(true, 15f, 18.75f)]
    [InlineData(false, 10f, 10f)]
    public void Interactable_slider_follows_the_pointer_from_press_through_drag(bool interactable, float afterPress, float afterDrag)
    {
        var f = new UiFixture();
        var (slider, _) = MakeSlider(f, 10f, 20f);
        slider.Interactable = interactable;
        int changes = 0;
        slider.OnValueChanged.AddListener(() => changes++);

        f.Press(new Vector2(300, 110));
        Assert.Equal(afterPress, slider.Value, 3);
        f.MoveTo(new Vector2(450, 400));
        Assert.Equal(afterDrag, slider.Value, 3);
        f.MoveTo(new Vector2(900, 400));
        f.Release(new Vector2(900, 400));

        Assert.Equal(interactable ? 20f : 10f, slider.Value, 3);
        // The press and the two moves each change the value. The release repeats the last position
        // and raises no further change.
        Assert.Equal(interactable ? 3 : 0, changes);
    }

    private static (Slider, RectTransform) MakeSlider(UiFixture f, float min, float max)
    {
        var canvas = f.Canvas();
        var bar = UiFixture.Box("Bar", canvas, 100, 100, 400, 20);
        var area = new SceneObject("FillArea", bar.Transform).AddComponent<RectTransform>().Stretch();
        var fill = new SceneObject("Fill", area.Transform).AddComponent<RectTransform>();
        // With no extra size the fill's rectangle is exactly the span between its anchors, so
        // moving the right anchor is enough to resize it.
        fill.SizeDelta = Vector2.Zero;
        fill.Pivot = Vector2.Zero;
        fill.SceneObject.AddComponent<Image>();
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.FillRect = fill;
        // Set after the range, so the slider starts at its minimum before a test attaches its
        // change listener.
        slider.Value = min;
        return (slider, fill);
    }

    [Fact]
    public void Throwing_listeners_are_reported_and_dispatch_goes_on()
    {
        var b = new Buttons();
        b.Play.SceneObject.AddComponent<Throwing>();
        // Drops the counter added by the Buttons constructor, so a count of 1 can only come from
        // the listener placed after the throwing one.
        b.Play.OnClick.RemoveAllListeners();
        b.Play.OnClick.AddListener(() => throw new InvalidOperationException("first"));
        b.Play.OnClick.AddListener(() => b.PlayClicks++);

        b.F.Click(Buttons.At("play"), Buttons.At("play"));

        Assert.Equal(1, b.PlayClicks);
        // One exception comes from the pointer-down handler and one from the first click listener.
        Assert.Equal(2, b.F.World.ExceptionCount);
        Assert.Contains(b.F.World.Exceptions, e => e.Contains("Throwing on 'Play'", StringComparison.Ordinal));
    }

    /// <summary>Lets hits through a rectangular hole.</summary>
    private sealed class CutOut : Component, IUiRaycastFilter
    {
        public UiRect Hole;
        /// <summary>
        /// Returning false inside the hole makes the overlay transparent to the pointer there, so
        /// the hit test goes on to what lies behind it.
        /// </summary>
        public bool AcceptsHit(Vector2 p) => !Hole.Contains(p);
    }

    /// <summary>
    /// Both points are over Play, which spans (100, 100) to (300, 180). Only the first is inside
    /// the hole, x 200 to 300 and y 110 to 170. At the second the overlay takes the click.
    /// </summary>
    [Theory]
    [InlineData(250, 140, 1)]
    [InlineData(120, 170, 0)]
    public void Raycast_filter_lets_clicks_through_a_cut_out_in_an_overlay(float x, float y, int clicks)
    {
        var b = new Buttons();
        // Created after the buttons under the same canvas, so it lies in front of them and would
        // otherwise block them.
        var overlay = new SceneObject("Dim", b.Canvas.Transform);
        overlay.AddComponent<RectTransform>().Stretch();
        overlay.AddComponent<Image>();
        overlay.AddComponent<CutOut>().Hole = new UiRect(200, 110, 100, 60);

        b.F.Click(new Vector2(x, y), new Vector2(x, y));

        Assert.Equal(clicks, b.PlayClicks);
    }

    [Fact]
    public void A_press_over_no_element_and_a_scene_reload_leave_no_stale_press()
    {
        var b = new Buttons();
        b.F.Press(Buttons.At("empty"));
        Assert.Null(b.F.Ui.PressedObject);
        b.F.Release(Buttons.At("empty"));

        b.F.World.RegisterScene("Next", () => { });
        b.F.Press(Buttons.At("play"));
        // The scene is replaced while the button is held, so the release that follows must find no
        // press to complete.
        b.F.World.LoadSceneNow("Next");
        b.F.Release(Buttons.At("play"));
        Assert.Equal(0, b.PlayClicks);
        Assert.Null(b.F.Ui.PressedObject);
    }

    /// <summary>Reads what the UI made of this frame's pointer, as game systems that leave UI presses alone do.</summary>
    private sealed class PressWatcher(World world) : IWorldSystem
    {
        public readonly List<bool> Seen = new();
        /// <summary>
        /// Adds one entry per frame, so positions in the list correspond to frames.
        /// </summary>
        public void AfterInput() => Seen.Add(world.Ui.PressOnUi);
    }

    [Fact]
    public void Pointer_events_go_out_before_any_system_reads_input_even_one_added_before_the_ui()
    {
        var world = new World { ScreenWidth = 1280, ScreenHeight = 720 };
        var watcher = new PressWatcher(world);
        // The watcher has to be added before the canvas is built, because the test is about a
        // system that comes ahead of the UI in order.
        world.AddSystem(watcher);
        var b = new Buttons(world);

        b.F.Press(Buttons.At("play"));
        b.F.Release(Buttons.At("play"));
        b.F.Press(Buttons.At("empty"));

        // The three frames are a press on Play, its release and a press on empty space. A true in
        // the first entry shows that the UI had handled the press before the watcher ran in that
        // same frame.
        Assert.Equal(new[] { true, false, false }, watcher.Seen);
        Assert.Equal(1, b.PlayClicks);
    }
}
