using System.Globalization;
using System.Numerics;
using Cubefall.Engine.Audio;
using Cubefall.Engine.Effects;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Player;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Content;

/// <summary>
/// The game scene's camera rig, sound, pools and effects: the "FPS" virtual camera the brain on the
/// main camera follows, the camera manager, the object pooler, the effect templates (muzzle flash,
/// bullet impact, large blast, dust cloud) and the floating damage number template.
/// </summary>
public static class EffectsContent
{
    public const string MuzzleFlashTag = "MuzzleFlash";
    public const string BulletImpactTag = "BulletImpact";

    private static readonly Color Flash = Color.FromBytes(255, 236, 170);
    private static readonly Color Fire = Color.FromBytes(255, 170, 60);
    private static readonly Color Ember = Color.FromBytes(255, 90, 30);
    private static readonly Color Smoke = Color.FromBytes(70, 66, 64, 200);
    private static readonly Color Dust = Color.FromBytes(196, 176, 146, 220);
    private static readonly Color DustDark = Color.FromBytes(150, 138, 122, 200);
    private static readonly Color Chip = Color.FromBytes(120, 116, 112);
    private static readonly Color Rubble = Color.FromBytes(176, 170, 160);

    /// <summary>Yellow of an ordinary damage number, (255, 235, 4).</summary>
    public static readonly Color DamageYellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Red of a critical damage number.</summary>
    public static readonly Color CriticalRed = new(1f, 0f, 0f, 1f);

    /// <summary>A short bright flash with sparks and a wisp of smoke, along the muzzle's forward.</summary>
    public static Template MuzzleFlash { get; } = ParticleEffect.CreateTemplate("MuzzleFlash",
        new ParticleEmitter
        {
            Name = "Flash", Blend = ParticleBlend.Additive, Count = 7, Spread = 14f, SpeedMin = 1f, SpeedMax = 5f,
            LifetimeMin = 0.05f, LifetimeMax = 0.1f, SizeMin = 0.18f, SizeMax = 0.34f, SizeOverLife = ParticleCurve.Linear(1f, 0.4f),
            ColorA = Color.White, ColorB = Flash, EndTint = Fire, SpinMax = 360f,
        },
        new ParticleEmitter
        {
            Name = "Sparks", Blend = ParticleBlend.Additive, Count = 6, Spread = 18f, SpeedMin = 8f, SpeedMax = 14f,
            LifetimeMin = 0.08f, LifetimeMax = 0.16f, SizeMin = 0.03f, SizeMax = 0.05f, ColorA = Flash, ColorB = Fire,
        },
        new ParticleEmitter
        {
            Name = "Smoke", Count = 3, Delay = 0.03f, Spread = 25f, SpeedMin = 0.3f, SpeedMax = 0.9f, Drag = 1.5f, Gravity = -0.02f,
            LifetimeMin = 0.5f, LifetimeMax = 0.8f, SizeMin = 0.2f, SizeMax = 0.3f, SizeOverLife = ParticleCurve.Linear(1f, 3f),
            ColorA = Smoke with { A = 0.35f }, ColorB = Smoke with { A = 0.25f }, AlphaOverLife = ParticleCurve.Linear(1f, 0f), SpinMax = 40f,
        });

    /// <summary>Sparks, stone chips and a puff of dust thrown off a surface along the effect's up axis.</summary>
    public static Template BulletImpact { get; } = ParticleEffect.CreateTemplate("BulletImpact",
        new ParticleEmitter
        {
            Name = "Sparks", Blend = ParticleBlend.Additive, Count = 12, Direction = Vector3.UnitY, Spread = 65f, SpeedMin = 3f, SpeedMax = 9f,
            Gravity = 1f, LifetimeMin = 0.15f, LifetimeMax = 0.35f, SizeMin = 0.06f, SizeMax = 0.11f, SizeOverLife = ParticleCurve.Linear(1f, 0.3f),
            ColorA = Flash, ColorB = Fire, EndTint = Ember,
        },
        new ParticleEmitter
        {
            Name = "Chips", Shape = ParticleShape.Cube, Count = 8, Direction = Vector3.UnitY, Spread = 55f, SpeedMin = 2f, SpeedMax = 5f,
            Gravity = 1.5f, LifetimeMin = 0.6f, LifetimeMax = 1.1f, SizeMin = 0.06f, SizeMax = 0.13f, ColorA = Chip, ColorB = Rubble,
            SpinMin = 180f, SpinMax = 720f, SizeOverLife = new ParticleCurve((0f, 1f), (0.8f, 1f), (1f, 0f)),
        },
        new ParticleEmitter
        {
            Name = "Dust", Count = 6, Direction = Vector3.UnitY, Spread = 70f, SpeedMin = 0.4f, SpeedMax = 1.5f, Drag = 1.2f,
            LifetimeMin = 0.6f, LifetimeMax = 1f, SizeMin = 0.25f, SizeMax = 0.4f, SizeOverLife = ParticleCurve.Linear(1f, 3f),
            ColorA = Dust, ColorB = DustDark, AlphaOverLife = ParticleCurve.Linear(0.9f, 0f), SpinMax = 60f,
        });

    /// <summary>
    /// A large blast for bullets bursting in a monster, sized to read from the rooftop at a hundred units
    /// and more: a fireball, hot sparks, flying cubes and rolling smoke.
    /// </summary>
    public static Template Blast { get; } = ParticleEffect.CreateTemplate("Blast",
        new ParticleEmitter
        {
            Name = "Flash", Blend = ParticleBlend.Additive, Count = 3, Radius = 0.5f, SpeedMin = 0f, SpeedMax = 1f,
            LifetimeMin = 0.12f, LifetimeMax = 0.2f, SizeMin = 9f, SizeMax = 12f, SizeOverLife = ParticleCurve.Linear(0.6f, 1.2f),
            ColorA = Flash with { A = 0.8f }, ColorB = Fire with { A = 0.6f }, AlphaOverLife = ParticleCurve.Linear(1f, 0f),
        },
        new ParticleEmitter
        {
            Name = "Fireball", Count = 22, Radius = 1.5f, SpeedMin = 4f, SpeedMax = 13f, Drag = 3f, Gravity = -0.15f,
            LifetimeMin = 0.6f, LifetimeMax = 1.1f, SizeMin = 3.5f, SizeMax = 6f,
            SizeOverLife = new ParticleCurve((0f, 0.85f), (0.3f, 1.15f), (1f, 0.7f)), ColorA = Color.FromBytes(255, 222, 90), ColorB = Color.FromBytes(255, 150, 40),
            EndTint = Color.FromBytes(150, 50, 30), AlphaOverLife = new ParticleCurve((0f, 1f), (0.65f, 1f), (1f, 0f)), SpinMax = 120f,
        },
        new ParticleEmitter
        {
            Name = "Sparks", Blend = ParticleBlend.Additive, Count = 26, SpeedMin = 15f, SpeedMax = 32f, Drag = 1.2f, Gravity = 1f,
            LifetimeMin = 0.25f, LifetimeMax = 0.6f, SizeMin = 0.5f, SizeMax = 0.8f, SizeOverLife = ParticleCurve.Linear(1f, 0.2f),
            ColorA = Color.FromBytes(255, 210, 90), ColorB = Ember,
        },
        new ParticleEmitter
        {
            Name = "Debris", Shape = ParticleShape.Cube, Count = 24, Radius = 1f, SpeedMin = 8f, SpeedMax = 18f, Gravity = 1.4f,
            LifetimeMin = 1f, LifetimeMax = 1.8f, SizeMin = 0.7f, SizeMax = 1.4f, SpinMin = 90f, SpinMax = 540f,
            ColorA = Color.FromBytes(120, 80, 150), ColorB = Color.FromBytes(220, 100, 80), SizeOverLife = new ParticleCurve((0f, 1f), (0.85f, 1f), (1f, 0f)),
        },
        new ParticleEmitter
        {
            Name = "Smoke", Count = 12, Delay = 0.15f, Radius = 2f, SpeedMin = 1.5f, SpeedMax = 5f, Drag = 1.2f, Gravity = -0.08f,
            LifetimeMin = 1.4f, LifetimeMax = 2.4f, SizeMin = 5f, SizeMax = 8f, SizeOverLife = ParticleCurve.Linear(1f, 2f),
            ColorA = Smoke, ColorB = Color.FromBytes(110, 104, 100, 200), AlphaOverLife = new ParticleCurve((0f, 0f), (0.2f, 0.75f), (1f, 0f)),
            SpinMax = 30f,
        });

    /// <summary>The cloud of a collapsing building: billowing dust low to the ground and bouncing rubble.</summary>
    public static Template DustCloud { get; } = ParticleEffect.CreateTemplate("DustCloud",
        new ParticleEmitter
        {
            Name = "Dust", Count = 40, Rate = 30f, Duration = 1.5f, Radius = 6f, Direction = Vector3.UnitY, Spread = 85f,
            SpeedMin = 1f, SpeedMax = 4f, Drag = 0.7f, Gravity = -0.02f, LifetimeMin = 2.5f, LifetimeMax = 4f,
            SizeMin = 4f, SizeMax = 8f, SizeOverLife = ParticleCurve.Linear(1f, 1.8f), ColorA = Dust, ColorB = DustDark,
            AlphaOverLife = new ParticleCurve((0f, 0f), (0.15f, 0.9f), (1f, 0f)), SpinMax = 20f,
        },
        new ParticleEmitter
        {
            Name = "Rubble", Shape = ParticleShape.Cube, Count = 40, Radius = 4f, Direction = Vector3.UnitY, Spread = 70f,
            SpeedMin = 3f, SpeedMax = 10f, Gravity = 1f, FloorHeight = 0.1f, Bounce = 0.35f, LifetimeMin = 2f, LifetimeMax = 3f,
            SizeMin = 0.4f, SizeMax = 1f, SpinMin = 60f, SpinMax = 360f, ColorA = Rubble, ColorB = Chip,
            SizeOverLife = new ParticleCurve((0f, 1f), (0.85f, 1f), (1f, 0f)),
        });

    /// <summary>A floating damage number: a chunky outlined label with the <see cref="BulletText"/> behaviour.</summary>
    public static Template BulletTextTemplate { get; } = new("BulletText", () =>
    {
        var obj = new SceneObject("BulletText");
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(220f, 80f);
        var label = obj.AddComponent<Label>();
        label.Font = FontFace.Display;
        label.FontSize = 48f;
        label.Color = DamageYellow;
        label.OutlineColor = UiKit.Ink;
        label.OutlineWidth = 4f;
        label.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        label.ShadowOffset = new Vector2(0f, -4f);
        obj.AddComponent<BulletText>().textMesh = label;
        return obj;
    });

    /// <summary>
    /// Wires the rig into the game scene: listener and brain on <paramref name="mainCamera"/>, the "FPS"
    /// virtual camera under <paramref name="player"/>, the camera manager and the object pooler.
    /// </summary>
    public static void Build(SceneObject player, SceneObject mainCamera)
    {
        mainCamera.AddComponent<AudioListener>();
        var brain = mainCamera.AddComponent<VirtualCameraBrain>();
        brain.DefaultBlendTime = 0.5f;

        var fps = new SceneObject(CameraManager.FpsCameraName, player.Transform);
        var vcam = fps.AddComponent<VirtualCamera>();
        vcam.Lens.FieldOfView = Options.GameOptions.Of(player.World).FieldOfView;
        var noise = fps.AddComponent<VirtualCameraNoise>();
        noise.AmplitudeGain = 0f;

        var manager = new SceneObject("CameraManager").AddComponent<CameraManager>();
        manager.cameras.Add(new CameraManager.Cameras { name = CameraManager.FpsCameraName, camera = vcam });
        manager.brain = brain;
        manager.player = player.GetComponent<Player.Player>();

        var pooler = new SceneObject("ObjectPooler").AddComponent<ObjectPooler>();
        pooler.poolList.Add(new ObjectPooler.Pool(MuzzleFlash, 3) { tag = MuzzleFlashTag });
        pooler.poolList.Add(new ObjectPooler.Pool(BulletImpact, 8) { tag = BulletImpactTag });
    }

    /// <summary>
    /// A developer burst of hit feedback: a blast on the monster (or ahead of the view) with dust at its
    /// feet, the hit sound, a shake and about ten damage numbers around the blast's screen point, some critical.
    /// </summary>
    public static void ShowHitFeedback(float damage = 20f, float criticalChance = 0.15f)
    {
        var camera = Camera.Main;
        if (camera is null) return;
        var world = camera.World;
        var point = camera.Transform.Position + camera.Transform.Forward * 40f;
        Vector3? ground = null;
        if (LevelManager.Instance?.currentLevel?.enemyRoot is { } enemy)
        {
            var candidate = enemy.Position + new Vector3(0f, 10f, 0f);
            var s = camera.WorldToScreenPoint(candidate);
            if (s.Z > 0f && s.X > 0f && s.Y > 0f && s.X < world.ScreenWidth && s.Y < world.ScreenHeight)
            {
                point = candidate;
                ground = enemy.Position;
            }
        }

        var blast = world.Instantiate(Blast, point, Quaternion.Identity);
        world.Destroy(blast, 3f);
        // The stomp below the hit raises dust, as a falling building would.
        if (ground is { } feet) world.Destroy(world.Instantiate(DustCloud, feet, Quaternion.Identity), 5f);
        AudioManager.Instance?.Play(SoundBank.Shared.BulletHit, camera.Transform, 0f, 0.5f);
        AudioManager.Instance?.Play(SoundBank.Shared.Blast, blast.Transform, 0f, 1f);
        CameraManager.Instance?.ShakePosition(0.25f, 0.75f);

        var panel = UIManager.Instance?.gamePanel;
        if (panel is null) return;
        var rng = world.Random;
        int count = 10 + rng.Range(0, 3);
        for (int i = 0; i < count; i++)
        {
            var screen = camera.WorldToScreenPoint(point) + new Vector3(DamageNumberLayout.Offset(i, rng), 0f);
            var text = world.Instantiate(BulletTextTemplate, screen, Quaternion.Identity, panel.Transform).GetComponent<BulletText>();
            float m = rng.Range(0.8f, 1.25f);
            bool critical = rng.Value <= criticalChance;
            float amount = critical ? damage * 2f * m : damage * m;
            text?.SetText("+" + amount.ToString("0", CultureInfo.InvariantCulture), critical ? CriticalRed : DamageYellow);
        }
    }
}
