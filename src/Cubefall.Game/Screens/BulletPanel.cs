using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Screens;

/// <summary>
/// One icon per bullet of the magazine. Spent bullets are the first icons and draw in greyscale; a
/// full magazine pulses every icon.
/// </summary>
public class BulletPanel : Panel
{
    /// <summary>One icon; must carry a UI image.</summary>
    public Template? bulletPref;
    /// <summary>Parent of the icons.</summary>
    public Transform? bulletRoot;
    /// <summary>Icon material with the float "_EffectAmount"; every icon gets its own copy.</summary>
    public Material? uiMaterial;
    public List<SceneObject> bullets = new();

    // Parallel to bullets: the material copy of each icon.
    private readonly List<Material> _materials = new();

    public void SpawmBulletIcon(int count)
    {
        if (bulletPref is null)
        {
            Log.Warning("BulletPanel has no bullet icon template; no ammunition icons are shown");
            return;
        }
        for (int i = 0; i < count; i++)
        {
            var icon = World.Instantiate(bulletPref, bulletRoot ?? Transform);
            var copy = uiMaterial is null ? new Material("ui") : new Material(uiMaterial);
            var image = icon.GetComponent<Image>() ?? icon.GetComponentInChildren<Image>();
            if (image is null) Log.Warning($"Bullet icon '{icon.Name}' has no image; it cannot grey out");
            else image.Material = copy;
            bullets.Add(icon);
            _materials.Add(copy);
        }
    }

    /// <summary>Greys the first (icons − <paramref name="bulletCount"/>) icons; pulses all when the magazine is full.</summary>
    public void SetActiveBullet(int bulletCount)
    {
        int n = bullets.Count;
        for (int i = 0; i < n; i++)
        {
            _materials[i].SetFloat(UiColor.EffectAmountProperty, 0f);
            if (bulletCount == n && bullets[i].Alive()) Pulse(i);
        }
        for (int i = 0; i < n - bulletCount; i++)
            _materials[i].SetFloat(UiColor.EffectAmountProperty, 1f);
    }

    // One pulse per icon, restarted with every full magazine.
    private readonly List<Tween?> _pulses = new();

    private void Pulse(int i)
    {
        while (_pulses.Count <= i) _pulses.Add(null);
        var t = bullets[i].Transform;
        var pulse = _pulses[i];
        if (pulse is null || !ReferenceEquals(pulse.Target, t)) _pulses[i] = t.ScaleTo(1.2f, 0.2f).SetLoops(2, LoopType.Yoyo);
        else pulse.Restart();
    }

    /// <summary>The greyscale amount of icon <paramref name="index"/> (0 in colour, 1 spent).</summary>
    public float IconGrey(int index) => _materials[index].GetFloat(UiColor.EffectAmountProperty);
}
