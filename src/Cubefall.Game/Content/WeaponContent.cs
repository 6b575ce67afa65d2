/*
 * Assembles the first-person weapons, their bullets, their animation and the monster's health bar
 * in code. Build is the entry point for the weapons: it makes a holder under the main camera, has
 * BuildWeapon turn each catalogue entry into an inactive model with stats, and puts the attack and
 * aim components on the view object. RifleModel makes the meshes and AddStateMachine the clips;
 * the two are linked only by object names, the bone constants. Bullets are described by templates
 * that hold a builder function, and BuildHealthBar stands apart from the rest.
 */
using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;
using Cubefall.Game.Player;

namespace Cubefall.Game.Content;

/// <summary>
/// The player's rig: the first-person rifles held in the lower right of the view (a box-built model per weapon
/// with idle, zoom and reload clips), their bullets, the aim camera and attack controller, and the monster's
/// health bar on the in-game screen.
/// </summary>
public static class WeaponContent
{
    /// <summary>
    /// Used both to name the scene object and to address it in the clips, as is MagazineBone. A
    /// model part named otherwise would not be reached by the animation keys.
    /// </summary>
    public const string RifleBone = "Rifle";
    public const string MagazineBone = "Magazine";
    /// <summary>Where the rifle rests in the camera's frame: lower right, far enough past the near plane.</summary>
    public static readonly Vector3 RestPosition = new(0.34f, -0.30f, 0.80f);
    /// <summary>Raised to the eye, so the scope lines up with the screen centre as the overlay fades in.</summary>
    public static readonly Vector3 AimPosition = new(0f, -0.16f, 0.62f);
    /// <summary>
    /// Relative to the rifle object, not the camera, so the magazine follows the rifle and its keys
    /// describe only its own movement.
    /// </summary>
    public static readonly Vector3 MagazineRest = new(0f, -0.1f, 0.02f);
    public const float ZoomInLength = 0.3f;
    public const float ZoomOutLength = 0.35f;
    /// <summary>
    /// The last keys of the reload clip sit at this time, but those before it are fixed numbers up
    /// to 1.3 seconds, so it has to stay above 1.3 unless they move too.
    /// </summary>
    public const float ReloadLength = 1.6f;

    private static readonly Color DarkMetal = WeaponPalette.DarkMetal;
    private static readonly Color Metal = WeaponPalette.Metal;

    /// <summary>A rifle bullet: a small bright slug with the blast, the hit sound and damage numbers.</summary>
    public static Template SniperBulletTemplate { get; } = new("SniperBullet", () => BuildBullet<SniperBullet>("SniperBullet", 0.05f));

    /// <summary>
    /// Uses the same slug shape as the rifle bullet at 0.12 instead of 0.05, so it is 2.4 times as
    /// large in every direction.
    /// </summary>
    public static Template GrenadeTemplate { get; } = new("GranedeBullet", () => BuildBullet<GranedeBullet>("GranedeBullet", 0.12f));

    /// <summary>The final blast dropped into a dying monster: wide and strong.</summary>
    public static Template ExplodeBulletTemplate { get; } = new("ExplodeBullet", () =>
    {
        // Size 0 means no mesh and no renderer, so only the blast is seen. The component lookup
        // below cannot miss, because BuildBullet has just added it.
        var o = BuildBullet<ExplodeBullet>("ExplodeBullet", 0f);
        var b = o.GetComponent<ExplodeBullet>()!;
        b.collisionRadius = 3f;
        b.expRadius = 6f;
        b.expForce = 25f;
        b.damage = 50f;
        return o;
    });

    /// <summary>
    /// Sets up what the bullet types share: target layers, effects, damage text and hit sound.
    /// Damage for a fired bullet is not set here; the weapon carries its own stats from its
    /// definition.
    /// </summary>
    private static SceneObject BuildBullet<T>(string name, float size) where T : Bullet, new()
    {
        var o = new SceneObject(name);
        if (size > 0f)
        {
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = SlugMesh(size);
            // The material stays white because the slug's tint is already in the colour given to
            // its mesh.
            r.Material = new Material { Color = Color.White, Emission = Color.FromBytes(255, 200, 90), Unlit = true };
        }
        var b = o.AddComponent<T>();
        b.targetLayers = GameLayers.BulletLayers;
        b.bulletExplosionFX = EffectsContent.Blast;
        b.bulletTextPref = EffectsContent.BulletTextTemplate;
        b.bulletHitClip = SoundBank.Shared.BulletHit;
        // Only the rifle bullet type has this extra effect, so the generic builder tests for it at
        // run time.
        if (b is SniperBullet rifle) rifle.impactFX = EffectsContent.BulletImpact;
        return o;
    }

    /// <summary>
    /// Meshes by slug size, shared between bullets so that a shot does not build a new one. Static
    /// fields initialise in textual order, so this is still null while the templates above are
    /// created; their builders must therefore run later, which passing them as functions allows.
    /// </summary>
    private static readonly Dictionary<float, Mesh> Slugs = new();

    private static Mesh SlugMesh(float size)
    {
        // Lookup and insertion happen under one lock, so two threads asking for the same new size
        // end up with one mesh and cannot corrupt the dictionary.
        lock (Slugs)
        {
            if (Slugs.TryGetValue(size, out var m)) return m;
            // Four times as long in Z as it is wide, the axis the barrel also points along: size
            // 0.05 gives a length of 0.2.
            m = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(size, size, size * 4f), Color.FromBytes(255, 226, 150)).ToMesh("slug");
            Slugs[size] = m;
            return m;
        }
    }

    /// <summary>
    /// Builds the holder of every weapon under <paramref name="mainCamera"/> (all hidden until one is selected),
    /// and the aim camera and attack controller on <paramref name="view"/>, the object the rendering camera follows.
    /// </summary>
    public static WeaponHolder Build(SceneObject view, SceneObject mainCamera)
    {
        // Parented to the main camera, so the weapons keep their place in the view as the camera
        // moves and turns.
        var holderObject = new SceneObject("Weapons", mainCamera.Transform);
        var holder = holderObject.AddComponent<WeaponHolder>();
        var infos = WeaponArt.All();
        var all = WeaponCatalog.All;
        // One index serves both lists, because WeaponArt.All produces its pictures from the
        // catalogue in the catalogue's order. Sorting or filtering only one of them would give
        // weapons the wrong pictures.
        for (int i = 0; i < all.Count; i++)
        {
            var weapon = BuildWeapon(all[i], holderObject.Transform);
            weapon.weaponInfo = infos[i];
            holder.weapons.Add(weapon);
        }

        // The holder already contains its weapons when the attack controller receives it.
        var attack = view.AddComponent<PlayerAttack>();
        attack.weaponHolder = holder;
        view.AddComponent<FPSCamera>();
        return holder;
    }

    private static ProjectileWeapon BuildWeapon(WeaponDefinition spec, Transform parent)
    {
        var root = new SceneObject(spec.ModelName, parent);
        // Switched off before any child or component is added, so a half-configured weapon is
        // never active.
        root.SetActive(false);
        // The clips move this child and leave the root still. The root carries the weapon
        // component and the state machine, and its position stays free of animation.
        var rifle = new SceneObject(RifleBone, root.Transform);
        rifle.Transform.LocalPosition = RestPosition;
        var muzzle = RifleModel(rifle, spec);
        // One flag picks both the component here and the bullet template below, so a launcher
        // cannot end up with rifle bullets.
        bool launcher = spec.Kind == WeaponKind.Launcher;
        ProjectileWeapon weapon = launcher ? root.AddComponent<GranedeLauncher>() : root.AddComponent<Sniper>();
        weapon.nuzzlePos = muzzle;
        weapon.nuzzleFx = EffectsContent.MuzzleFlash;
        weapon.bulletTemplate = launcher ? GrenadeTemplate : SniperBulletTemplate;
        weapon.scopeSprite = ScopeArt.Sight();
        weapon.damage = spec.Damage;
        weapon.speed = spec.Speed;
        weapon.expRadius = spec.ExpRadius;
        weapon.expForce = spec.ExpForce;
        weapon.Type = spec.Type;
        weapon.maxBulletCount = spec.Magazine;
        // The weapon starts with a full magazine: both the limit and the current count come from
        // the same number.
        weapon.bulletCount = spec.Magazine;
        weapon.timeBetweenAttack = spec.Cooldown;
        weapon.shotClip = SoundBank.Shared.RifleShot;
        weapon.reloadClip = SoundBank.Shared.Reload;
        // Goes on the root, above the rifle and magazine objects that the clips address by name.
        AddStateMachine(root);
        return weapon;
    }

    /// <summary>Stock, body, scope tube, barrel and magazine, each its own object so clips can move them; returns the muzzle.</summary>
    private static Transform RifleModel(SceneObject rifle, WeaponDefinition spec)
    {
        // Only the barrel, its end piece and the muzzle point depend on this length; stock, body,
        // scope and magazine are the same for each weapon apart from the furniture colour.
        float barrel = spec.BarrelLength;
        Part(rifle, "Stock", new MeshBuilder()
            .AddBox(new Vector3(0f, -0.02f, -0.20f), new Vector3(0.07f, 0.11f, 0.26f), spec.Furniture)
            .AddBox(new Vector3(0f, -0.07f, -0.33f), new Vector3(0.075f, 0.16f, 0.05f), DarkMetal), Vector3.Zero);
        Part(rifle, "Body", new MeshBuilder()
            .AddBox(new Vector3(0f, 0f, 0.05f), new Vector3(0.08f, 0.09f, 0.34f), DarkMetal)
            .AddBox(new Vector3(0f, -0.03f, 0.30f), new Vector3(0.075f, 0.07f, 0.22f), spec.Furniture)
            .AddBox(new Vector3(0.045f, 0.02f, 0.0f), new Vector3(0.03f, 0.02f, 0.03f), Metal)
            .AddBox(new Vector3(0f, -0.08f, -0.04f), new Vector3(0.03f, 0.06f, 0.05f), DarkMetal), Vector3.Zero);
        var scope = new MeshBuilder();
        Tube(scope, new Vector3(0f, 0.085f, -0.08f), 0.032f, 0.032f, 0.30f, DarkMetal);
        // Starts at 0.20 while the tube before it runs from -0.08 to 0.22, so the two overlap and
        // leave no gap. It widens from 0.032 to 0.045 towards the front.
        Tube(scope, new Vector3(0f, 0.085f, 0.20f), 0.032f, 0.045f, 0.07f, DarkMetal);
        scope.AddBox(new Vector3(0f, 0.055f, 0.06f), new Vector3(0.02f, 0.03f, 0.12f), Metal);
        Part(rifle, "ScopeTube", scope, Vector3.Zero);
        var tube = new MeshBuilder();
        Tube(tube, new Vector3(0f, 0.01f, 0.40f), 0.016f, 0.014f, barrel, Metal);
        Tube(tube, new Vector3(0f, 0.01f, 0.40f + barrel), 0.024f, 0.024f, 0.06f, DarkMetal);
        Part(rifle, "Barrel", tube, Vector3.Zero);
        // The box is centred on its own origin and the offset goes to the object's position,
        // unlike the other parts, because the clips overwrite that position with keys based on
        // MagazineRest.
        Part(rifle, MagazineBone, new MeshBuilder()
            .AddBox(Vector3.Zero, new Vector3(0.05f, 0.1f, 0.08f), DarkMetal), MagazineRest);
        var muzzle = new SceneObject("Muzzle", rifle.Transform);
        // The front face of the barrel's end piece: it starts at 0.40 + barrel and is 0.06 long,
        // so a barrel of 0.55 puts the muzzle at 1.01. Change these numbers together, or the flash
        // leaves the barrel tip.
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.01f, 0.46f + barrel);
        return muzzle.Transform;
    }

    /// <summary>
    /// Makes one named child with its own mesh. Fixed parts carry their offsets inside the mesh and
    /// pass a zero position.
    /// </summary>
    private static void Part(SceneObject rifle, string name, MeshBuilder mesh, Vector3 position)
    {
        var o = new SceneObject(name, rifle.Transform);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh.ToMesh(name);
        r.Material = new Material { Color = Color.White };
    }

    /// <summary>A cylinder lying along +Z from <paramref name="start"/> (the builder's cylinders stand on Y).</summary>
    private static void Tube(MeshBuilder b, Vector3 start, float r0, float r1, float length, Color color)
    {
        // Vectors multiply from the left here, so the quarter turn about X comes first and takes
        // +Y to +Z, then the move to start follows. In the opposite order the start point would be
        // turned as well.
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(start);
        b.AddCylinder(Vector3.Zero, r0, r1, length, 12, color);
        // The transform stays on the builder, so without this reset the scope's mounting box,
        // added after its tubes, would be rotated and shifted too.
        b.Transform = Matrix4x4.Identity;
    }

    /// <summary>Idle, zoom-in, zoomed, zoom-out and reload states; the zoom clips call the weapon's scope hook.</summary>
    public static AnimatorStateMachine AddStateMachine(SceneObject weapon)
    {
        var machine = weapon.AddComponent<AnimatorStateMachine>();
        // Trigger names are plain strings, so they must match the WhenTriggered calls below and
        // whatever code fires them.
        machine.AddParameter("ZoomIn", AnimatorParameterType.Trigger);
        machine.AddParameter("ZoomOut", AnimatorParameterType.Trigger);
        machine.AddParameter("Reload", AnimatorParameterType.Trigger);

        var idle = machine.AddState("Idle", IdleClip());
        var zoomIn = machine.AddState("ZoomIn", ZoomInClip());
        // Fires at 0.24 of the 0.3 seconds, with the rifle almost at the eye, so the scope view
        // takes over just before the movement ends.
        zoomIn.AddEvent(ZoomInLength * 0.8f, "Scope", 1f);
        var zoomed = machine.AddState("Zoomed", ZoomedClip());
        var zoomOut = machine.AddState("ZoomOut", ZoomOutClip());
        // Fires at the very start, so the scope view is switched off before the rifle begins its
        // way back and the kick can be seen.
        zoomOut.AddEvent(0f, "Scope", 0f);
        var reload = machine.AddState("Reload", ReloadClip());
        machine.DefaultState = idle;

        // These three start from any state, so a zoom-out need not wait for the zoom-in to finish.
        // The short blend hides the jump from whatever pose was showing.
        machine.AddAnyStateTransition(zoomIn).WhenTriggered("ZoomIn").Over(0.05f);
        machine.AddAnyStateTransition(zoomOut).WhenTriggered("ZoomOut").Over(0.05f);
        machine.AddAnyStateTransition(reload).WhenTriggered("Reload").Over(0.1f);
        // No blend is needed, since the zoom-in ends in exactly the pose that Zoomed holds. An
        // exit time of 1 means the clip has played through once.
        zoomIn.AddTransition(zoomed).AfterExitTime(1f).Over(0f);
        zoomOut.AddTransition(idle).AfterExitTime(1f).Over(0.1f);
        reload.AddTransition(idle).AfterExitTime(1f).Over(0.15f);
        return machine;
    }

    private static AnimationClip IdleClip()
    {
        // The only clip besides Zoomed that is not marked loop: false. Its last keys at 2.4
        // seconds repeat the first, so the gentle sway starts over without a jump.
        var c = new AnimationClip("Idle", 2.4f);
        // The magazine is keyed here although it does not move, as in the zoom clips, so a reload
        // that is cut short does not leave it hanging below the rifle.
        c.AddPositionKey(RifleBone, 0f, RestPosition)
            .AddPositionKey(RifleBone, 1.2f, RestPosition + new Vector3(0f, -0.008f, 0f))
            .AddPositionKey(RifleBone, 2.4f, RestPosition)
            .AddRotationKey(RifleBone, 0f, Vector3.Zero)
            .AddRotationKey(RifleBone, 1.2f, new Vector3(0.6f, 0f, 0.4f))
            .AddRotationKey(RifleBone, 2.4f, Vector3.Zero)
            .AddPositionKey(MagazineBone, 0f, MagazineRest);
        return c;
    }

    private static AnimationClip ZoomInClip()
    {
        var c = new AnimationClip("ZoomIn", ZoomInLength, loop: false);
        // Runs from the idle position to the aiming position. The tilt peaks halfway, at 0.15
        // seconds, and is back to zero at the end so the scope arrives level.
        c.AddPositionKey(RifleBone, 0f, RestPosition)
            .AddPositionKey(RifleBone, ZoomInLength, AimPosition)
            .AddRotationKey(RifleBone, 0f, Vector3.Zero)
            .AddRotationKey(RifleBone, ZoomInLength * 0.5f, new Vector3(-3f, -4f, 6f))
            .AddRotationKey(RifleBone, ZoomInLength, Vector3.Zero)
            .AddPositionKey(MagazineBone, 0f, MagazineRest);
        return c;
    }

    private static AnimationClip ZoomedClip()
    {
        // A single key per track holds the aiming pose still, so the clip's length of one second
        // does not affect what is seen.
        var c = new AnimationClip("Zoomed", 1f);
        c.AddPositionKey(RifleBone, 0f, AimPosition)
            .AddRotationKey(RifleBone, 0f, Vector3.Zero)
            .AddPositionKey(MagazineBone, 0f, MagazineRest);
        return c;
    }

    private static AnimationClip ZoomOutClip()
    {
        var c = new AnimationClip("ZoomOut", ZoomOutLength, loop: false);
        // The shot's kick: back and up first, then down to the rest pose.
        c.AddPositionKey(RifleBone, 0f, AimPosition)
            .AddPositionKey(RifleBone, 0.08f, AimPosition + new Vector3(0f, 0.02f, -0.08f))
            .AddPositionKey(RifleBone, ZoomOutLength, RestPosition)
            .AddRotationKey(RifleBone, 0f, Vector3.Zero)
            .AddRotationKey(RifleBone, 0.08f, new Vector3(-9f, 0f, 0f))
            .AddRotationKey(RifleBone, ZoomOutLength, Vector3.Zero)
            .AddPositionKey(MagazineBone, 0f, MagazineRest);
        return c;
    }

    private static AnimationClip ReloadClip()
    {
        var c = new AnimationClip("Reload", ReloadLength, loop: false);
        // Slightly left, down and back from rest, which comes to (0.28, -0.38, 0.75).
        var low = RestPosition + new Vector3(-0.06f, -0.08f, -0.05f);
        // Equal keys at 0.3 and 1.3 hold the rifle low and tilted for a second. The magazine moves
        // from 0.4 to 1.15, inside that hold; keep it there when changing times, or the magazine
        // would move while the rifle is still swinging.
        c.AddPositionKey(RifleBone, 0f, RestPosition)
            .AddPositionKey(RifleBone, 0.3f, low)
            .AddPositionKey(RifleBone, 1.3f, low)
            .AddPositionKey(RifleBone, ReloadLength, RestPosition)
            .AddRotationKey(RifleBone, 0f, Vector3.Zero)
            .AddRotationKey(RifleBone, 0.3f, new Vector3(12f, -10f, -28f))
            .AddRotationKey(RifleBone, 1.3f, new Vector3(12f, -10f, -28f))
            .AddRotationKey(RifleBone, ReloadLength, Vector3.Zero)
            // The magazine drops out, then a fresh one is pushed home.
            .AddPositionKey(MagazineBone, 0f, MagazineRest)
            .AddPositionKey(MagazineBone, 0.4f, MagazineRest)
            .AddPositionKey(MagazineBone, 0.7f, MagazineRest + new Vector3(0f, -0.25f, 0f))
            .AddPositionKey(MagazineBone, 0.9f, MagazineRest + new Vector3(0f, -0.25f, 0f))
            .AddPositionKey(MagazineBone, 1.15f, MagazineRest)
            .AddPositionKey(MagazineBone, ReloadLength, MagazineRest);
        return c;
    }

    /// <summary>The monster's health bar at the top of the in-game screen, green at full health, red when nearly gone.</summary>
    public static MonsterHealthBar BuildHealthBar(Transform gamePanel)
    {
        // Anchored to the middle of the panel's top edge and placed 56 below it.
        var slider = UiKit.Bar("Monster Health", gamePanel, new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(520f, 38f), UiKit.GreenTop, UiKit.GreenBottom);
        slider.Value = 1f;
        // Bar has already assigned FillRect and put an Image on the same object, so the lookup
        // finds the coloured part, which the health bar needs in order to recolour it.
        var fill = slider.FillRect!.SceneObject.GetComponent<Image>();
        var caption = UiKit.Text("Caption", slider.Transform, "MONSTER", 26f, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(520f, 38f), FontFace.Display);
        // The caption covers the whole bar, so it must not take pointer events from what lies
        // beneath.
        caption.RaycastTarget = false;
        var bar = slider.SceneObject.AddComponent<MonsterHealthBar>();
        bar.slider = slider;
        bar.fill = fill;
        // Stops run from empty to full: red at 0, gold at half and green at 1. The last equals the
        // top colour Bar gave the fill, so a full bar looks the same before and after the first
        // recolouring.
        bar.gradient = new Gradient((0f, UiKit.RedTop), (0.5f, UiKit.Gold), (1f, UiKit.GreenTop));
        return bar;
    }
}
