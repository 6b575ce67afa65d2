/*
 * Exercises event triggers attached at run time, by driving a simulated pointer through UiFixture
 * and counting the callbacks that run. Each test builds a small canvas, registers callbacks
 * through EventTrigger.On(...).Add, then presses, moves and releases over chosen points. Together
 * they pin down listener order, who receives a drag, and what happens when a callback list changes
 * while it is being run. DragRecorder stands in for a parent element that wants drags.
 */
using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Engine.Tests.UI;

public sealed class EventTriggerTests
{
    private sealed class DragRecorder : Component, IBeginDragHandler
    {
        public int Begins;
        public void OnBeginDrag(PointerEventData data) => Begins++;
    }

    [Fact]
    public void A_trigger_added_at_run_time_hears_the_click_and_the_buttons_own_listener_still_runs()
    {
        var f = new UiFixture();
        var button = UiFixture.Box("Button", f.Canvas(), 100, 100, 200, 80).SceneObject.AddComponent<Button>();
        var order = new List<string>();
        // Both callbacks append to one list, so the final comparison checks order as well as
        // delivery: the button's own listener must come first.
        button.OnClick.AddListener(() => order.Add("button"));
        f.Frame();

        EventTrigger.On(button.SceneObject).Add(EventTriggerType.PointerClick, _ => order.Add("trigger"));
        f.Click(new Vector2(150, 140), new Vector2(150, 140));

        Assert.Equal(new[] { "button", "trigger" }, order);
    }

    [Fact]
    public void Begin_drag_reaches_the_trigger_only_for_a_drag_that_starts_on_its_element()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var hand = UiFixture.Box("Hand", canvas, 100, 100, 100, 100);
        int begins = 0;
        EventTrigger.On(hand.SceneObject).Add(EventTriggerType.BeginDrag, _ => begins++);

        // Starts elsewhere and crosses the hand.
        f.Press(new Vector2(400, 150));
        // The pointer is over the hand here, yet no drag begins on it, because the press at x =
        // 400 lies outside its 100 to 200 span.
        f.MoveTo(new Vector2(150, 150));
        f.Release(new Vector2(150, 150));
        Assert.Equal(0, begins);

        f.Press(new Vector2(150, 150));
        // Two pixels of travel stay under the drag threshold, so nothing begins yet.
        f.MoveTo(new Vector2(152, 150));
        Assert.Equal(0, begins);
        f.MoveTo(new Vector2(180, 150));
        // The move to x = 180 already began the drag, so this further move must not raise a second
        // begin.
        f.MoveTo(new Vector2(220, 150));
        f.Release(new Vector2(220, 150));
        Assert.Equal(1, begins);
    }

    [Fact]
    public void A_trigger_with_only_a_click_entry_does_not_take_the_drag_from_the_element_above()
    {
        var f = new UiFixture();
        var parent = UiFixture.Box("List", f.Canvas(), 100, 100, 300, 300);
        var recorder = parent.SceneObject.AddComponent<DragRecorder>();
        // The row covers (100, 100) to (400, 200) on screen, so the press at (150, 150) lands on
        // it and not directly on the list. The drag must then pass up to the recorder.
        var child = UiFixture.Box("Row", parent, 0, 0, 300, 100);
        EventTrigger.On(child.SceneObject).Add(EventTriggerType.PointerClick, _ => { });

        f.Press(new Vector2(150, 150));
        f.MoveTo(new Vector2(200, 160));
        f.Release(new Vector2(200, 160));

        Assert.Equal(1, recorder.Begins);
    }

    [Fact]
    public void A_callback_that_removes_itself_runs_once_and_the_next_one_still_runs()
    {
        var f = new UiFixture();
        var element = UiFixture.Box("Element", f.Canvas(), 100, 100, 100, 100).SceneObject;
        var trigger = EventTrigger.On(element);
        int first = 0, second = 0;
        // Declared before the lambda is assigned so that the lambda can capture the variable and
        // pass its own delegate to Remove.
        Action<PointerEventData>? once = null;
        once = _ =>
        {
            first++;
            trigger.Remove(EventTriggerType.PointerClick, once!);
        };
        trigger.Add(EventTriggerType.PointerClick, once);
        trigger.Add(EventTriggerType.PointerClick, _ => second++);

        f.Click(new Vector2(150, 150), new Vector2(150, 150));
        f.Click(new Vector2(150, 150), new Vector2(150, 150));

        Assert.Equal(1, first);
        Assert.Equal(2, second);
        // Asking for the trigger again returns the existing component, so callbacks added in
        // separate places share one list.
        Assert.Same(trigger, EventTrigger.On(element));
    }
}
