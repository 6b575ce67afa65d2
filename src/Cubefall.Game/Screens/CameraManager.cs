using System.Numerics;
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

    // Play shakes and zooms again and again: their tweens are made once and restarted.
    private const int KeptShakes = 8;
    private readonly List<(float Duration, float Strength, Tween Shake)> _shakes = new();
    private Tween? _noiseTween;
    private VirtualCameraNoise? _noiseTarget;
    private float _noiseDuration;
    private Tween? _settle;
    private Action? _settleLater;
    private Vector3 _shakeOrigin;
    private Vector3 _settleFrom;
    private float _fovFrom;
    private float _fovTo;
    private float _fovDuration;

    /// <summary>Tweens the current camera's noise gain from <paramref name="amplitude"/> down to 0 over <paramref name="duration"/> seconds.</summary>
    public void Shake(float amplitude, float duration)
    {
        var noise = CurrentCam?.camera?.Noise;
        if (noise is null) return;
        // The player's shake strength scales every shake; at 0 none starts.
        float strength = GameOptions.Of(World).ShakeStrength;
        if (strength <= 0f) return;
        noise.AmplitudeGain = amplitude * strength;
        if (_noiseTween is not null && _noiseTarget == noise && _noiseDuration == duration)
        {
            _noiseTween.Restart();
            return;
        }
        _noiseTween?.Kill();
        _noiseTarget = noise;
        _noiseDuration = duration;
        _noiseTween = MakeNoiseFade(noise, duration);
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
        _shakeOrigin = t.Position;
        _settleLater ??= Settle;
        ShakeFor(t, duration, strenght * strength).OnComplete(_settleLater).Restart();
    }

    private Tween ShakeFor(Transform t, float duration, float strength)
    {
        for (int i = 0; i < _shakes.Count; i++)
        {
            var kept = _shakes[i];
            if (kept.Duration == duration && kept.Strength == strength && ReferenceEquals(kept.Shake.Target, t)) return kept.Shake;
        }
        var shake = t.ShakePosition(duration, strength, vibrato: 10, randomness: 90f, fadeOut: true);
        if (_shakes.Count == KeptShakes) _shakes.RemoveAt(0);
        _shakes.Add((duration, strength, shake));
        return shake;
    }

    private void Settle()
    {
        if (player is null || player.IsDestroyed) return;
        var t = player.Transform;
        if (_settle is null || !ReferenceEquals(_settle.Target, t)) _settle = MakeSettle(t);
        else _settle.Restart();
    }

    // Apart, so the closure is made only with the tween.
    private Tween MakeSettle(Transform t) =>
        Tweens.To(() => { _settleFrom = t.Position; return 0f; }, k => t.Position = Vector3.Lerp(_settleFrom, _shakeOrigin, k), 1f, 0.25f).SetTarget(t);

    private static Tween MakeNoiseFade(VirtualCameraNoise noise, float duration) =>
        Tweens.To(() => noise.AmplitudeGain, v => noise.AmplitudeGain = v, 0f, duration).SetTarget(noise);

    /// <summary>Completes the previous field-of-view tween, then tweens the current lens to <paramref name="fov"/> degrees.</summary>
    public void ChangeFov(float fov, float duration)
    {
        tween?.Complete(withCallbacks: false);
        _fovTo = fov;
        if (tween is null || _fovDuration != duration)
        {
            _fovDuration = duration;
            // Eased from 0 to 1 and mapped onto the lens: the start is the lens as the tween begins, like any tween's.
            tween = Tweens.To(
                    () =>
                    {
                        _fovFrom = CurrentCam?.camera?.Lens.FieldOfView ?? _fovTo;
                        return 0f;
                    },
                    k =>
                    {
                        if (CurrentCam?.camera is { } cam) cam.Lens.FieldOfView = k >= 1f ? _fovTo : _fovFrom + (_fovTo - _fovFrom) * k;
                    },
                    1f,
                    duration)
                .SetTarget(this);
        }
        else
        {
            tween.Restart();
        }
    }

    private Cameras? Find(string name)
    {
        foreach (var entry in cameras)
            if (entry.name == name) return entry;
        return null;
    }
}
