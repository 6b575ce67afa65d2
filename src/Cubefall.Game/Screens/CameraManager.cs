using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Game.Core;
using Cubefall.Game.Options;

namespace Cubefall.Game.Screens;

/// <summary>
/// Tracks the current virtual camera and offers the view effects of play: switch camera, shake it
/// through its noise stage, shake the player's position and animate the field of view (the scope zoom).
/// </summary>
public sealed class CameraManager : Singleton<CameraManager>
{
    /// <summary>A named virtual camera; one must be named "FPS".</summary>
    public sealed class Cameras
    {
        public string name = "";
        public VirtualCamera? camera;
    }

    public const string FpsCameraName = "FPS";

    public Cameras? currentCam;
    public List<Cameras> cameras = new();
    public VirtualCameraBrain? brain;
    /// <summary>The player, whose object the position shake moves.</summary>
    public Component? player;
    public Tween? tween;

    public Cameras? CurrentCam
    {
        get => currentCam;
        set => currentCam = value;
    }

    protected override void Start() => currentCam = Find(FpsCameraName);

    /// <summary>Shows only the cameras named <paramref name="name"/>, blending into them over <paramref name="blendTime"/> seconds.</summary>
    public void Switch(string name, float blendTime)
    {
        if (brain is not null) brain.DefaultBlendTime = blendTime;
        foreach (var entry in cameras)
            entry.camera?.SceneObject.SetActive(entry.name == name);
        CurrentCam = Find(name);
    }

    /// <summary>Tweens the current camera's noise gain from <paramref name="amplitude"/> down to 0 over <paramref name="duration"/> seconds.</summary>
    public void Shake(float amplitude, float duration)
    {
        var noise = CurrentCam?.camera?.Noise;
        if (noise is null) return;
        // The player's shake strength scales every shake; at 0 none starts.
        float strength = GameOptions.Of(World).ShakeStrength;
        if (strength <= 0f) return;
        noise.AmplitudeGain = amplitude * strength;
        Tweens.To(() => noise.AmplitudeGain, v => noise.AmplitudeGain = v, 0f, duration).SetTarget(noise);
    }

    /// <summary>
    /// Shakes the player for <paramref name="duration"/> seconds, then brings it back over 0.25 s to where
    /// it was when this call began; a shake still running ends at once first.
    /// </summary>
    public void ShakePosition(float strenght, float duration)
    {
        if (player is null || player.IsDestroyed) return;
        float strength = GameOptions.Of(World).ShakeStrength;
        if (strength <= 0f) return;
        var t = player.Transform;
        World.Tweens.Complete(t, withCallbacks: false);
        var p = t.Position;
        t.ShakePosition(duration, strenght * strength, vibrato: 10, randomness: 90f, fadeOut: true)
            .OnComplete(() => t.MoveTo(p, 0.25f));
    }

    /// <summary>Completes the previous field-of-view tween, then tweens the current lens to <paramref name="fov"/> degrees.</summary>
    public void ChangeFov(float fov, float duration)
    {
        tween?.Complete(withCallbacks: false);
        tween = Tweens.To(
                () => CurrentCam?.camera?.Lens.FieldOfView ?? fov,
                v =>
                {
                    if (CurrentCam?.camera is { } cam) cam.Lens.FieldOfView = v;
                },
                fov,
                duration)
            .SetTarget(this);
    }

    private Cameras? Find(string name)
    {
        foreach (var entry in cameras)
            if (entry.name == name) return entry;
        return null;
    }
}
