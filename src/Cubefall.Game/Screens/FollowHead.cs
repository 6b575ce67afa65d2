using System.Numerics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Screens;

/// <summary>Keeps a screen element over a point in the world (a civilian's head), out of sight while the point is behind the camera.</summary>
public sealed class FollowHead : Component
{
    public Transform? target;
    /// <summary>World units above the target.</summary>
    public float height = 0.7f;
    public Camera? cam;

    private RectTransform? _rect;
    private Canvas? _canvas;

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        _canvas = GetComponentInParent<Canvas>();
        cam ??= Camera.GetMain(World);
    }

    protected override void LateUpdate()
    {
        if (_rect is null || target is null || target.SceneObject.IsDestroyed) return;
        if (cam is null || cam.IsDestroyed)
        {
            cam = Camera.GetMain(World);
            if (cam is null) return;
        }
        var p = cam.WorldToScreenPoint(target.Position + new Vector3(0f, height, 0f));
        float k = _canvas?.ScaleFactor ?? 1f;
        _rect.AnchoredPosition = p.Z > cam.NearClip ? new Vector2(p.X, p.Y) / k : new Vector2(-10000f, -10000f);
    }
}
