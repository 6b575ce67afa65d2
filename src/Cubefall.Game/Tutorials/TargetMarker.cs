/*
 * Projects the chest bone of the level's first enemy through the main camera each LateUpdate and
 * turns the screen point into an offset within the parent rectangle, keeping the found bone
 * between frames.
 */
using System.Numerics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;

namespace Cubefall.Game.Tutorials;

/// <summary>Keeps its element over the chest of the level's first monster on screen.</summary>
public sealed class TargetMarker : Component
{
    public static readonly string ChestBone = MonsterBody.BonePrefix + "Spine1";

    private Transform? _enemy;
    private Transform? _chest;

    protected override void LateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        var camera = Camera.GetMain(World);
        var level = LevelManager.Instance?.currentLevel;
        if (rt is null || camera is null || level is null || level.enemies.Count == 0) return;
        var enemy = level.enemies[0];
        // Leaving early keeps the marker at its last position.
        if (enemy.IsDestroyed) return;
        // The deep search runs only when the first enemy changes; a missing bone stays null until
        // then, and the enemy's own position serves instead.
        if (_enemy != enemy.Transform)
        {
            _enemy = enemy.Transform;
            _chest = _enemy.FindDeep(ChestBone);
        }
        var point = _chest?.Position ?? _enemy.Position;
        var screen = camera.WorldToScreenPoint(point);
        var canvas = GetComponentInParent<Canvas>();
        // Converts pixels to canvas units: at scale 2, 300 pixels from the parent's minimum corner
        // becomes 150.
        float k = canvas?.ScaleFactor ?? 1f;
        var parent = rt.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        var origin = parent?.GetScreenRect().Min ?? Vector2.Zero;
        // Behind the camera the marker would mirror onto the screen.
        rt.AnchoredPosition = screen.Z > 0f ? (new Vector2(screen.X, screen.Y) - origin) / k : new Vector2(-10000f, -10000f);
    }
}
