using System.Numerics;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Reload;

namespace Cubefall.Game.Tests.Reload;

/// <summary>
/// A gauge 512 wide with a 64-wide zone at three quarters: the zone then spans fills 0.6875 to 0.8125,
/// both exact in binary, so edge releases are judged without rounding noise.
/// </summary>
public sealed class GaugeRig : SceneHarness
{
    public const float Width = 512f;
    public const float Height = 40f;
    public const float ZoneWidth = 64f;
    public const float Frame = HeadlessHost.FrameDelta;

    public GaugeRig(float duration = 4f, float ratio = 0.75f)
        : base(new World(1), Frame)
    {
        Pointer = new PointerInput();
        World.InputSource = Pointer;
        World.BeginConstruction();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();

        var gauge = new SceneObject("Accuracy Slider", canvas.Transform);
        gauge.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, Height));
        var zone = new SceneObject("Accept Zone", gauge.Transform);
        Zone = zone.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ZoneWidth, Height));
        var fill = new SceneObject("Fill", gauge.Transform);
        var fillRect = fill.AddComponent<RectTransform>();
        Fill = fill.AddComponent<Image>();
        Fill.Color = FillColor;
        var accuracy = gauge.AddComponent<Slider>();
        accuracy.FillRect = fillRect;

        var timer = new SceneObject("Timer Slider", canvas.Transform);
        timer.AddComponent<RectTransform>();
        var bonus = new SceneObject("Bonus Slider", canvas.Transform);
        bonus.AddComponent<RectTransform>();

        Reload = new SceneObject("ReloadManager").AddComponent<ReloadManager>();
        Reload.accuracySlider = accuracy;
        Reload.accuracyRect = gauge.GetComponent<RectTransform>();
        Reload.acceptZone = Zone;
        Reload.timerSlider = timer.AddComponent<Slider>();
        Reload.bonusSlider = bonus.AddComponent<Slider>();
        Reload.duration = duration;
        Reload.acceptZoneRatio = ratio;
        gauge.SetActive(false);
        timer.SetActive(false);
        World.EndConstruction();

        Reload.OnSuccess += () => Successes++;
        Reload.OnFailure += () => Failures++;
        Step();
    }

    public static Engine.Mathematics.Color FillColor => new(0.2f, 0.4f, 0.9f, 1f);

    public PointerInput Pointer { get; }
    public ReloadManager Reload { get; }
    public RectTransform Zone { get; }
    public Image Fill { get; }
    public int Successes { get; private set; }
    public int Failures { get; private set; }

    /// <summary>Shows the gauge and steps until it accepts input.</summary>
    public void Open()
    {
        Reload.Show();
        if (!Reload.isActive) Until(() => Reload.isActive, "the gauge to open", 200);
        // The first active frame places the zone.
        Step();
    }

    /// <summary>Presses for a frame, puts the fill at <paramref name="accuracy"/>, and releases on the next frame.</summary>
    public void ReleaseAt(float accuracy)
    {
        Pointer.Down = true;
        Step();
        Reload.Accuracy = accuracy;
        Pointer.Down = false;
        Step();
    }

    /// <summary>Lets a result's flash and the zone resize after it run out.</summary>
    public void Settle() => StepSeconds(0.6f + 0.5f + 0.05f);
}
