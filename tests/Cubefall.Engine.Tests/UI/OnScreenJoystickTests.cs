/*
 * Checks how an on-screen joystick turns pointer drags and directly set values into a direction of
 * length at most one. The constructor builds the stick and its knob for every test case, since
 * xUnit creates a new instance of the class per case. Pointer tests go through UiFixture frames,
 * while the dead-zone test calls SetValue and needs no frame.
 */
using System.Numerics;
using Cubefall.Engine.UI;

namespace Cubefall.Engine.Tests.UI;

public sealed class OnScreenJoystickTests
{
    private readonly UiFixture _f = new();
    private readonly OnScreenJoystick _stick;
    private readonly RectTransform _handle;

    public OnScreenJoystickTests()
    {
        var canvas = _f.Canvas();
        // A 200×200 stick centred on (200, 200) of a 1280×720 screen.
        var back = UiFixture.Box("Stick", canvas, 100, 100, 200, 200);
        _handle = UiFixture.Box("Knob", back, 75, 75, 50, 50);
        _stick = back.SceneObject.AddComponent<OnScreenJoystick>();
        _stick.Handle = _handle;
        // With no dead zone the drag tests can compare plain offsets. The dead-zone test sets its
        // own value.
        _stick.DeadZone = 0f;
    }

    /// <summary>
    /// The radius is half the stick's width, 100. Dragging to (200, 150) gives -50 / 100 = -0.5,
    /// and (400, 400) gives (2, 2), which is shortened to length one: 0.7071 on both axes.
    /// </summary>
    [Theory]
    [InlineData(300f, 200f, 1f, 0f)]
    [InlineData(200f, 150f, 0f, -0.5f)]
    [InlineData(400f, 400f, 0.7071f, 0.7071f)]
    public void Dragging_gives_the_offset_from_the_middle_within_the_circle(float x, float y, float h, float v)
    {
        _f.Press(new Vector2(200f, 200f));
        _f.MoveTo(new Vector2(x, y));
        Assert.Equal(h, _stick.Horizontal, 3);
        Assert.Equal(v, _stick.Vertical, 3);
        Assert.True(_stick.Direction.Length() <= 1.0001f);
    }

    [Fact]
    public void Letting_go_recentres_the_stick_and_its_handle()
    {
        _f.Press(new Vector2(250f, 250f));
        Assert.NotEqual(Vector2.Zero, _handle.AnchoredPosition);
        _f.Release(new Vector2(250f, 250f));
        Assert.Equal(Vector2.Zero, _stick.Direction);
        Assert.Equal(Vector2.Zero, _handle.AnchoredPosition);
        Assert.False(_stick.IsHeld);
    }

    /// <summary>
    /// Beyond the dead zone the value is (pushed - 0.2) / (1 - 0.2), so 0.6 reads 0.4 / 0.8 = 0.5
    /// and there is no jump at the edge.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(1f, 1f)]
    public void The_dead_zone_reads_zero_and_the_rest_is_rescaled_to_reach_one_at_the_rim(float pushed, float expected)
    {
        _stick.DeadZone = 0.2f;
        _stick.SetValue(new Vector2(pushed, 0f));
        Assert.Equal(expected, _stick.Horizontal, 3);
    }
}
