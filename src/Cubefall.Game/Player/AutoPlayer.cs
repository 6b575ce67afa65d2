using System.Numerics;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Input;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Content;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;
using Cubefall.Game.Reload;

namespace Cubefall.Game.Player;

/// <summary>
/// A built-in player for unattended runs. It plays through the same input a person gives: it clicks the play and
/// next buttons, drags the pointer to turn the view onto the monster, holds to zoom and releases to fire, and
/// holds the reload gauge until the fill sits in the accept zone. It reads the scene only to decide what to do.
/// </summary>
public sealed class AutoPlayer : Component, IInputSource
{
    /// <summary>Bones aimed at in turn: the head and limbs break off whole, and losing all five brings the monster down.</summary>
    public static readonly string[] TargetBones =
    {
        "Head", "LeftHand", "RightHand", "LeftFoot", "RightFoot", "LeftForeArm", "RightForeArm", "LeftLeg", "RightLeg",
    };

    private static readonly string[] TargetBoneNames = Array.ConvertAll(TargetBones, b => MonsterBody.BonePrefix + b);

    public const int ButtonWaitFrames = 45;
    public const int NextWaitFrames = 150;
    public const int HoldFrames = 42;
    public const float MaxDragPixels = 80f;
    public const float AimTolerance = 1.2f;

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
        switch (game.gameStatus)
        {
            case GameManager.GameStatus.MENU:
                // A tutorial menu shows the control to use through its dimming; that one comes first.
                ClickWhenShown(state, AutoTutorial.HighlightedControl(world) is null ? "PlayButton" : TutorialContent.CutoutName,
                    ref _buttonSeen, ButtonWaitFrames);
                break;
            case GameManager.GameStatus.SUCCESS:
                if (_holding) Release(state);
                ClickWhenShown(state, "NextButton", ref _nextSeen, NextWaitFrames);
                break;
            case GameManager.GameStatus.PLAY:
                _buttonSeen = _nextSeen = 0;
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
        var reload = world.FindFirstObjectByType<ReloadManager>();
        if (reload is not null && reload.isActive)
        {
            // The gauge fills while held; letting go inside the zone wins the reload.
            if (!_holding)
            {
                state.SetPointerButton(true);
                _holding = true;
            }
            else if (reload.IsInAcceptZone(reload.accuracy))
            {
                Release(state);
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
        }

        var point = AimPoint(enemy.Transform);
        var local = Vector3.Transform(point - aim.Transform.Position, Quaternion.Inverse(aim.originalRotation));
        if (local.LengthSquared() < 1e-6f) return;
        local = Vector3.Normalize(local);
        var wanted = new Vector2(
            MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg,
            MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * MathUtil.Rad2Deg);
        wanted = Vector2.Clamp(wanted, -aim.angleLimits, aim.angleLimits);
        var error = wanted - aim.rotationSum;
        float scale = state.MouseAxisScale;
        var drag = new Vector2(error.X / (aim.sensitivity.X * scale), error.Y / (aim.sensitivity.Y * scale)) * 0.35f;
        if (drag.Length() > MaxDragPixels) drag = Vector2.Normalize(drag) * MaxDragPixels;
        // The pointer stays clear of the on-screen buttons; only its movement turns the view.
        state.SetPointer(new Vector2(state.ScreenWidth * 0.5f, state.ScreenHeight * 0.62f), drag);

        var forward = aim.Transform.Forward;
        var toPoint = Vector3.Normalize(point - aim.Transform.Position);
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(forward, toPoint), -1f, 1f)) * MathUtil.Rad2Deg;

        var weapon = attack.CurrentWeapon;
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
        bool ready = weapon is not null && weapon.IsActive && weapon.canAttackable && !attack.IsZoomIn
            && !attack.zoomInSeq && !attack.zoomOutSeq;
        if (ready && off < AimTolerance)
        {
            state.SetPointerButton(true);
            _holding = true;
            _holdFrames = 0;
        }
    }

    /// <summary>The current target bone, skipping bones already gone; the torso bones are kept for last.</summary>
    private Vector3 AimPoint(Transform enemy)
    {
        for (int tries = 0; tries < TargetBones.Length; tries++)
        {
            var name = TargetBoneNames[(_targetIndex + tries) % TargetBoneNames.Length];
            var bone = enemy.FindDeep(name);
            if (bone is not null) return bone.Position;
        }
        return enemy.Position + Vector3.UnitY * enemy.LocalScale.X * 0.5f;
    }
}
