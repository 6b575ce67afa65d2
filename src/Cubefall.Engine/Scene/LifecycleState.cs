namespace Cubefall.Engine.Scene;

/// <summary>Where a component stands in its life; the world advances it, never the component.</summary>
public enum LifecycleState
{
    /// <summary>Added, creation step not run yet (object inactive or still being built).</summary>
    Created,
    /// <summary>Creation step ran; waiting for its first frame.</summary>
    Awake,
    /// <summary>First-frame step ran; receives per-frame ticks.</summary>
    Started,
    Destroyed,
}
