using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Options;

/// <summary>
/// Scales the in-game screen's elements by the HUD scale option. Each element grows about its own pivot, which sits
/// on its anchor, so corner elements grow inwards and stay on screen.
/// </summary>
public sealed class HudScaler : Component
{
    private float _applied = -1f;

    protected override void Update()
    {
        float k = GameOptions.Of(World).HudScale;
        if (k == _applied) return;
        _applied = k;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).LocalScale = new Vector3(k, k, 1f);
    }
}
