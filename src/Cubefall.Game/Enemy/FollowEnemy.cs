using System.Numerics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Extensions;

namespace Cubefall.Game.Enemy;

/// <summary>
/// Pins a screen element over the first monster: its screen point plus <see cref="offset"/> (pixels at the
/// normal 45° view), scaled by 45 ÷ the field of view so the element keeps its place as the scope zooms in.
/// </summary>
public sealed class FollowEnemy : Component
{
    public const float NormalFov = 45f;

    public Vector3 offset = new(0f, 60f, 0f);
    public Enemy? enemy;
    public Camera? cam;

    /// <summary>Where the element was put last, in screen pixels from the bottom-left corner.</summary>
    public Vector2 ScreenPoint { get; private set; }

    protected override void Start()
    {
        enemy = EnemyManager.Instance?.GetFirstEnemy();
        cam = Camera.GetMain(World);
    }

    protected override void LateUpdate()
    {
        if (enemy is null || enemy.IsDestroyed)
        {
            enemy = EnemyManager.Instance?.GetFirstEnemy();
            return;
        }
        cam ??= Camera.GetMain(World);
        if (cam is null) return;
        var p = ScreenPointOf(cam, enemy.Transform.Position, offset);
        ScreenPoint = new Vector2(p.X, p.Y);
        if (GetComponent<RectTransform>() is { } rect) UIUtilities.PlaceAtScreenPoint(rect, ScreenPoint);
        else Transform.Position = p;
    }

    /// <summary>The screen point of <paramref name="world"/> plus <paramref name="offset"/> × (45 ÷ field of view).</summary>
    public static Vector3 ScreenPointOf(Camera cam, Vector3 world, Vector3 offset) =>
        cam.WorldToScreenPoint(world) + offset * (NormalFov / cam.FieldOfView);
}
