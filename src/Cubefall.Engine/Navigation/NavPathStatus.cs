namespace Cubefall.Engine.Navigation;

/// <summary>How far a computed path gets.</summary>
public enum NavPathStatus
{
    /// <summary>It ends at the requested point.</summary>
    Complete,
    /// <summary>The point cannot be reached; it ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: no surface, or the start is nowhere near it.</summary>
    Invalid,
}
