using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Player;

/// <summary>Hides the unzoomed view's mark as the scope overlay fades in, so one reticle shows at a time.</summary>
public sealed class CrosshairScopeFade : Component
{
    /// <summary>The group around the mark.</summary>
    public CanvasGroup? group;
    public ScopeController? scope;

    protected override void LateUpdate()
    {
        if (group is null || scope?.canvasGroup is not { } overlay) return;
        group.Alpha = 1f - overlay.Alpha;
    }
}
