using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Reload;

namespace Cubefall.Game.Player;

/// <summary>
/// What a player sees of the play screen, read from the UI exactly as it is drawn: the reload gauge with its
/// needle and accept zone, the ammunition icons lit and spent, and the reload and booster texts that pop up.
/// Reading the drawn screen rather than the services behind it means a fault that keeps something off the
/// screen (a gauge that never opens, icons that are never spawned) is seen as a player would see it.
/// </summary>
public sealed class PlayScreen
{
    public const string GaugeName = "Accuracy Slider";
    public const string NeedleName = "Needle";
    public const string ZoneName = "Accept Zone";
    public const string TrackName = "Track";
    public const string IconName = "Bullet Icon";
    public const string ReloadReactionName = "Reload Reaction";
    public const string BoosterReactionName = "Booster Reaction";

    // Sized like the UI's own draw list, so a screen full of texts grows nothing in play.
    private readonly List<UiDrawItem> _items = new(1024);
    private readonly List<UiCutout> _cutouts = new(64);
    // Popped-up texts already counted; entries go once their object is destroyed or hidden back in the spawn pool,
    // so a copy shown again counts as a new text.
    private readonly List<SceneObject> _counted = new();

    /// <summary>The gauge is drawn with its needle.</summary>
    public bool GaugeShown { get; private set; }
    /// <summary>Screen x of the needle (the judged fill position) while the gauge is shown.</summary>
    public float NeedleX { get; private set; }
    public float ZoneMin { get; private set; }
    public float ZoneMax { get; private set; }
    /// <summary>Screen x of the gauge's empty and full ends.</summary>
    public float GaugeMin { get; private set; }
    public float GaugeMax { get; private set; }
    /// <summary>Where the needle stands along the gauge, 0 empty to 1 full.</summary>
    public float Fill => GaugeMax > GaugeMin ? Math.Clamp((NeedleX - GaugeMin) / (GaugeMax - GaugeMin), 0f, 1f) : 0f;
    /// <summary>Ammunition icons drawn, and of them the ones in colour (bullets left).</summary>
    public int IconsShown { get; private set; }
    public int IconsLit { get; private set; }

    /// <summary>Times the gauge came onto the screen empty (a new reload), since this reader was made.</summary>
    public int GaugeOpenings { get; private set; }
    /// <summary>"PERFECT" verdicts that appeared.</summary>
    public int PerfectReloads { get; private set; }
    /// <summary>"WAIT RELOAD" verdicts that appeared.</summary>
    public int FailedReloads { get; private set; }
    /// <summary>Booster announcements that appeared.</summary>
    public int BoostersAnnounced { get; private set; }

    /// <summary>Whether the needle sits inside the accept zone, at least <paramref name="margin"/> pixels from its edges.</summary>
    public bool NeedleInZone(float margin) =>
        GaugeShown && ZoneMax - ZoneMin > 2f * margin && NeedleX >= ZoneMin + margin && NeedleX <= ZoneMax - margin;

    /// <summary>Reads the screen as last laid out; allocates nothing once its lists have grown.</summary>
    public void Read(World world)
    {
        bool wasShown = GaugeShown;
        GaugeShown = false;
        IconsShown = IconsLit = 0;
        bool needle = false, zone = false;
        world.Ui.BuildDrawList(_items, _cutouts);
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            var obj = it.Graphic.SceneObject;
            if (it.Alpha <= 0.01f || it.Rect.Width <= 0f || it.Rect.Height <= 0f) continue;
            var name = obj.Name;
            if (name == IconName)
            {
                IconsShown++;
                if (it.Greyscale < 0.5f) IconsLit++;
            }
            else if (name == NeedleName && Under(obj, GaugeName))
            {
                needle = true;
                NeedleX = it.Rect.Center.X;
            }
            else if (name == TrackName && Under(obj, GaugeName))
            {
                GaugeMin = it.Rect.X;
                GaugeMax = it.Rect.X + it.Rect.Width;
            }
            else if (name == ZoneName && Under(obj, GaugeName))
            {
                zone = true;
                ZoneMin = it.Rect.X;
                ZoneMax = it.Rect.X + it.Rect.Width;
            }
            else if (it.Graphic is Label label)
            {
                CountText(obj, label.Text);
            }
        }
        _items.Clear();
        GaugeShown = needle && zone;
        // A gauge opens empty; one that comes back part-filled (the screen was hidden meanwhile) is the same reload.
        if (GaugeShown && !wasShown && Fill < 0.05f) GaugeOpenings++;
        for (int i = _counted.Count - 1; i >= 0; i--)
            if (_counted[i].IsDestroyed || !_counted[i].ActiveSelf) _counted.RemoveAt(i);
    }

    private void CountText(SceneObject label, string text)
    {
        var root = ReactionRoot(label);
        if (root is null || _counted.Contains(root)) return;
        if (root.Name == ReloadReactionName)
        {
            if (text == ReloadManager.SuccessText) PerfectReloads++;
            else if (text == ReloadManager.FailureText) FailedReloads++;
            else return;
        }
        else if (text.Length > 0)
        {
            BoostersAnnounced++;
        }
        else
        {
            return;
        }
        _counted.Add(root);
    }

    private static SceneObject? ReactionRoot(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var name = t.SceneObject.Name;
            if (name == ReloadReactionName || name == BoosterReactionName) return t.SceneObject;
        }
        return null;
    }

    private static bool Under(SceneObject o, string ancestor)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.Name == ancestor) return true;
        return false;
    }
}
