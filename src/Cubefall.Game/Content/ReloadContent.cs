using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Reload;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Content;

/// <summary>The reload timing game on the in-game screen: gauge with its accept zone, timer bar, streak bar.</summary>
public static class ReloadContent
{
    /// <summary>Seconds the player has to hold and release before the timer empties.</summary>
    public const float Duration = 4f;
    public const float GaugeWidth = 560f;
    public const float GaugeHeight = 44f;
    /// <summary>Base width of the accept zone, before the accuracy upgrade and the streak narrow it.</summary>
    public const float ZoneWidth = 112f;

    private static readonly Color CardColor = new(0.07f, 0.09f, 0.17f, 0.82f);
    private static readonly Color Track = new(0.04f, 0.05f, 0.1f, 0.9f);
    private static readonly Color GaugeFill = new(0.45f, 0.82f, 1f, 0.8f);
    private static readonly Color ZoneColor = Color.FromBytes(70, 230, 110);

    /// <summary>Builds the gauge on the in-game screen and the service that runs it.</summary>
    public static ReloadManager Build(UIManager ui)
    {
        var parent = ui.gamePanel!.Transform;
        var reload = new SceneObject("ReloadManager").AddComponent<ReloadManager>();
        reload.duration = Duration;
        reload.bulletPanel = ui.bulletPanel;

        var gauge = Gauge(parent, out var zone);
        reload.accuracySlider = gauge;
        reload.accuracyRect = UiKit.Rect(gauge.SceneObject);
        reload.acceptZone = zone;
        reload.timerSlider = TimerBar(parent);
        reload.bonusSlider = StreakBar(parent, reload.maxBonus);
        gauge.SceneObject.SetActive(false);
        reload.timerSlider.SceneObject.SetActive(false);
        return reload;
    }

    private static Slider Gauge(Transform parent, out RectTransform zone)
    {
        var gauge = UiKit.Element("Accuracy Slider", parent, new Vector2(0.5f, 0f), new Vector2(0f, 232f), new Vector2(GaugeWidth, GaugeHeight), new Vector2(0.5f, 0.5f));
        // The card is drawn first and reaches down behind the timer bar, which is drawn after the gauge.
        var card = UiKit.Panel("Card", gauge.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -8f), new Vector2(GaugeWidth + 80f, 196f), CardColor, radius: 34f);
        card.OutlineColor = new Color(1f, 1f, 1f, 0.22f);
        card.OutlineWidth = 3f;
        card.RaycastTarget = false;
        var caption = UiKit.Text("Caption", gauge.Transform, "RELOAD!", 44f, new Vector2(0.5f, 0.5f), new Vector2(0f, 56f), new Vector2(GaugeWidth, 56f), FontFace.Display, UiKit.Gold);
        caption.RaycastTarget = false;

        var track = UiKit.Overlay("Track", gauge.Transform, Track);
        track.CornerRadius = GaugeHeight * 0.5f;
        track.OutlineColor = Color.White;
        track.OutlineWidth = 3f;
        track.RaycastTarget = false;

        // The zone sits under the see-through fill so the needle can be watched crossing it.
        var zoneObj = UiKit.Element("Accept Zone", gauge.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ZoneWidth, GaugeHeight), new Vector2(0.5f, 0.5f));
        var zoneImage = zoneObj.AddComponent<Image>();
        zoneImage.Color = ZoneColor;
        zoneImage.GradientBottom = UiKit.GreenBottom;
        zoneImage.CornerRadius = 10f;
        zoneImage.OutlineColor = Color.White;
        zoneImage.OutlineWidth = 3f;
        zoneImage.RaycastTarget = false;
        zone = UiKit.Rect(zoneObj);

        // The fill spans the gauge's full width, so its right end is exactly the judged position.
        var area = new SceneObject("Fill Area", gauge.Transform);
        area.AddComponent<RectTransform>().Stretch(0f, 4f, 0f, 4f);
        var fill = new SceneObject("Fill", area.Transform);
        var fillRect = fill.AddComponent<RectTransform>();
        fillRect.SizeDelta = Vector2.Zero;
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = GaugeFill;
        fillImage.CornerRadius = (GaugeHeight - 8f) * 0.5f;
        fillImage.RaycastTarget = false;

        var needle = UiKit.Element("Needle", fill.Transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(10f, GaugeHeight + 26f), new Vector2(0.5f, 0.5f));
        var needleImage = needle.AddComponent<Image>();
        needleImage.Color = Color.White;
        needleImage.CornerRadius = 5f;
        needleImage.OutlineColor = UiKit.Ink;
        needleImage.OutlineWidth = 3f;
        needleImage.ShadowColor = UiKit.Shadow;
        needleImage.ShadowOffset = new Vector2(0f, -4f);
        needleImage.RaycastTarget = false;

        var slider = gauge.AddComponent<Slider>();
        slider.FillRect = fillRect;
        return slider;
    }

    private static Slider TimerBar(Transform parent)
    {
        var bar = UiKit.Bar("Timer Slider", parent, new Vector2(0.5f, 0f), new Vector2(0f, 178f), new Vector2(GaugeWidth - 120f, 22f), UiKit.OrangeTop, UiKit.RedBottom);
        bar.GetComponent<Image>()!.RaycastTarget = false;
        var hint = UiKit.Text("Hint", bar.Transform, "HOLD to fill, RELEASE in the green!", 24f, new Vector2(0.5f, 0.5f), new Vector2(0f, -34f), new Vector2(GaugeWidth, 34f), FontFace.Bold);
        hint.RaycastTarget = false;
        bar.Value = 1f;
        return bar;
    }

    /// <summary>The streak bar, split into one segment per success it takes to fill.</summary>
    private static Slider StreakBar(Transform parent, int segments)
    {
        var holder = UiKit.Element("Streak", parent, new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(320f, 48f), new Vector2(0.5f, 0.5f));
        UiKit.Text("Label", holder.Transform, "STREAK", 26f, new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(110f, 40f), FontFace.Display, UiKit.Gold);
        var bar = UiKit.Bar("Bonus Slider", holder.Transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(200f, 24f), UiKit.Gold, UiKit.OrangeBottom);
        var barImage = bar.GetComponent<Image>()!;
        barImage.RaycastTarget = false;
        for (int i = 1; i < segments; i++)
        {
            var tick = UiKit.Element("Tick " + i, bar.Transform, new Vector2(i / (float)segments, 0.5f), Vector2.Zero, new Vector2(3f, 14f), new Vector2(0.5f, 0.5f));
            var img = tick.AddComponent<Image>();
            img.Color = new Color(1f, 1f, 1f, 0.45f);
            img.RaycastTarget = false;
        }
        return bar;
    }
}
