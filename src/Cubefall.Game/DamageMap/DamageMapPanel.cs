using System.Globalization;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.DamageMap;

/// <summary>
/// The end screens' damage map: the first monster at its rest pose on a slow turntable, every cube coloured by
/// its fate, with the level's shooting figures beside it. It fills itself when its screen opens.
/// </summary>
public sealed class DamageMapPanel : Component
{
    /// <summary>Turntable speed in degrees per second of real time (the end screens may run in slow motion).</summary>
    public float turnSpeed = 36f;
    public int imageSize = 220;
    public Image? mapImage;
    public Label? figuresText;
    public DamageMapRecorder? recorder;

    private DamageMapImage? _map;
    private float _yaw = 30f;

    public DamageMapImage? Map => _map;
    public DamageMapStats Figures { get; private set; }

    protected override void OnEnable()
    {
        var rec = recorder ?? World.FindFirstObjectByType<DamageMapRecorder>();
        if (rec is null) return;
        Figures = rec.Stats();
        if (figuresText is not null) figuresText.Text = FiguresText(Figures);
        if (rec.Drawer?.voxels is not { } voxels) return;
        _map ??= new DamageMapImage(imageSize);
        _map.SetCubes(voxels, rec.LostAt);
        _map.Paint(_yaw);
        if (mapImage is not null) mapImage.Sprite = _map.Texture;
    }

    /// <summary>Canvas width the end screen's own centred card takes; the map card fits beside it.</summary>
    public float centreCardWidth = 640f;

    protected override void LateUpdate()
    {
        FitBeside();
        if (_map is null) return;
        _yaw = (_yaw + turnSpeed * World.Time.UnscaledDeltaTime) % 360f;
        _map.Paint(_yaw);
    }

    /// <summary>Shrinks the card on narrow screens so it stays clear of the centred card (never below 55 %).</summary>
    private void FitBeside()
    {
        var rect = GetComponent<RectTransform>();
        var canvas = GetComponentInParent<Canvas>();
        if (rect is null || canvas is null) return;
        float width = World.ScreenWidth / MathF.Max(0.01f, canvas.ScaleFactor);
        float room = (width - centreCardWidth) * 0.5f - MathF.Abs(rect.AnchoredPosition.X) - 16f;
        float k = Math.Clamp(room / MathF.Max(1f, rect.SizeDelta.X), 0.55f, 1f);
        rect.Transform.LocalScale = new System.Numerics.Vector3(k, k, 1f);
    }

    public static string FiguresText(DamageMapStats s)
    {
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"Shots {s.Shots}   Hits {s.Hits}\nAccuracy {MathF.Round(s.Accuracy * 100f):0}%\nCubes lost {s.CubesLost:N0}\nLimbs lost {s.LimbsLost}   Best streak {s.BestStreak}");
    }
}
