using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Player;
using Cubefall.Game.Reload;
using Cubefall.Game.Screens;
using Cubefall.Game.Tutorials;

namespace Cubefall.Game.Content;

/// <summary>
/// Scene wiring of the tutorial: the manager with its five steps in order, each a dimmed panel with its
/// instruction. The menu steps sit in a canvas inside the menu and the play steps in one inside the in-game
/// screen, both drawn over everything else and shown only with their screen.
/// </summary>
public static class TutorialContent
{
    public const int SortOrder = 10;
    public const string MarkerName = "Tutorial Target";

    public static readonly Color FadeColor = new(0.02f, 0.03f, 0.09f, 0.64f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static TutorialManager Build(UIManager ui, ReloadManager reload, PlayerAttack? attack)
    {
        var manager = new SceneObject("TutorialManager").AddComponent<TutorialManager>();
        var menu = ui.menuPanel!.Transform;
        var game = ui.gamePanel!.Transform;
        var playButton = menu.FindDeep("PlayButton")!.SceneObject;
        var damageButton = ui.upgradeButtonPanel!.Transform.FindDeep("DamageButton")!.SceneObject;
        var template = CutoutTemplate();

        var menuCanvas = NestedCanvas("Tutorial Menu Canvas", menu);
        var playCanvas = NestedCanvas("Tutorial Game Canvas", game);

        var play = Step<TutorialPlay>("TutorialPlay", menuCanvas, template, FadeColor.A, fadeShown: false);
        play.playButton = UiKit.Rect(playButton);
        play.upgradeText = Instruction(play.Transform, "Click PLAY to start!", "", new Vector2(0.5f, 0f), new Vector2(0f, 250f)).SceneObject;

        var movement = Step<TutorialMovement>("TutorialMovement", playCanvas, template, 0.35f, fadeShown: true);
        movement.loopHand = Hand(movement.Transform);
        movement.infoText = Instruction(movement.Transform, "Drag to aim", "Press on the hand and drag", new Vector2(0.5f, 1f), new Vector2(0f, -190f)).SceneObject;
        movement.fPSCamera = attack?.GetComponent<FPSCamera>();
        movement.weaponHolder = attack?.weaponHolder;
        movement.bulletPanel = ui.bulletPanel;

        var shoot = Step<TutorialShoot>("TutorialShoot", playCanvas, template, 0f, fadeShown: false);
        shoot.infoText = Instruction(shoot.Transform, "Press to zoom, release to fire", "Put the crosshair on the monster", new Vector2(0.5f, 0f), new Vector2(0f, 170f)).SceneObject;
        shoot.target = Marker(shoot.Transform);
        shoot.playerAttack = attack;

        // Started while level 1 is still being played; it shows in the menu of level 2.
        var upgrade = Step<TutorialUpgrade>("TutorialUpgrade", menuCanvas, template, FadeColor.A, fadeShown: false);
        upgrade.damageButton = UiKit.Rect(damageButton);
        upgrade.playButton = playButton;
        upgrade.upgradeText = Instruction(upgrade.Transform, "Buy DAMAGE", "Bigger blasts, more money!", new Vector2(0f, 0.5f), new Vector2(430f, 0f)).SceneObject;

        var reloadStep = Step<TutorialReload>("TutorialReload", playCanvas, template, FadeColor.A, fadeShown: false);
        // The gauge's track has the gauge's rectangle and the rounded shape the hole should take.
        reloadStep.accuracyBar = reload.accuracySlider?.Transform.Find("Track")?.SceneObject ?? reload.accuracySlider?.SceneObject;
        reloadStep.timeBar = reload.timerSlider?.SceneObject;
        reloadStep.infoText = Instruction(reloadStep.Transform, "Release in the green zone!", "Hold to fill the gauge", new Vector2(0.5f, 0f), new Vector2(0f, 400f)).SceneObject;
        reloadStep.playerAttack = attack;
        reloadStep.reloadManager = reload;

        manager.tutorials.AddRange(new TutorialPanel[] { play, movement, shoot, upgrade, reloadStep });
        return manager;
    }

    private static Transform NestedCanvas(string name, Transform screen)
    {
        var o = new SceneObject(name, screen);
        o.AddComponent<Canvas>().SortOrder = SortOrder;
        o.AddComponent<RectTransform>().Stretch();
        return o.Transform;
    }

    /// <summary>
    /// A hidden step panel over the whole screen with its dimming as the first child; the movement step never
    /// turns its dimming on, so it starts shown there.
    /// </summary>
    private static T Step<T>(string name, Transform canvas, Template cutout, float dim, bool fadeShown) where T : TutorialPanel, new()
    {
        var screen = UiKit.Screen(name, canvas);
        var fade = UiKit.Overlay("Fade", screen.Transform, FadeColor with { A = dim });
        // The dimming takes the pointer, so only what shows through the hole can be used.
        fade.RaycastTarget = dim > 0f;
        if (dim > 0f) fade.SceneObject.AddComponent<PointerBlocker>();
        fade.SceneObject.SetActive(fadeShown);
        var step = screen.AddComponent<T>();
        step.fadeImage = fade;
        step.unmaskTemplate = cutout;
        screen.SetActive(false);
        return step;
    }

    private static Template CutoutTemplate() => new(TutorialNames.CutoutName, () =>
    {
        var o = new SceneObject(TutorialNames.CutoutName);
        o.AddComponent<RectTransform>().Stretch();
        var image = o.AddComponent<Image>();
        image.RaycastTarget = false;
        o.AddComponent<CutoutMask>();
        return o;
    });

    /// <summary>A big outlined title with an optional smaller line under it; the returned element pops and pulses.</summary>
    private static RectTransform Instruction(Transform parent, string title, string subtitle, Vector2 anchor, Vector2 position)
    {
        var box = UiKit.Element("Info", parent, anchor, position, new Vector2(720f, 150f), Centre);
        var card = UiKit.Panel("Card", box.Transform, Centre, Vector2.Zero, new Vector2(subtitle.Length == 0 ? 560f : 640f, subtitle.Length == 0 ? 96f : 136f), UiKit.Pill, radius: 30f, shadow: false);
        card.OutlineColor = new Color(1f, 1f, 1f, 0.7f);
        card.OutlineWidth = 3f;
        card.RaycastTarget = false;
        float titleY = subtitle.Length == 0 ? 2f : 22f;
        UiKit.Text("Title", box.Transform, title, 58f, Centre, new Vector2(0f, titleY), new Vector2(700f, 70f), FontFace.Display, UiKit.Gold);
        if (subtitle.Length > 0)
            UiKit.Text("Subtitle", box.Transform, subtitle, 30f, Centre, new Vector2(0f, -36f), new Vector2(700f, 44f), FontFace.Bold);
        box.SetActive(false);
        return UiKit.Rect(box);
    }

    private static SceneObject Hand(Transform parent)
    {
        var path = UiKit.Element("Drag Path", parent, Centre, new Vector2(0f, -120f), new Vector2(380f, 14f), Centre);
        var track = path.AddComponent<Image>();
        track.Color = new Color(1f, 1f, 1f, 0.35f);
        track.CornerRadius = 7f;
        track.RaycastTarget = false;
        var hand = UiKit.Element(TutorialNames.HandName, parent, Centre, new Vector2(-130f, -150f), new Vector2(130f, 130f), new Vector2(0.42f, 0.95f));
        var image = hand.AddComponent<Image>();
        image.Sprite = TutorialArt.Hand;
        // The hand takes the press that starts the drag.
        image.RaycastTarget = true;
        hand.AddComponent<DragHint>().travel = new Vector2(260f, 0f);
        hand.SetActive(false);
        return hand;
    }

    private static SceneObject Marker(Transform parent)
    {
        var marker = UiKit.Element(MarkerName, parent, Vector2.Zero, Vector2.Zero, new Vector2(150f, 150f), Centre);
        UiKit.Picture(marker, TutorialArt.Marker);
        marker.AddComponent<TargetMarker>();
        marker.SetActive(false);
        return marker;
    }
}
