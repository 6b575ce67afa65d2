using System.Globalization;
using System.Numerics;
using Cubefall.Engine.Input;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Joystick;
using Cubefall.Game.Replay;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Photo;

/// <summary>
/// Photo mode: game time stops, the HUD hides and the view becomes a camera drone that flies free, steered with
/// WASD or the arrows and the mouse, a pad, or the on-screen sticks (<see cref="MoveJoystick"/> walks it relative to
/// the view, <see cref="TurnJoystick"/> turns it), and kept out of buildings by its character controller. It offers
/// the field of view, a few looks, a picture of the view and an export of the monster as it is.
/// </summary>
public sealed class PhotoMode : Component
{
    public const float MinFieldOfView = 15f;
    public const float MaxFieldOfView = 100f;
    public const float FieldOfViewStep = 5f;
    /// <summary>Degrees of turn per pixel of mouse drag, and per second at full pad deflection.</summary>
    public const float DragDegreesPerPixel = 0.2f;
    public const float PadDegreesPerSecond = 90f;
    /// <summary>The drone stays at least this high above the street.</summary>
    public const float MinHeight = 0.5f;

    public SceneObject? ui;
    /// <summary>The controls line; names the photo key as bound.</summary>
    public Label? hintLabel;

    public static string Hint(Key back) =>
        "Move: stick or WASD   Look: drag, stick or pad   Up/down: E/Q   " + Options.GameOptions.KeyName(back) + ": back";
    public SceneObject? drone;
    public MoveJoystick? mover;
    public TurnJoystick? turner;
    public OnScreenJoystick? moveStick;
    public OnScreenJoystick? lookStick;
    public Label? lookLabel;
    public Label? fovLabel;
    public Label? statusLabel;
    public float climbSpeed = 5f;

    private readonly HudHider _hud = new();
    private readonly CameraTakeover _takeover = new();
    private Camera? _camera;
    private float _pitch;
    private float _fov;
    private Action<string, bool>? _onCaptured;

    public bool IsActive { get; private set; }

    public static bool IsActiveIn(Engine.Scene.World world) => world.FindFirstObjectByType<PhotoMode>() is { IsActive: true };
    public PhotoLook Look { get; private set; }
    public float FieldOfView => _fov;
    /// <summary>The last picture and export written, for the status line and for tests.</summary>
    public string? LastPicture { get; private set; }
    public string? LastExport { get; private set; }

    protected override void Awake()
    {
        ui?.SetActive(false);
        drone?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_onCaptured is not null) World.Render.Captured -= _onCaptured;
        if (IsActive) Exit();
    }

    /// <summary>Opens photo mode over play; nothing outside play or while a replay runs.</summary>
    public void Enter()
    {
        if (IsActive || GameManager.Existing is not { gameStatus: GameManager.GameStatus.PLAY } || LimbReplay.IsPlayingIn(World)) return;
        _camera = Camera.GetMain(World);
        if (_camera is null || drone is null) return;
        IsActive = true;
        World.Time.Paused = true;
        World.FindFirstObjectByType<Player.PlayerAttack>()?.LowerScope();
        World.Input.FreeCursor();
        var t = _camera.Transform;
        _takeover.Take(_camera);
        _fov = Math.Clamp(MathF.Round(_camera.FieldOfView / FieldOfViewStep) * FieldOfViewStep, MinFieldOfView, MaxFieldOfView);
        var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        float yaw = MathF.Atan2(forward.X, forward.Z) / MathUtil.Deg2Rad;
        _pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) / MathUtil.Deg2Rad;
        drone.Transform.SetPositionAndRotation(t.Position, MathUtil.Euler(0f, yaw, 0f));
        drone.SetActive(true);
        if (mover is not null) mover.cameraTransform = t;
        _hud.Hide(World, ui, World.FindFirstObjectByType<Player.Player>()?.Transform);
        ui?.SetActive(true);
        SetLook(PhotoLook.Plain);
        if (hintLabel is not null) hintLabel.Text = Hint(Options.GameOptions.Of(World).GetBinding(Options.GameAction.PhotoMode));
        Say("");
        Refresh();
    }

    public void Exit()
    {
        if (!IsActive) return;
        IsActive = false;
        World.Render.Saturation = 1f;
        World.Render.Contrast = 1f;
        moveStick?.Release();
        lookStick?.Release();
        drone?.SetActive(false);
        ui?.SetActive(false);
        _hud.Restore();
        _takeover.Restore();
        World.Time.Paused = false;
    }

    public void ChangeFieldOfView(float delta)
    {
        _fov = Math.Clamp(_fov + delta, MinFieldOfView, MaxFieldOfView);
        Refresh();
    }

    public void NextLook() => SetLook((PhotoLook)(((int)Look + 1) % 3));

    public void SetLook(PhotoLook look)
    {
        Look = look;
        var render = World.Render;
        (render.Saturation, render.Contrast) = look switch
        {
            PhotoLook.Vivid => (1.6f, 1.12f),
            PhotoLook.BlackAndWhite => (0f, 1.1f),
            _ => (1f, 1f),
        };
        Refresh();
    }

    /// <summary>Asks the window host for a picture of the view in the data folder's pictures/.</summary>
    public void TakePicture()
    {
        var dir = DataFolder("pictures");
        if (dir is null)
        {
            Say("No data folder to save pictures in");
            return;
        }
        if (_onCaptured is null)
        {
            _onCaptured = (path, written) =>
            {
                if (written) LastPicture = path;
                Say(written ? "Saved " + Path.GetFileName(path) : "The picture could not be saved");
            };
            World.Render.Captured += _onCaptured;
        }
        World.Render.CaptureRequest = Path.Combine(dir, "cubefall-" + Stamp() + ".png");
    }

    /// <summary>Writes the monster as it is now to the data folder's exports/.</summary>
    public void ExportMonster()
    {
        var dir = DataFolder("exports");
        if (dir is null)
        {
            Say("No data folder to export to");
            return;
        }
        var path = Path.Combine(dir, "monster-" + Stamp() + ".vox");
        if (MonsterFileExport.Export(World, path) is { } error)
        {
            Say("Export failed: " + error);
            return;
        }
        LastExport = path;
        Say("Exported " + Path.GetFileName(path));
    }

    protected override void Update()
    {
        var options = Options.GameOptions.Of(World);
        if (!IsActive)
        {
            if (!options.KeysTaken && World.Input.GetKeyDown(options.GetBinding(Options.GameAction.PhotoMode)) && !World.Time.Paused) Enter();
            return;
        }
        var input = World.Input;
        if (input.GetKeyDown(options.GetBinding(Options.GameAction.PhotoMode)) || input.GetKeyDown(Key.Escape))
        {
            Exit();
            return;
        }
        var d = drone!.Transform;
        float dt = World.Time.UnscaledDeltaTime;
        float yaw = 0f, pitch = 0f;
        // A drag that started off the buttons and sticks turns the view.
        if (input.PointerHeld && !input.PointerPressed && !World.Ui.PressOnUi)
        {
            yaw += input.PointerDelta.X * DragDegreesPerPixel;
            pitch -= input.PointerDelta.Y * DragDegreesPerPixel;
        }
        yaw += input.PadRightStick.X * PadDegreesPerSecond * dt;
        pitch -= input.PadRightStick.Y * PadDegreesPerSecond * dt;
        if (lookStick is { IsHeld: true }) turner?.Turn();
        if (yaw != 0f) d.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad) * d.Rotation;
        _pitch = Math.Clamp(_pitch + pitch, -85f, 85f);
        float climb = (input.GetKey(Key.E) || input.GetPadButton(PadButton.RightBumper) ? 1f : 0f)
            - (input.GetKey(Key.Q) || input.GetPadButton(PadButton.LeftBumper) ? 1f : 0f);
        var controller = mover?.controller;
        if (climb != 0f && controller is not null) controller.Move(new Vector3(0f, climb * climbSpeed * dt, 0f), dt);
        if (d.Position.Y < MinHeight) d.Position = new Vector3(d.Position.X, MinHeight, d.Position.Z);
    }

    // After the drone moved: the view sits where it is, looking along its heading tilted by the pitch.
    protected override void LateUpdate()
    {
        if (!IsActive || _camera is null || _camera.IsDestroyed) return;
        var d = drone!.Transform;
        _camera.Transform.SetPositionAndRotation(d.Position, d.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _pitch * MathUtil.Deg2Rad));
        _camera.FieldOfView = _fov;
    }

    private string? DataFolder(string name)
    {
        var file = World.Settings.FilePath;
        if (file is null) return null;
        var root = Path.GetDirectoryName(Path.GetFullPath(file));
        return root is null ? null : Path.Combine(root, name);
    }

    // Local time to the millisecond: names sort by when they were taken and two in one second do not collide.
    private static string Stamp() => DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);

    private void Say(string text)
    {
        if (statusLabel is not null) statusLabel.Text = text;
    }

    private void Refresh()
    {
        if (fovLabel is not null) fovLabel.Text = "FOV " + _fov.ToString("0", CultureInfo.InvariantCulture);
        if (lookLabel is not null)
            lookLabel.Text = Look switch
            {
                PhotoLook.Vivid => "VIVID",
                PhotoLook.BlackAndWhite => "BLACK & WHITE",
                _ => "PLAIN",
            };
    }
}
