using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;
using Cubefall.Game.Economy;
using Cubefall.Game.Options;

namespace Cubefall.Game.Player;

/// <summary>
/// Turns the first-person view inside a cone about the direction it faced at level start, following the
/// pointer with exponential smoothing; while zoomed in a slow noise sway, shrunk by the stability upgrade, is
/// added on top. Locks the cursor while a level is being played.
/// </summary>
public sealed class FPSCamera : Component
{
    private static readonly Vector3 XAxis = Vector3.UnitY;
    private static readonly Vector3 YAxis = -Vector3.UnitX;

    public float shakeAmplitude = 20f;
    public float shakeFreq = 5f;
    public Vector2 sensitivity = new(2.5f, 2.5f);
    public Vector2 angleLimits = new(45f, 45f);
    public float smoothness = 10f;
    public Vector2 rotationSum;
    public Vector2 average;
    public PlayerAttack? playerAttack;
    public Quaternion originalRotation = Quaternion.Identity;
    public BaseUpgrade? stabiltyUpgrade;

    protected override void Awake() => playerAttack = GetComponent<PlayerAttack>();

    protected override void Start()
    {
        // Written back as a world rotation too, so a rotated parent (the player at its start point) is not applied twice.
        originalRotation = Transform.Rotation;
        var game = GameManager.Instance;
        if (game is not null)
        {
            game.OnGameStarted += LockCursor;
            game.OnGameFailed += FreeCursor;
            game.OnGameSuccessed += FreeCursor;
        }
        stabiltyUpgrade = UpgradeManager.Instance?.GetUpgrade<StabilityUpgrade>();
    }

    private void LockCursor()
    {
        World.Input.CursorLocked = true;
        World.Input.CursorVisible = false;
    }

    private void FreeCursor()
    {
        World.Input.CursorLocked = false;
        World.Input.CursorVisible = true;
    }

    protected override void Update()
    {
        if (GameManager.Instance?.gameStatus != GameManager.GameStatus.PLAY) return;
        // A paused game keeps its aim: pointer movement over the pause menu must not turn the view on resume.
        if (World.Time.Paused) return;
        var input = World.Input;
        var options = GameOptions.Of(World);
        float scale = AimScale;
        float flip = options.InvertY ? -1f : 1f;
        float rotX = input.GetAxis("Mouse X") * sensitivity.X * scale;
        float rotY = input.GetAxis("Mouse Y") * sensitivity.Y * scale * flip;
        var stick = AimMath.ApplyDeadZone(input.PadRightStick, options.PadDeadZone);
        if (stick != Vector2.Zero)
        {
            float padRate = AimMath.PadDegreesPerSecond * scale * World.Time.DeltaTime;
            rotX += stick.X * padRate;
            rotY += stick.Y * padRate * flip;
        }
        HandleRotation(rotX, rotY, XAxis, YAxis);
        ShakeCameraRotation();
    }

    /// <summary>
    /// The player's settings on top of <see cref="sensitivity"/>: mouse sensitivity, times the zoom factor of the
    /// current view (so a drag moves the crosshair over the same screen distance at any zoom), times the scope
    /// multiplier while zoomed.
    /// </summary>
    public float AimScale
    {
        get
        {
            var options = GameOptions.Of(World);
            float fov = Camera.GetMain(World)?.FieldOfView ?? options.FieldOfView;
            float k = options.MouseSensitivity * AimMath.ZoomFactor(fov, options.FieldOfView);
            if (playerAttack is not null && playerAttack.IsZoomIn) k *= options.ScopeMultiplier;
            return k;
        }
    }

    private void HandleRotation(float rotX, float rotY, Vector3 xAxis, Vector3 yAxis)
    {
        rotationSum.X += rotX;
        rotationSum.Y += rotY;
        average.X = ClampAngle(rotationSum.X, -angleLimits.X, angleLimits.X);
        average.Y = ClampAngle(rotationSum.Y, -angleLimits.Y, angleLimits.Y);
        var target = originalRotation
            * Quaternion.CreateFromAxisAngle(xAxis, average.X * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(yAxis, average.Y * MathUtil.Deg2Rad);
        float t = Math.Clamp(World.Time.DeltaTime * smoothness, 0f, 1f);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Slerp(Transform.Rotation, target, t));
    }

    private void ShakeCameraRotation()
    {
        bool zoomed = playerAttack is not null && playerAttack.IsZoomIn;
        float stability = stabiltyUpgrade?.CurrentValue ?? 0f;
        float amp = (zoomed ? 1f : 0f) * shakeAmplitude * (1f - stability);
        if (amp == 0f) return;
        float time = World.Time.Time * shakeFreq;
        float noiseX = Perlin.Noise(time, 0f);
        float noiseY = Perlin.Noise(0f, time);
        float dt = World.Time.DeltaTime;
        float dx = (2f * noiseX - 1f) * amp * dt;
        float dy = (2f * noiseY - 1f) * amp * dt;
        Transform.Rotation = Transform.Rotation * MathUtil.Euler(dx, dy, 0f);
    }

    /// <summary>Wraps whole turns (keeping the sign), then clamps to [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        angle %= 360f;
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
