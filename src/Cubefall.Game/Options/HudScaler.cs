using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Options;

/// <summary>
/// Scales the in-game screen's elements by the HUD scale option. Each element grows about its own pivot, which sits
/// on its anchor, so corner elements grow inwards and stay on screen. Nested canvases are left alone. Containers stretched over the screen are not
/// scaled themselves (they would grow past its edges); their elements are.
/// </summary>
public sealed class HudScaler : Component
{
    private float _applied = -1f;

    protected override void Update()
    {
        float k = GameOptions.Of(World).HudScale;
        if (k == _applied) return;
        _applied = k;
        Scale(Transform, new Vector3(k, k, 1f));
    }

    private static void Scale(Transform parent, Vector3 scale)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            // A nested canvas (the tutorial's) lays out its own markers over the world.
            if (child.SceneObject.GetComponent<Canvas>() is not null) continue;
            if (IsStretched(child)) Scale(child, scale);
            else child.LocalScale = scale;
        }
    }

    /// <summary>True for an element whose anchors span part of its parent (a container), false for one placed at a point.</summary>
    public static bool IsStretched(Transform t) =>
        t.SceneObject.GetComponent<RectTransform>() is { } rt && rt.AnchorMin != rt.AnchorMax;
}
