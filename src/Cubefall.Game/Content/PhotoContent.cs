/*
 * Builds photo mode's screen and drone in code and wires them to one PhotoMode component, which
 * Build returns. The screen comes first, because the drone's move and turn components are given
 * the two sticks made for it. Button presses go to PhotoMode as click listeners, while the sticks
 * are read by the components on the drone. PhotoMode gets references to the screen, labels, sticks
 * and drone parts, so it can drive them without looking them up by name.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Joystick;
using Cubefall.Game.Photo;

namespace Cubefall.Game.Content;

/// <summary>Photo mode of the game scene: its drone and its screen (two sticks, the view controls, the status line).</summary>
public static class PhotoContent
{
    /// <summary>
    /// Higher than ReplayContent.SortOrder (90), so this canvas is ordered above the replay's; the
    /// scope uses -1 to lie below the screens.
    /// </summary>
    public const int SortOrder = 95;
    public const string MoveStickName = "PhotoMoveStick";
    public const string LookStickName = "PhotoLookStick";
    public const string PictureButtonName = "PhotoPictureButton";
    public const string ExportButtonName = "PhotoExportButton";
    public const string ExitButtonName = "PhotoExitButton";
    public const string LookButtonName = "PhotoLookButton";

    public static PhotoMode Build()
    {
        var canvas = UiKit.Canvas("Photo Canvas", SortOrder);
        var screen = UiKit.Screen("Photo Screen", canvas.Transform);
        // The component sits on the canvas, not on the screen kept in ui, so switching that screen
        // off leaves the component's own object active.
        var photo = canvas.AddComponent<PhotoMode>();
        photo.ui = screen;

        var bar = UiKit.Panel("Photo Bar", screen.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(1240f, 92f), UiKit.Pill, radius: 30f, shadow: false);
        // The bar and the labels are decoration: with raycasts off they do not catch presses meant
        // for something else.
        bar.RaycastTarget = false;
        var exit = Button(ExitButtonName, bar.Transform, "EXIT", -540f, 120f, UiKit.RedTop, UiKit.RedBottom);
        exit.OnClick.AddListener(photo.Exit);
        Button("PhotoFovDown", bar.Transform, "-", -410f, 70f, UiKit.BlueTop, UiKit.BlueBottom).OnClick.AddListener(() => photo.ChangeFieldOfView(-PhotoMode.FieldOfViewStep));
        photo.fovLabel = UiKit.Text("Photo Fov", bar.Transform, "FOV 45", 30f, new Vector2(0.5f, 0.5f), new Vector2(-320f, 2f), new Vector2(120f, 60f), FontFace.Display);
        photo.fovLabel.RaycastTarget = false;
        Button("PhotoFovUp", bar.Transform, "+", -230f, 70f, UiKit.BlueTop, UiKit.BlueBottom).OnClick.AddListener(() => photo.ChangeFieldOfView(PhotoMode.FieldOfViewStep));
        var look = Button(LookButtonName, bar.Transform, "PLAIN", -60f, 230f, UiKit.OrangeTop, UiKit.OrangeBottom);
        look.OnClick.AddListener(photo.NextLook);
        // UiKit.Button makes the caption itself, so its label is fetched from the button's
        // children; PhotoMode then holds the very text shown on the button.
        photo.lookLabel = look.SceneObject.GetComponentInChildren<Label>();
        Button(PictureButtonName, bar.Transform, "TAKE PICTURE", 180f, 230f, UiKit.GreenTop, UiKit.GreenBottom).OnClick.AddListener(photo.TakePicture);
        Button(ExportButtonName, bar.Transform, "EXPORT MONSTER", 440f, 270f, UiKit.GreenTop, UiKit.GreenBottom).OnClick.AddListener(photo.ExportMonster);
        photo.statusLabel = UiKit.Text("Photo Status", screen.Transform, "", 28f, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(1000f, 44f), FontFace.Bold);
        photo.statusLabel.RaycastTarget = false;
        photo.hintLabel = UiKit.Text("Photo Hint", screen.Transform, PhotoMode.Hint(Engine.Input.Key.P), 24f,
            new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(1000f, 40f), FontFace.Bold);
        photo.hintLabel.RaycastTarget = false;
        photo.moveStick = Stick(MoveStickName, screen.Transform, new Vector2(0f, 0f), new Vector2(170f, 190f));
        photo.lookStick = Stick(LookStickName, screen.Transform, new Vector2(1f, 0f), new Vector2(-170f, 190f));

        var drone = new SceneObject("Photo Drone");
        var controller = drone.AddComponent<CharacterController>();
        // The height is twice the radius, so a capsule of this size has no straight middle and is
        // a ball 1.2 across, centred on the drone's origin.
        controller.Radius = 0.6f;
        controller.Height = 1.2f;
        controller.Center = Vector3.Zero;
        var mover = drone.AddComponent<MoveJoystick>();
        // Needs the stick created above; assigned any earlier, this would copy a null reference.
        mover.joystick = photo.moveStick;
        mover.startSpeed = 12f;
        mover.maxSpeed = 12f;
        // Set on both mover and turner so that moving and looking run on the same clock, whatever
        // the time scale is.
        mover.useUnscaledTime = true;
        var turner = drone.AddComponent<TurnJoystick>();
        turner._joystick = photo.lookStick;
        turner.speed = 120f;
        turner.useUnscaledTime = true;
        photo.drone = drone;
        photo.mover = mover;
        photo.turner = turner;
        return photo;
    }

    /// <summary>
    /// Buttons share one height and the bar's middle line, and x counts from the bar's centre: -540
    /// in the 1240 wide bar lies 80 from its left edge.
    /// </summary>
    private static Button Button(string name, Transform parent, string caption, float x, float width, Color top, Color bottom) =>
        UiKit.Button(name, parent, caption, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(width, 64f), top, bottom, 30f);

    private static OnScreenJoystick Stick(string name, Transform parent, Vector2 anchor, Vector2 position)
    {
        // The radius is half the side (120 of 240), which makes the square panel a circle; the
        // knob does the same with 50 of 100.
        var ring = UiKit.Panel(name, parent, anchor, position, new Vector2(240f, 240f), new Color(0.08f, 0.1f, 0.18f, 0.45f), radius: 120f, shadow: false);
        ring.OutlineColor = new Color(1f, 1f, 1f, 0.7f);
        ring.OutlineWidth = 4f;
        var knob = UiKit.Panel("Knob", ring.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f), Color.White, UiKit.CardBottom, radius: 50f);
        // The knob lets presses through to the ring, whose object carries the joystick component.
        knob.RaycastTarget = false;
        var stick = ring.SceneObject.AddComponent<OnScreenJoystick>();
        stick.Handle = UiKit.Rect(knob.SceneObject);
        stick.HandleRange = 0.6f;
        return stick;
    }
}
