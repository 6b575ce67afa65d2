using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;
using Cubefall.Game.Player;
using Cubefall.Game.Tutorials;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Replay;

/// <summary>
/// Replays, once, the shot that broke off a limb or the head or brought the monster down: about two seconds before
/// the hit and a little after it, slowed, seen from a camera that rides behind the bullet and then swings round the
/// monster while the limb falls. Game time stands still meanwhile and everything live is put back afterwards; a
/// press anywhere ends it at once.
/// </summary>
/// <remarks>
/// The replay waits until the post-hit stretch has been recorded and no bullet is in flight, so it starts and ends
/// where the voxel kernel holds nothing in flight (see <see cref="ReplayPlayback"/>).
/// </remarks>
public sealed class LimbReplay : Component
{
    public const BodyStatus.BodyStatusEnum Breakable = BodyStatus.DeathMask;

    /// <summary>Recorded seconds shown before the hit.</summary>
    public float preSeconds = 2f;
    /// <summary>Recorded seconds shown after the hit.</summary>
    public float postSeconds = 1.25f;
    /// <summary>Quiet frames needed before playing: strikes in flight are read back within three frames, recounted one later.</summary>
    public int quietFrames = 6;
    /// <summary>Game seconds after the hit past which an unplayed replay is dropped.</summary>
    public float giveUpSeconds = 5f;
    public int ringFrames = 720;
    public int snapshots = 4;
    /// <summary>Playback speed far from the hit, near it and after it.</summary>
    public float farSpeed = 0.8f;
    public float nearSpeed = 0.3f;
    public float afterSpeed = 0.5f;
    public float replayFieldOfView = 50f;
    /// <summary>The overlay: the "REPLAY" label and the full-screen area a press on which skips.</summary>
    public SceneObject? overlay;
    public Mesh? shotMesh;
    public Material? shotMaterial;
    /// <summary>The blast shown at the hit; stepped by the replay's own clock, as game time stands still.</summary>
    public Template? hitEffect;

    private VoxelDrawer? _drawer;
    private BodyStatus? _body;
    private EnemyHealth? _health;
    private ReplayRecorder? _recorder;
    private ReplayPlayback? _playback;
    private Action? _record;
    private BodyStatus.BodyStatusEnum _lastLost;
    private bool _lastDead;

    private bool _pending;
    private bool _pendingKill;
    private long _triggerFrame;
    private double _triggerTime;
    private int _snapshot = -1;

    // The shot being replayed.
    private long _hitFrame;
    private Vector3 _hitPoint;
    private int _shotId;
    private long _fireFrame;
    private double _hitTime;
    private double _fireTime;
    private double _clock;
    private double _endTime;
    private long _endFrame;
    private bool _firstFrame;
    private Vector3 _shotDirection;
    private SceneObject? _blast;
    private bool _riding;
    private bool _blastShown;
    // The monster's largest extent in the world, for framing it.
    private float _size;

    // What the replay hides or takes over, and how it was.
    private float _timeScale;
    private (uint, uint, uint, uint) _random;
    private Camera? _camera;
    private readonly Screens.CameraTakeover _takeover = new();
    private readonly Screens.HudHider _hud = new();
    // Live bullets stand still in flight meanwhile; the replay draws its own.
    private readonly List<MeshRenderer> _liveShots = new();
    private readonly List<Engine.Effects.ParticleEffect> _liveEffects = new();
    private readonly List<MeshRenderer> _shotRenderers = new();
    private readonly SceneObject?[] _shots = new SceneObject?[ReplayRing.MaxShots];

    /// <summary>Replays shown by this scene so far.</summary>
    public int ReplaysShown { get; private set; }

    public bool IsPlaying => _playback?.Active ?? false;
    public bool IsPending => _pending;
    public ReplayRecorder? Recorder => _recorder;
    public ReplayPlayback? Playback => _playback;
    /// <summary>Recorded frame on screen while playing.</summary>
    public long ShownFrame => _playback?.Current ?? -1;

    /// <summary>True while a replay plays in <paramref name="world"/>'s scene.</summary>
    public static bool IsPlayingIn(Engine.Scene.World world) => world.FindFirstObjectByType<LimbReplay>() is { IsPlaying: true };

    protected override void Awake()
    {
        for (int i = 0; i < _shots.Length; i++)
        {
            if (shotMesh is null || shotMaterial is null) break;
            var o = new SceneObject("Replay Shot " + i, Transform);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = shotMesh;
            r.Material = shotMaterial;
            r.CastShadows = false;
            o.SetActive(false);
            _shots[i] = o;
        }
        overlay?.SetActive(false);
        if (hitEffect is not null) World.Spawns.Prewarm(hitEffect, 1);
    }

    protected override void OnDestroy()
    {
        if (_drawer is not null && _record is not null) _drawer.BeforeDispatch -= _record;
        // Going with its scene (a restart or quit mid-replay): the body and its buffers may be gone already, so the
        // live frame is not put back, but the world's clock and random stream outlive the scene and must be.
        if (IsPlaying) Stop(restoreBody: false);
    }

    protected override void Update()
    {
        if (IsPlaying) return;
        if (_recorder is null && !TryAttach()) return;
        Watch();
        if (_pending) TryBegin();
    }

    protected override void LateUpdate()
    {
        if (IsPlaying) Play();
    }

    /// <summary>Ends a playing replay at once and puts everything back; nothing when none plays.</summary>
    public void Skip()
    {
        if (IsPlaying) Stop();
    }

    private bool TryAttach()
    {
        var drawer = LevelEnemies.FirstMonster(World);
        if (drawer is null || drawer.boneMatrices is null || drawer.voxels is null) return false;
        var breaker = drawer.GetComponent<VoxelBreaker>();
        // The breaker sizes its slots on its first frame.
        if (breaker is not null && breaker.bulletBuffer is null) return false;
        _drawer = drawer;
        _body = drawer.GetComponentInParent<BodyStatus>();
        _health = drawer.GetComponentInParent<EnemyHealth>();
        _recorder = new ReplayRecorder(drawer, breaker, ringFrames, snapshots);
        _playback = new ReplayPlayback(_recorder.Ring, drawer, breaker);
        _record = Record;
        drawer.BeforeDispatch += _record;
        _size = BodySize(drawer);
        _lastLost = Lost();
        _lastDead = _health?.IsDead ?? false;
        return true;
    }

    private static float BodySize(VoxelDrawer drawer)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in drawer.voxels!)
        {
            min = Vector3.Min(min, v.initPosition);
            max = Vector3.Max(max, v.initPosition);
        }
        var extent = (max - min) * drawer.Transform.LossyScale;
        return drawer.voxels!.Length == 0 ? 4f : MathF.Max(4f, MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)));
    }

    private void Record()
    {
        var camera = Camera.GetMain(World);
        var t = camera?.Transform;
        _recorder!.Record(World.Time.TimeAsDouble, t?.Position ?? Vector3.Zero, t?.Rotation ?? Quaternion.Identity,
            camera?.FieldOfView ?? 45f, BulletManager.Instance?.bullets);
    }

    private BodyStatus.BodyStatusEnum Lost() => _body is null ? 0 : _body.Status & Breakable & ~BodyStatus.BodyStatusEnum.Body;

    private void Watch()
    {
        var lost = Lost();
        bool dead = _health?.IsDead ?? false;
        bool newLimb = (lost & ~_lastLost) != 0;
        bool kill = dead && !_lastDead;
        _lastLost = lost;
        _lastDead = dead;
        if (!newLimb && !kill) return;
        if (_pending)
        {
            _pendingKill |= kill;
            return;
        }
        if (!ReplaySettings.Allows(ReplaySettings.Get(World.Settings), kill)) return;
        if (InTutorialStep(World)) return;
        var ring = _recorder!.Ring;
        if (ring.Newest < 0) return;
        _pending = true;
        _pendingKill = kill;
        _triggerFrame = ring.Newest;
        _triggerTime = ring.Frame(ring.Newest).Time;
        // The hit came at most a few frames ago (a kill by the body rule a second after its last limb).
        double wanted = _triggerTime - preSeconds - (kill ? BodyStatus.DeathDelay : 0f);
        _snapshot = BestSnapshotBefore(wanted);
        _recorder.KeepSnapshot = _snapshot;
    }

    private int BestSnapshotBefore(double time)
    {
        var ring = _recorder!.Ring;
        int best = -1;
        for (int i = 0; i < ring.SnapshotCount; i++)
        {
            long at = ring.SnapshotFrame(i);
            if (at < 0 || ring.Frame(at).Time > time) continue;
            if (best < 0 || at > ring.SnapshotFrame(best)) best = i;
        }
        return best >= 0 ? best : ring.OldestSnapshot();
    }

    /// <summary>True while a guided tutorial step waits for the player (its panel or highlight is up).</summary>
    public static bool InTutorialStep(Engine.Scene.World world)
    {
        var tutorials = TutorialManager.Existing;
        if (tutorials is null || tutorials.IsDestroyed || tutorials.World != world) return false;
        var step = tutorials.CurrentTutorial;
        if (step is null || step.IsDestroyed || !step.SceneObject.ActiveInHierarchy) return false;
        if (step is TutorialPlay or TutorialMovement or TutorialShoot) return true;
        return step.fadeImage is { } fade && fade.SceneObject.ActiveInHierarchy;
    }

    private void TryBegin()
    {
        var ring = _recorder!.Ring;
        double now = World.Time.TimeAsDouble;
        if (_snapshot < 0 || ring.SnapshotFrame(_snapshot) < 0 || now - _triggerTime > giveUpSeconds)
        {
            Drop();
            return;
        }
        if (!_recorder.LatestStrike(_triggerFrame + 2, out var strike))
            strike = new ReplayRecorder.Strike(_triggerFrame, 0, ring.Frame(_triggerFrame).BodyPosition);
        double hitTime = ring.Holds(strike.Frame) ? ring.Frame(strike.Frame).Time : _triggerTime;
        if (now < hitTime + postSeconds || _recorder.QuietRun < quietFrames || InTutorialStep(World) || World.Time.Paused) return;
        long snapFrame = ring.SnapshotFrame(_snapshot);
        if (strike.Frame < snapFrame)
        {
            Drop();
            return;
        }
        _hitFrame = strike.Frame;
        _hitPoint = strike.Position;
        _shotId = strike.ShotId;
        _hitTime = hitTime;
        FindShot(snapFrame);
        _endFrame = ring.FirstAtOrAfter(_hitFrame, _hitTime + postSeconds);
        _endTime = ring.Frame(_endFrame).Time;
        long startFrame = ring.FirstAtOrAfter(snapFrame, hitTime - preSeconds);
        if (!_playback!.Begin(_snapshot, _endFrame)) return;
        Drop();
        Freeze();
        // Frames between the snapshot and the first one shown are run at once, unseen.
        _playback.AdvanceTo(startFrame);
        _clock = ring.Frame(startFrame).Time;
        _firstFrame = true;
        _blastShown = false;
        ReplaysShown++;
    }

    private void Drop()
    {
        _pending = false;
        _snapshot = -1;
        if (_recorder is not null) _recorder.KeepSnapshot = -1;
    }

    // The replayed bullet's first frame and its direction of flight.
    private void FindShot(long from)
    {
        var ring = _recorder!.Ring;
        _fireFrame = _hitFrame;
        var first = _hitPoint;
        if (_shotId != 0)
        {
            for (long f = _hitFrame; f >= from; f--)
            {
                if (!ShotAt(f, _shotId, out var p)) break;
                _fireFrame = f;
                first = p;
            }
        }
        _fireTime = ring.Frame(_fireFrame).Time;
        var d = _hitPoint - first;
        _shotDirection = d.LengthSquared() > 1e-6f
            ? Vector3.Normalize(d)
            : Vector3.Transform(Vector3.UnitZ, ring.Frame(_hitFrame).CameraRotation);
        if (_shotId == 0 || d.LengthSquared() <= 1e-6f) return;
        // The breaker reads strikes every third frame, so a fast bullet is last seen past the body. The hit is
        // taken where its path passes closest to the monster's upright axis, at the frame it got there.
        var body = ring.Frame(_hitFrame).BodyPosition;
        var flat = new Vector2(d.X, d.Z);
        float t = flat.LengthSquared() > 1e-6f
            ? Math.Clamp(Vector2.Dot(new Vector2(body.X - first.X, body.Z - first.Z), flat) / flat.LengthSquared(), 0f, 1f)
            : 1f;
        _hitPoint = first + d * t;
        for (long f = _fireFrame; f <= _hitFrame; f++)
        {
            if (!ShotAt(f, _shotId, out var p) || Vector3.Dot(p - _hitPoint, d) < 0f) continue;
            _hitFrame = f;
            break;
        }
        _hitTime = ring.Frame(_hitFrame).Time;
    }

    private bool ShotAt(long frame, int id, out Vector3 position)
    {
        var ring = _recorder!.Ring;
        position = default;
        if (!ring.Holds(frame)) return false;
        int n = ring.Frame(frame).ShotCount;
        var ids = ring.ShotIds(frame);
        for (int i = 0; i < n; i++)
        {
            if (ids[i] != id) continue;
            position = ring.ShotPositions(frame)[i];
            return true;
        }
        return false;
    }

    private void Freeze()
    {
        var time = World.Time;
        _timeScale = time.TimeScale;
        time.TimeScale = 0f;
        _random = World.Random.State;
        _camera = Camera.GetMain(World);
        if (_camera is not null) _takeover.Take(_camera);
        _hud.Hide(World, overlay, World.FindFirstObjectByType<Player.Player>()?.Transform);
        _liveEffects.Clear();
        var effects = Engine.Effects.ParticleSimulation.Of(World).Effects;
        for (int i = 0; i < effects.Count; i++)
            if (!effects[i].Hidden)
            {
                effects[i].Hidden = true;
                _liveEffects.Add(effects[i]);
            }
        _liveShots.Clear();
        if (BulletManager.Instance is { } registry)
            for (int b = 0; b < registry.bullets.Count; b++)
            {
                _shotRenderers.Clear();
                registry.bullets[b].SceneObject.CollectInChildren(_shotRenderers, includeInactive: false);
                for (int i = 0; i < _shotRenderers.Count; i++)
                    if (_shotRenderers[i].Enabled)
                    {
                        _shotRenderers[i].Enabled = false;
                        _liveShots.Add(_shotRenderers[i]);
                    }
            }
        _shotRenderers.Clear();
        overlay?.SetActive(true);
    }

    private void Stop(bool restoreBody = true)
    {
        if (restoreBody) _playback?.End();
        else _playback?.Drop();
        World.Time.TimeScale = _timeScale;
        World.Random.State = _random;
        _takeover.Restore();
        _hud.Restore();
        foreach (var r in _liveShots)
            if (!r.IsDestroyed) r.Enabled = true;
        _liveShots.Clear();
        foreach (var effect in _liveEffects) effect.Hidden = false;
        _liveEffects.Clear();
        // The blast comes from the spawn pool, so every replay shows one without building it.
        World.Spawns.ReleaseAtEndOfFrame(_blast);
        _blast = null;
        foreach (var s in _shots) s?.SetActive(false);
        overlay?.SetActive(false);
    }

    private void Play()
    {
        var ring = _recorder!.Ring;
        float step = _firstFrame ? 0f : World.Time.UnscaledDeltaTime * SpeedAt(_clock);
        _clock += step;
        _firstFrame = false;
        if (!_blastShown && _clock >= _hitTime && hitEffect is not null)
        {
            _blastShown = true;
            _blast = World.Spawns.Spawn(hitEffect, _hitPoint, Quaternion.Identity);
        }
        if (_blast is { IsDestroyed: false } && step > 0f) _blast.GetComponent<Engine.Effects.ParticleEffect>()?.Simulate(step);
        long target = _playback!.Current;
        while (target < _endFrame && ring.Frame(target + 1).Time <= _clock) target++;
        _playback.AdvanceTo(target);
        _playback.Draw();
        PlaceCamera();
        PlaceShots(_playback.Current);
        // A short hold on the last frame, so the fall is seen to settle.
        if (_playback.Current >= _endFrame && _clock >= _endTime + 0.25) Stop();
    }

    private float SpeedAt(double clock)
    {
        if (clock < _fireTime - 0.3) return farSpeed;
        if (clock < _hitTime + 0.4) return nearSpeed;
        return afterSpeed;
    }

    private void PlaceShots(long frame)
    {
        var ring = _recorder!.Ring;
        int n = ring.Frame(frame).ShotCount;
        var positions = ring.ShotPositions(frame);
        var ids = ring.ShotIds(frame);
        for (int i = 0; i < _shots.Length; i++)
        {
            var s = _shots[i];
            if (s is null) continue;
            // The replayed bullet ends at its hit, not where the breaker last saw it.
            bool show = i < n && !(ids[i] == _shotId && frame > _hitFrame);
            // A tracer at the muzzle would fill the view.
            float near = _riding ? 2.5f : _size * 0.8f;
            if (show && _camera is not null && Vector3.DistanceSquared(positions[i], _camera.Transform.Position) < near * near) show = false;
            if (s.ActiveSelf != show) s.SetActive(show);
            if (!show) continue;
            var p = positions[i];
            s.Transform.Position = p;
            // Point the tracer along its flight: towards where it is next, or away from where it was.
            var dir = ShotAt(frame + 1, ids[i], out var next) && next != p ? next - p
                : ShotAt(frame - 1, ids[i], out var prev) && prev != p ? p - prev : _shotDirection;
            s.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        }
    }

    private void PlaceCamera()
    {
        if (_camera is null || _camera.IsDestroyed) return;
        var ring = _recorder!.Ring;
        long f = _playback!.Current;
        ref readonly var frame = ref ring.Frame(f);
        var viewPos = frame.CameraPosition;
        var viewRot = frame.CameraRotation;
        float viewFov = frame.FieldOfView;

        // Riding behind the bullet: its recorded place, or the hit point once it is gone.
        var shot = f >= _hitFrame ? _hitPoint : ShotAt(f, _shotId, out var at) ? at : viewPos;
        float reach = _size * 1.2f;
        // A little above and to the side of the path, so the tracer is seen along its length.
        var side = Vector3.Cross(Vector3.UnitY, _shotDirection);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        // Behind the bullet, but parked outside the body as the bullet reaches the hit.
        float behind = MathF.Max(Vector3.Dot(_hitPoint - shot, _shotDirection) + _size * 0.25f, _size * 0.75f);
        var ridePos = _hitPoint - _shotDirection * behind + Vector3.UnitY * (_size * 0.04f) + side * (_size * 0.05f);
        var rideRot = MathUtil.LookRotation(Vector3.Normalize(shot + _shotDirection * _size - ridePos), Vector3.UnitY);

        // Swinging round the hit from behind the shot as the limb falls.
        float after = (float)Math.Clamp((_clock - _hitTime) / Math.Max(0.01, _endTime + 0.25 - _hitTime), 0.0, 1.0);
        float swing = 140f * EaseInOut(after) * MathUtil.Deg2Rad;
        var back = -new Vector3(_shotDirection.X, 0f, _shotDirection.Z);
        if (back.LengthSquared() < 1e-6f) back = -Vector3.UnitZ;
        back = Vector3.Normalize(back);
        var around = Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.UnitY, swing));
        var look = Vector3.Lerp(_hitPoint, new Vector3(_hitPoint.X, _hitPoint.Y * 0.5f, _hitPoint.Z), after);
        var orbitPos = look + around * reach + Vector3.UnitY * (reach * 0.25f);
        var orbitRot = MathUtil.LookRotation(Vector3.Normalize(look - orbitPos), Vector3.UnitY);

        // Player's view → behind the bullet from just before it is fired → round the monster after the hit.
        float toRide = Smooth((float)((_clock - (_fireTime - 0.25)) / 0.25));
        float toOrbit = Smooth((float)((_clock - _hitTime) / 0.35));
        _riding = toRide >= 1f;
        var pos = Vector3.Lerp(Vector3.Lerp(viewPos, ridePos, toRide), orbitPos, toOrbit);
        // What the camera frames (the bullet, then the hit) stays in sight of it.
        pos = InFrontOfObstacles(Vector3.Lerp(toRide > 0f ? shot : pos, look, toOrbit), pos);
        var rot = Quaternion.Slerp(Quaternion.Slerp(viewRot, rideRot, toRide), orbitRot, toOrbit);
        float fov = MathUtil.Lerp(MathUtil.Lerp(viewFov, replayFieldOfView, toRide), replayFieldOfView, toOrbit);
        _camera.Transform.SetPositionAndRotation(pos, rot);
        _camera.FieldOfView = fov;
    }

    /// <summary>Room kept between the swinging camera and a wall, more than its near plane.</summary>
    public const float WallClearance = 0.75f;

    // Buildings, and the pieces of fallen ones, which stand where they are now rather than where they were.
    private static readonly LayerMask Obstacles = new((1 << GameLayers.City) | (1 << GameLayers.Fragments));

    // A street is narrower than the swing, and the ride behind the bullet may cross debris that fell since: whatever
    // lies between the framed point and the camera draws the camera in front of it, so the replay never shows the
    // inside of a wall or a block.
    private Vector3 InFrontOfObstacles(Vector3 target, Vector3 camera)
    {
        var d = camera - target;
        float length = d.Length();
        if (length < 1e-3f) return camera;
        var dir = d / length;
        // A monster pressed against a wall starts the cast inside it: no place in front is known, the swing stays.
        if (!Physics.Get(World).SphereCast(target, WallClearance, dir, length, Obstacles, out var hit) || hit.Distance <= 1e-3f)
            return camera;
        return target + dir * hit.Distance;
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float EaseInOut(float t) => Smooth(t);
}
