using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Screens;

/// <summary>
/// Hides the HUD and what the player carries for a view of the world (a replay, photo mode) and puts them back
/// exactly: every canvas but one fades to nothing and stops taking presses, the player's own meshes stop drawing.
/// Nothing is deactivated, so no component misses a frame or loses its tasks.
/// </summary>
public sealed class HudHider
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<(CanvasGroup Group, float Alpha, bool Blocks)> _groups = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<MeshRenderer> _hiddenRenderers = new();

    public bool IsHiding { get; private set; }

    /// <summary>Hides every canvas except the one <paramref name="keep"/> is on, and the meshes under <paramref name="player"/>.</summary>
    public void Hide(World world, SceneObject? keep, Transform? player)
    {
        if (IsHiding) Restore();
        IsHiding = true;
        var keepRoot = keep?.Transform.Root.SceneObject;
        _canvases.Clear();
        world.FindObjectsByType(_canvases);
        foreach (var canvas in _canvases)
        {
            if (canvas.SceneObject == keepRoot) continue;
            var group = canvas.GetComponent<CanvasGroup>() ?? canvas.SceneObject.AddComponent<CanvasGroup>();
            _groups.Add((group, group.Alpha, group.BlocksRaycasts));
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
        }
        if (player is null) return;
        _renderers.Clear();
        world.FindObjectsByType(_renderers);
        foreach (var r in _renderers)
        {
            if (!r.Enabled || !r.Transform.IsChildOf(player)) continue;
            r.Enabled = false;
            _hiddenRenderers.Add(r);
        }
    }

    public void Restore()
    {
        foreach (var (group, alpha, blocks) in _groups)
        {
            if (group.IsDestroyed) continue;
            group.Alpha = alpha;
            group.BlocksRaycasts = blocks;
        }
        _groups.Clear();
        foreach (var r in _hiddenRenderers)
            if (!r.IsDestroyed) r.Enabled = true;
        _hiddenRenderers.Clear();
        IsHiding = false;
    }
}
