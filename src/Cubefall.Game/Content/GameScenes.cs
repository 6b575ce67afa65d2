/*
 * Builds the object trees of the game's scenes in code and hands the world one factory per scene
 * name. The two loading scenes share one generic builder and differ in caption, subtitle and
 * controller type. The game scene is assembled in a fixed order: managers, then player, camera and
 * weapons, then the UI panels, then features that take the finished `UIManager` or look up objects
 * already in the world. Panel builders return their component so that `BuildGame` can store it on
 * the `UIManager`, which is how later steps reach the panels.
 */
using System.Globalization;
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.DamageMap;
using Cubefall.Game.Enemy;
using Cubefall.Game.Options;
using Cubefall.Game.Player;
using Cubefall.Game.Screens;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Content;

/// <summary>Registers the three scenes of the game with a world: start-up loading, "Pass" and "Game".</summary>
public static class GameScenes
{
    /// <summary>
    /// Stores lambdas only, so nothing is built here; each scene's objects come into being when its
    /// factory runs. The game factory captures `catalog`, so each build of that scene uses the same
    /// catalogue object.
    /// </summary>
    public static void Register(World world, LevelCatalog catalog)
    {
        world.RegisterScene(SceneNames.Startup, () => BuildLoadingScreen<LoadingManager>("LOADING", "Giant monsters. Tiny cubes. One rifle."));
        world.RegisterScene(SceneNames.Pass, () =>
        {
            // Read inside the factory, so the caption follows the saved level at the time the
            // scene is built, not at registration. A missing "level" key gives 1, hence "LEVEL 1";
            // a stored 7 gives "LEVEL 7".
            int level = World.Current.Settings.GetInt("level", 1);
            BuildLoadingScreen<PassScreenController>("GET READY!", "LEVEL " + level.ToString(CultureInfo.InvariantCulture));
        });
        world.RegisterScene(SceneNames.Game, () => BuildGame(catalog));
    }

    /// <summary>
    /// The constraint to `TimedLoadingScreen` is what lets this method set `loadingSlider` without
    /// knowing the concrete controller. `T` alone decides which controller runs on the finished
    /// screen.
    /// </summary>
    private static void BuildLoadingScreen<T>(string caption, string subtitle) where T : TimedLoadingScreen, new()
    {
        var canvas = UiKit.Canvas("Canvas");
        var bg = UiKit.Overlay("Background", canvas.Transform, Color.FromBytes(72, 150, 240));
        bg.GradientBottom = Color.FromBytes(30, 60, 150);
        Logo(canvas.Transform, new Vector2(0f, 90f));
        UiKit.Text("Subtitle", canvas.Transform, subtitle, 34f, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(900f, 60f), FontFace.Bold);
        var slider = UiKit.Bar("Loading Bar", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -140f), new Vector2(640f, 44f), UiKit.Gold, UiKit.OrangeBottom);
        UiKit.Text("Caption", canvas.Transform, caption, 30f, new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), new Vector2(600f, 50f), FontFace.Display);
        // The controller goes on after the bar exists, so its slider can be assigned straight
        // after it is added.
        var screen = canvas.AddComponent<T>();
        screen.loadingSlider = slider;
    }

    /// <summary>The game's name over a row of tumbling coloured cubes.</summary>
    private static void Logo(Transform parent, Vector2 position)
    {
        var colors = new[] { UiKit.RedTop, UiKit.OrangeTop, UiKit.Gold, UiKit.GreenTop, UiKit.BlueTop };
        for (int i = 0; i < colors.Length; i++)
        {
            // `i - 2` centres the five cubes on the title: x offsets run -140, -70, 0, 70, 140,
            // all 110 above `position`. The 2 is the middle index of five colours, so changing the
            // number of colours means changing it here and in the rotation below.
            var cube = UiKit.Panel($"Cube {i + 1}", parent, new Vector2(0.5f, 0.5f), position + new Vector2((i - 2) * 70f, 110f), new Vector2(46f, 46f), colors[i], colors[i] * 0.8f, radius: 8f);
            // The same centred index fans the cubes out, with z angles of -18, -9, 0, 9 and 18,
            // leaving the middle one upright.
            cube.Transform.LocalRotation = MathUtil.Euler(0, 0, (i - 2) * 9f);
        }
        UiKit.Text("Title", parent, "CUBEFALL", 128f, new Vector2(0.5f, 0.5f), position, new Vector2(1000f, 150f), FontFace.Display, UiKit.Gold);
    }

    /// <summary>
    /// Order matters throughout. Objects are looked up by name, by type or through `ui` soon after
    /// they are made, so moving a step up can leave it with a null reference.
    /// </summary>
    private static void BuildGame(LevelCatalog catalog)
    {
        var sun = new SceneObject("Directional Light");
        sun.Transform.Rotation = MathUtil.Euler(50f, -35f, 0f);
        sun.AddComponent<Light>().Intensity = 1.05f;

        new SceneObject("GameManager").AddComponent<GameManager>();
        // Monsters built by the level manager read both services while they are created.
        new SceneObject("BulletManager").AddComponent<BulletManager>().explodeBulletPref = WeaponContent.ExplodeBulletTemplate;
        new SceneObject("VoxelToJson").AddComponent<VoxelToJson>();
        var levels = new SceneObject("LevelManager").AddComponent<LevelManager>();
        // Shares the catalogue's own template collection with the level manager through a plain
        // assignment.
        levels.levels = catalog.Templates;
        new SceneObject("WeatherManager").AddComponent<WeatherManager>();
        new SceneObject("BuildingManager").AddComponent<City.BuildingManager>();
        // Placed, not made on demand: an on-demand registry would outlive the level and keep its dead monsters.
        new SceneObject("EnemyManager").AddComponent<Enemy.EnemyManager>();

        var player = new SceneObject("Player");
        // Must come before `EffectsContent.Build`, which fetches this component from the player
        // object to give it to the camera manager.
        player.AddComponent<Player.Player>();
        var cam = new SceneObject("Main Camera", player.Transform);
        // The same option also sets the lens of the "FPS" virtual camera in
        // `EffectsContent.Build`, so both cameras start with an equal field of view.
        cam.AddComponent<Camera>().FieldOfView = GameOptions.Of(World.Current).FieldOfView;
        EffectsContent.Build(player, cam);
        // The `!` relies on the call above, which creates the child named `FpsCameraName` under
        // the player. Weapons are built on that child, not on the main camera, though they receive
        // both.
        var weapons = WeaponContent.Build(player.Transform.Find(CameraManager.FpsCameraName)!.SceneObject, cam);

        var canvas = UiKit.Canvas("Canvas");
        new SceneObject("DamageMapRecorder").AddComponent<DamageMapRecorder>();
        var ui = new SceneObject("UIManager").AddComponent<UIManager>();
        ui.menuPanel = BuildMenu(canvas.Transform);
        ui.upgradeButtonPanel = EconomyContent.BuildEconomy(canvas.Transform);
        // Takes `ui` as well as the canvas because it also fills in `bulletPanel` and
        // `reactionController`. It has to run before the later steps that dereference
        // `ui.gamePanel`.
        ui.gamePanel = BuildGamePanel(canvas.Transform, ui);
        ui.failPanel = BuildFailPanel(canvas.Transform);
        ui.succesPanel = SuccessContent.BuildPanel(canvas.Transform);
        SuccessContent.BuildWeaponManager(weapons);
        var reload = ReloadContent.Build(ui);
        ScopeContent.Build(ui);
        WeaponContent.BuildHealthBar(ui.gamePanel!.Transform);
        CivilianContent.Build(ui.gamePanel.Transform);
        TutorialContent.Build(ui, reload, player.Transform.Find(CameraManager.FpsCameraName)!.SceneObject.GetComponent<PlayerAttack>());
        // Runs after the weapon, scope and tutorial steps because it searches the world for a
        // `Crosshair` and a `PlayerAttack`, and keeps whatever it finds at that moment.
        AddPressHint(ui.gamePanel!.Transform);
        ui.gamePanel!.SceneObject.AddComponent<HudScaler>();
        new SceneObject("MonsterPartColors").AddComponent<MonsterPartColors>();
        OptionsContent.Build();
        ReplayContent.Build();
        PhotoContent.Build();

        BuildDevPanel();
    }

    /// <summary>The label under the crosshair that says why a press did nothing.</summary>
    private static void AddPressHint(Transform gamePanel)
    {
        var label = UiKit.Text("Press Hint", gamePanel, "", 30f, new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(420f, 44f), FontFace.Display, UiKit.Gold);
        var hint = label.SceneObject.AddComponent<PressRefusedHint>();
        hint.label = label;
        // The lookup happens once. With no `Crosshair` in the world the field is set to null
        // instead of throwing.
        hint.crosshair = World.Current.FindFirstObjectByType<Crosshair>()?.crosshairImage;
        hint.attack = World.Current.FindFirstObjectByType<PlayerAttack>();
        var subtitle = UiKit.Text("Subtitle", gamePanel, "", 30f, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(700f, 44f), FontFace.Bold);
        subtitle.SceneObject.AddComponent<SubtitleLine>().label = subtitle;
    }

    /// <summary>
    /// `scale` multiplies size, corner radius and font size but not `position`. At 0.75 the pill is
    /// 195 by 48 with radius 24 and font size 30; the radius stays half the height, so the ends
    /// stay fully round.
    /// </summary>
    private static SceneObject LevelPill(Transform parent, Vector2 anchor, Vector2 position, float scale)
    {
        var pill = UiKit.Panel("LevelBar", parent, anchor, position, new Vector2(260f, 64f) * scale, UiKit.Pill, radius: 32f * scale, shadow: false);
        var label = UiKit.Text("Level Text", pill.Transform, "LEVEL 1", 40f * scale, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(260f, 64f) * scale, FontFace.Display);
        pill.SceneObject.AddComponent<LevelBar>().levelText = label;
        return pill.SceneObject;
    }

    private static MenuPanel BuildMenu(Transform canvas)
    {
        var menu = UiKit.Screen("MenuPanel", canvas);
        LevelPill(menu.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -60f), 1f);
        var play = UiKit.Button("PlayButton", menu.Transform, "PLAY", new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(340f, 120f), UiKit.GreenTop, UiKit.GreenBottom, 72f);
        play.SceneObject.AddComponent<PlayButton>();
        UiKit.Text("Hint", menu.Transform, "Hold to zoom in, release to fire", 28f, new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(800f, 44f), FontFace.Bold);
        EconomyContent.AddMoneyBar(menu.Transform);
        OptionsContent.AddMenuButtons(menu.Transform);
        return menu.AddComponent<MenuPanel>();
    }

    private static GamePanel BuildGamePanel(Transform canvas, UIManager ui)
    {
        var game = UiKit.Screen("GamePanel", canvas);
        LevelPill(game.Transform, new Vector2(0f, 1f), new Vector2(150f, -50f), 0.75f);
        EconomyContent.AddMoneyBar(game.Transform);
        ui.bulletPanel = EconomyContent.BuildBulletPanel(game.Transform);
        ui.reactionController = EconomyContent.BuildReactionController(game.Transform);
        // A red pin over the first monster, kept at its place on the body as the scope zooms.
        var marker = UiKit.Panel("EnemyMarker", game.Transform, Vector2.Zero, Vector2.Zero, new Vector2(30f, 30f), UiKit.RedTop, UiKit.RedBottom, 15f);
        marker.RaycastTarget = false;
        // Centred on the followed point, not hung from its corner.
        UiKit.Rect(marker.SceneObject).Pivot = new Vector2(0.5f, 0.5f);
        UiKit.Text("Mark", marker.Transform, "!", 24f, new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), new Vector2(30f, 30f), FontFace.Display);
        // The offset is handed to the follower rather than built into the panel's position, which
        // stays at zero.
        marker.SceneObject.AddComponent<FollowEnemy>().offset = new Vector3(0f, 130f, 0f);
        return game.AddComponent<GamePanel>();
    }

    private static FailPanel BuildFailPanel(Transform canvas)
    {
        var screen = UiKit.Screen("FailPanel", canvas);
        UiKit.Overlay("Dim", screen.Transform, new Color(0.05f, 0.04f, 0.1f, 0.55f));
        var card = UiKit.Panel("Card", screen.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(600f, 460f), UiKit.Card, UiKit.CardBottom, 40f);
        var colonel = UiKit.Element("Colonel", card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, 10f), new Vector2(190f, 190f));
        UiKit.Picture(colonel, Art.ColonelPortrait());
        var info = UiKit.Element("Info", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(560f, 150f));
        UiKit.Text("Title", info.Transform, "THE CITY FELL!", 64f, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(560f, 80f), FontFace.Display, UiKit.RedTop);
        UiKit.Text("Message", info.Transform, "Every civilian is gone, soldier.\nWe go again.", 28f, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(560f, 80f), FontFace.Regular, UiKit.Ink, outline: false);
        var retry = UiKit.Button("RestartButton", card.Transform, "TRY AGAIN", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(320f, 100f), UiKit.OrangeTop, UiKit.OrangeBottom, 52f);
        // The manager is looked up on each click rather than captured, so a click does nothing
        // when there is no instance.
        retry.OnClick.AddListener(() => LevelManager.Instance?.RestartLevel());
        SuccessContent.BuildDamageMap(screen.Transform);
        var panel = screen.AddComponent<FailPanel>();
        panel.colonelImage = colonel;
        panel.infoText = info;
        // Hidden only once it is fully wired; the returned component still refers to the inactive
        // object, so the `UIManager` can hold it.
        screen.SetActive(false);
        return panel;
    }

    /// <summary>The first monster loses its next intact arm (left first) or leg, as if shot off.</summary>
    private static void BreakLimb(bool arm)
    {
        // A missing manager, monster or `BodyStatus` ends up as null here, and the check below
        // then returns without doing anything.
        var status = EnemyManager.Instance?.GetFirstEnemy()?.GetComponent<BodyStatus>();
        var breaker = status?.voxelBreaker;
        if (status is null || breaker is null) return;
        var first = arm ? status.leftArm : status.leftLeg;
        var second = arm ? status.rightArm : status.rightLeg;
        // Falls back to the right side without testing it, so the next check is needed: with both
        // sides inactive, `part` is the right limb and nothing is broken.
        var part = first.isAcive ? first : second;
        if (part.isAcive) breaker.BreakBones(part.indexs);
    }

    private static void BuildDevPanel()
    {
        var canvas = UiKit.Canvas("Developer Canvas", sortOrder: 100);
        (string Caption, Action Click)[] entries =
        {
            ("Add 1000 money", EconomyContent.AddDevMoney),
            ("Grant booster", EconomyContent.GrantDevBooster),
            ("Previous level", () => LevelManager.Instance?.PreviousLevel()),
            ("Next level", () => LevelManager.Instance?.NextLevel()),
            ("Clear progress", () => LevelManager.Instance?.ClearPref()),
            ("Win", () => GameManager.Instance?.Success()),
            ("Lose", () => GameManager.Instance?.Fail()),
            ("Hit effects", () => EffectsContent.ShowHitFeedback()),
            ("Collapse a building", () => City.CityDebug.CollapseNext(World.Current, EnemyManager.Existing?.GetFirstEnemy()?.Transform)),
            ("Navigation view", () => City.CityDebug.ToggleNavigationView(World.Current)),
            ("Break an arm", () => BreakLimb(arm: true)),
            ("Break a leg", () => BreakLimb(arm: false)),
        };
        // Rows close up as entries are added, so the panel stays within a 720-pixel screen.
        float row = MathF.Min(66f, 600f / entries.Length);
        // With 12 entries `row` is 600 / 12 = 50, so the panel is 90 + 12 * 50 = 690 high and,
        // hung 20 below the top, ends at 710. Up to nine entries keep the full 66; the tenth
        // starts the shrinking.
        var panel = UiKit.Panel("Developer Panel", canvas.Transform, new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(300f, 90f + entries.Length * row), new Color(0.08f, 0.1f, 0.18f, 0.85f), radius: 20f);
        // Pivot and anchor share the top right corner, so the -20 offsets are margins and extra
        // rows make the panel grow downwards.
        UiKit.Rect(panel.SceneObject).Pivot = new Vector2(1f, 1f);
        UiKit.Text("Title", panel.Transform, "DEVELOPER (F1)", 24f, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(280f, 40f), FontFace.Display);
        for (int i = 0; i < entries.Length; i++)
        {
            // The first 90 units are left for the title. Buttons are 10 shorter than their row,
            // which makes the gap: 40 high on a pitch of 50 with 12 entries.
            var b = UiKit.Button("Dev " + entries[i].Caption, panel.Transform, entries[i].Caption, new Vector2(0.5f, 1f), new Vector2(0f, -90f - i * row), new Vector2(260f, row - 10f), UiKit.BlueTop, UiKit.BlueBottom, 26f);
            // Passes the delegate itself, read now, so no listener depends on the loop variable
            // after the loop ends.
            b.OnClick.AddListener(entries[i].Click);
        }
        canvas.AddComponent<DevPanel>().panel = panel.SceneObject;
    }
}
