using System.Numerics;
using Cubefall.Engine.Input;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;
using Cubefall.Game.Photo;
using Cubefall.Game.Player;
using Cubefall.Game.Replay;
using Cubefall.Game.Tutorials;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Autoplay;

/// <summary>
/// A built-in player for unattended runs. It plays through the same input a person gives: it clicks the play and
/// next buttons, drags the pointer to turn the view onto the monster, holds to zoom and releases to fire, and
/// holds the reload gauge until the needle sits in the accept zone. The gauge and the ammunition it judges by what
/// is drawn on the screen (<see cref="PlayScreen"/>), so a fault that keeps them off the screen stops it as it
/// would stop a person. It leads a walking target and lobs grenades along the launcher's own arc.
/// </summary>
public sealed class AutoPlayer : Component, IInputSource
{
    /// <summary>
    /// Bones aimed at in turn: the head and limbs break off whole, and losing all five brings the monster down; the
    /// torso comes last, for a body whose limbs are gone while it still stands.
    /// </summary>
    public static readonly string[] TargetBones =
    {
        "Head", "LeftHand", "RightHand", "LeftForeArm", "RightForeArm", "LeftLeg", "RightLeg", "LeftFoot", "RightFoot",
        "LeftUpLeg", "RightUpLeg", "Spine2", "Spine1", "Spine", "Hips", "Neck",
    };

    /// <summary>A bone whose cubes are mostly blasted off has nothing left to hit.</summary>
    public const float GoneShare = 0.85f;

    private static readonly string[] TargetBoneNames = Array.ConvertAll(TargetBones, b => MonsterBody.BonePrefix + b);

    public const int ButtonWaitFrames = 45;
    public const int NextWaitFrames = 150;
    public const int HoldFrames = 42;
    public const float MaxDragPixels = 80f;
    public const float AimTolerance = 1.2f;
    /// <summary>Pixels the needle must be inside the zone's edges before letting go.</summary>
    public const float ZoneMargin = 2f;
    /// <summary>Distance along the wanted direction of the point the view is turned to.</summary>
    private const float AimDistance = 100f;

    /// <summary>The banner shown while a limb-break replay plays.</summary>
    public const string ReplayPillName = "Replay Pill";

    /// <summary>Input passed through underneath (a script or the window), polled first.</summary>
    public IInputSource? Inner { get; set; }

    private bool _releaseNext;
    private Vector2 _clickAt;
    private bool _holding;
    private int _holdFrames;
    private int _buttonSeen;
    private int _nextSeen;
    private int _targetIndex;
    private int _shotsAtTarget;
    private SceneObject? _lastEnemy;
    private readonly PlayScreen _screen = new();
    private bool _gaugeDone;
    // The target's smoothed velocity, for leading it over the bullet's flight time.
    private Vector3 _targetVelocity;
    private Vector3 _lastTarget;
    private bool _hasLastTarget;

    /// <summary>The play screen as this player last saw it.</summary>
    public PlayScreen Screen => _screen;
    private readonly AutoTutorial _tutorial = new();

    /// <summary>Creates the player on an object that survives scene loads.</summary>
    public static AutoPlayer Create(World world, IInputSource? inner)
    {
        var o = new SceneObject(world, "AutoPlayer");
        world.DontDestroyOnLoad(o);
        var player = o.AddComponent<AutoPlayer>();
        player.Inner = inner;
        return player;
    }

    public void Poll(InputState state, int frame)
    {
        Inner?.Poll(state, frame);
        if (IsDestroyed) return;
        // A window reports its own idle mouse every frame, which would cut a hold short after one frame.
        if (_holding) state.RestorePointer(state.PointerPosition, state.PointerDelta, held: true, pressed: false, released: false);
        var world = World;
        if (_releaseNext)
        {
            // A window reports its own idle mouse every frame; the release must land on the button too.
            state.MovePointerTo(_clickAt);
            state.SetPointerButton(false);
            _releaseNext = false;
            return;
        }
        var game = world.FindFirstObjectByType<GameManager>();
        if (game is null) return;
        // A replay is watched to its end, as a person would (a press would skip it); photo mode is left to its user.
        if (LimbReplay.IsPlayingIn(world)) return;
        if (PhotoMode.IsActiveIn(world))
        {
            // Photo mode lowered the scope; letting go fires nothing and leaves the pointer to the user.
            if (_holding) Release(state);
            return;
        }
        switch (game.gameStatus)
        {
            case GameManager.GameStatus.MENU:
                // A tutorial menu shows the control to use through its dimming; that one comes first.
                ClickWhenShown(state, AutoTutorial.HighlightedControl(world) is null ? "PlayButton" : TutorialNames.CutoutName,
                    ref _buttonSeen, ButtonWaitFrames);
                break;
            case GameManager.GameStatus.SUCCESS:
                if (_holding) Release(state);
                ClickWhenShown(state, "NextButton", ref _nextSeen, NextWaitFrames);
                break;
            case GameManager.GameStatus.PLAY:
                _buttonSeen = _nextSeen = 0;
                // A replay hides the play screen and freezes the game: watch it, with the finger where it was.
                if (world.Ui.FindElementCenter(ReplayPillName) is not null) break;
                if (_tutorial.Drive(world, state))
                {
                    _holding = false;
                    _holdFrames = 0;
                    break;
                }
                Play(state);
                break;
        }
    }

    private void ClickWhenShown(InputState state, string button, ref int seen, int wait)
    {
        var centre = World.Ui.FindElementCenter(button);
        if (centre is null)
        {
            seen = 0;
            return;
        }
        if (++seen < wait) return;
        seen = 0;
        _clickAt = centre.Value;
        state.MovePointerTo(_clickAt);
        state.SetPointerButton(true);
        _releaseNext = true;
    }

    private void Release(InputState state)
    {
        state.SetPointerButton(false);
        _holding = false;
        _holdFrames = 0;
    }

    private void Play(InputState state)
    {
        var world = World;
        _screen.Read(world);
        if (!_screen.GaugeShown) _gaugeDone = false;
        if (_screen.GaugeShown)
        {
            // The gauge flashes its verdict a moment after the release: nothing more to do with it.
            if (_gaugeDone) return;
            // The gauge fills while held; letting go with the needle inside the zone wins the reload.
            if (!_holding)
            {
                state.SetPointerButton(true);
                _holding = true;
                _holdFrames = 0;
            }
            else if (_screen.NeedleInZone(ZoneMargin))
            {
                Release(state);
                _gaugeDone = true;
            }
            return;
        }

        var attack = world.FindFirstObjectByType<PlayerAttack>();
        var aim = attack?.GetComponent<FPSCamera>();
        var enemy = world.FindFirstObjectByType<EnemyHealth>();
        if (attack is null || aim is null || enemy is null || enemy.IsDead) return;
        if (enemy.SceneObject != _lastEnemy)
        {
            _lastEnemy = enemy.SceneObject;
            _targetIndex = 0;
            _shotsAtTarget = 0;
            _hasLastTarget = false;
        }

        var weapon = attack.CurrentWeapon;
        var eye = aim.Transform.Position;
        // Led by the monster's walk only: its bones swing with every step and blow, which no aim can follow.
        TrackTarget(enemy.Transform.Position, world.Time.DeltaTime);
        var target = AimPoint(enemy.Transform, eye, weapon, out bool inSight);
        var wantedDirection = WantedDirection(weapon, eye, target);
        var point = eye + wantedDirection * AimDistance;
        var local = Vector3.Transform(point - eye, Quaternion.Inverse(aim.originalRotation));
        if (local.LengthSquared() < 1e-6f) return;
        local = Vector3.Normalize(local);
        var wanted = new Vector2(
            MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg,
            MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * MathUtil.Rad2Deg);
        wanted = Vector2.Clamp(wanted, -aim.angleLimits, aim.angleLimits);
        var error = wanted - aim.rotationSum;
        float scale = state.MouseAxisScale * aim.AimScale;
        var drag = new Vector2(error.X / (aim.sensitivity.X * scale), error.Y / (aim.sensitivity.Y * scale)) * 0.35f;
        if (drag.Length() > MaxDragPixels) drag = Vector2.Normalize(drag) * MaxDragPixels;
        // The pointer stays clear of the on-screen buttons; only its movement turns the view.
        state.SetPointer(new Vector2(state.ScreenWidth * 0.5f, state.ScreenHeight * 0.62f), drag);

        // A grenade leaves along the launcher's own facing; a rifle bullet along the view's centre ray.
        var forward = weapon is GranedeLauncher ? weapon.Transform.Forward : aim.Transform.Forward;
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(forward, wantedDirection), -1f, 1f)) * MathUtil.Rad2Deg;

        if (_holding)
        {
            _holdFrames++;
            if (_holdFrames >= HoldFrames && (off < AimTolerance || _holdFrames > HoldFrames * 3))
            {
                Release(state);
                if (++_shotsAtTarget >= 2)
                {
                    _shotsAtTarget = 0;
                    _targetIndex++;
                }
            }
            return;
        }
        // Bullets left is what the icons show; a screen without icons gives no hint, so the player just tries.
        bool loaded = _screen.IconsShown == 0 || _screen.IconsLit > 0;
        bool ready = weapon is not null && loaded && weapon.canAttackable && !attack.IsZoomIn
            && !attack.zoomInSeq && !attack.zoomOutSeq;
        // A person waits while the monster is behind a building rather than shooting the wall.
        if (ready && inSight && off < AimTolerance)
        {
            state.SetPointerButton(true);
            _holding = true;
            _holdFrames = 0;
        }
    }

    private void TrackTarget(Vector3 root, float dt)
    {
        if (!_hasLastTarget || dt <= 0f)
        {
            _targetVelocity = Vector3.Zero;
        }
        else
        {
            var v = (root - _lastTarget) / dt;
            // A placement jump (a new level, a respawn) is not walking.
            if (v.Length() < 30f) _targetVelocity = Vector3.Lerp(_targetVelocity, v, 0.05f);
        }
        _lastTarget = root;
        _hasLastTarget = true;
    }

    /// <summary>The launch direction that meets the target, led by its velocity over the flight time.</summary>
    private Vector3 WantedDirection(WeaponType? weapon, Vector3 eye, Vector3 target)
    {
        var aimAt = target;
        Vector3 direction = Vector3.Normalize(target - eye);
        for (int pass = 0; pass < 3; pass++)
        {
            float flight;
            if (weapon is GranedeLauncher launcher)
            {
                var from = launcher.nuzzlePos?.Position ?? launcher.Transform.Position;
                float gravity = Engine.Physics.Physics.Get(World).Gravity.Length() * GranedeBullet.GravityScale * launcher.speed;
                if (!TrySolveArc(from, aimAt, launcher.speed, gravity, World.Time.DeltaTime, out direction, out flight))
                    direction = Vector3.Normalize(aimAt - from);
            }
            else
            {
                float speed = weapon is Sniper sniper ? sniper.speed : 0f;
                direction = Vector3.Normalize(aimAt - eye);
                flight = speed > 0f ? Vector3.Distance(eye, aimAt) / speed : 0f;
            }
            aimAt = target + _targetVelocity * flight;
        }
        return direction;
    }

    /// <summary>
    /// The lower of the two launch directions at <paramref name="speed"/> that carry a projectile falling at
    /// <paramref name="gravity"/> (down the world Y axis) from <paramref name="from"/> through <paramref name="to"/>;
    /// false when the target is out of reach. A projectile stepped in frames of <paramref name="stepSeconds"/>,
    /// moving before it gains each frame's fall, sinks by half a step's fall per second of flight less than the
    /// smooth arc; the aim is raised by that much.
    /// </summary>
    public static bool TrySolveArc(Vector3 from, Vector3 to, float speed, float gravity, float stepSeconds, out Vector3 direction, out float flightTime)
    {
        var aimAt = to;
        bool ok = false;
        direction = Vector3.Zero;
        flightTime = 0f;
        for (int pass = 0; pass < 3; pass++)
        {
            ok = TrySolveSmoothArc(from, aimAt, speed, gravity, out direction, out flightTime);
            if (!ok || stepSeconds <= 0f) break;
            aimAt = to - Vector3.UnitY * (0.5f * gravity * stepSeconds * flightTime);
        }
        return ok;
    }

    private static bool TrySolveSmoothArc(Vector3 from, Vector3 to, float speed, float gravity, out Vector3 direction, out float flightTime)
    {
        var d = to - from;
        var flat = new Vector3(d.X, 0f, d.Z);
        float x = flat.Length();
        float y = d.Y;
        direction = Vector3.Zero;
        flightTime = 0f;
        if (speed <= 0f) return false;
        if (d.LengthSquared() < 1e-8f) return false;
        if (gravity <= 0f || x < 1e-4f)
        {
            // No fall, or straight up or down: the line itself.
            direction = Vector3.Normalize(d);
            flightTime = d.Length() / speed;
            return true;
        }
        float v2 = speed * speed;
        float disc = v2 * v2 - gravity * (gravity * x * x + 2f * y * v2);
        if (disc < 0f) return false;
        float tan = (v2 - MathF.Sqrt(disc)) / (gravity * x);
        float angle = MathF.Atan(tan);
        var h = flat / x;
        direction = Vector3.Normalize(h * MathF.Cos(angle) + Vector3.UnitY * MathF.Sin(angle));
        flightTime = x / (speed * MathF.Cos(angle));
        return true;
    }

    /// <summary>
    /// The current target bone, skipping bones broken off or blasted bare and, while another is in sight, bones
    /// hidden behind the city; the torso bones are kept for last.
    /// </summary>
    private Vector3 AimPoint(Transform enemy, Vector3 eye, WeaponType? weapon, out bool inSight)
    {
        var breaker = enemy.SceneObject.GetComponent<VoxelBreaker>();
        var bones = breaker?.voxelDrawer?.skinnedMesh?.Bones;
        Transform? firstLeft = null;
        int firstLeftIndex = -1;
        for (int tries = 0; tries < TargetBones.Length; tries++)
        {
            int k = (_targetIndex + tries) % TargetBoneNames.Length;
            var bone = enemy.FindDeep(TargetBoneNames[k]);
            if (bone is null) continue;
            if (breaker is not null && bones is not null && IsGone(breaker, Array.IndexOf(bones, bone))) continue;
            if (firstLeft is null)
            {
                firstLeft = bone;
                firstLeftIndex = k;
            }
            if (!InSight(eye, bone.Position, weapon)) continue;
            if (k != _targetIndex)
            {
                // Carry on from the bone found, so two shots go to it before moving on.
                _targetIndex = k;
                _shotsAtTarget = 0;
            }
            inSight = true;
            return bone.Position;
        }
        inSight = false;
        if (firstLeft is not null)
        {
            _targetIndex = firstLeftIndex;
            return firstLeft.Position;
        }
        return enemy.Position + Vector3.UnitY * enemy.LocalScale.X * 0.5f;
    }

    /// <summary>Whether a shot from <paramref name="eye"/> reaches <paramref name="point"/> before anything of the city: the line, or the grenade's arc.</summary>
    private bool InSight(Vector3 eye, Vector3 point, WeaponType? weapon)
    {
        var physics = Engine.Physics.Physics.Get(World);
        var mask = GameLayers.BulletLayers;
        if (weapon is GranedeLauncher launcher)
        {
            var from = launcher.nuzzlePos?.Position ?? launcher.Transform.Position;
            float gravity = physics.Gravity.Length() * GranedeBullet.GravityScale * launcher.speed;
            if (!TrySolveArc(from, point, launcher.speed, gravity, 0f, out var dir, out float flight)) return false;
            const int steps = 8;
            var a = from;
            for (int i = 1; i <= steps; i++)
            {
                float t = flight * i / steps;
                var b = from + dir * launcher.speed * t - Vector3.UnitY * (0.5f * gravity * t * t);
                if (Blocked(physics, mask, a, b, i == steps)) return false;
                a = b;
            }
            return true;
        }
        return !Blocked(physics, mask, eye, point, true);
    }

    private static bool Blocked(Engine.Physics.PhysicsSystem physics, Engine.Physics.LayerMask mask, Vector3 a, Vector3 b, bool last)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 1e-4f) return false;
        // The last stretch stops short of the bone, which sits inside the body.
        float reach = last ? MathF.Max(0f, length - 1.5f) : length;
        return reach > 0f && physics.Raycast(a, d / length, reach, mask, out _);
    }

    private static bool IsGone(VoxelBreaker breaker, int bone)
    {
        if (bone < 0) return false;
        if (bone < breaker.boneBroke.Length && breaker.boneBroke[bone].X == 1f) return true;
        return bone < breaker.breakVoxelRatio.Length && breaker.breakVoxelRatio[bone] > GoneShare;
    }
}
