namespace Cubefall.Engine.Diagnostics;

/// <summary>The parts of one frame the profiler times. Each millisecond lands in exactly one phase.</summary>
public enum FramePhase
{
    /// <summary>Input poll and UI pointer events.</summary>
    Input,
    /// <summary>Physics-step hooks, the physics step and trigger callbacks.</summary>
    FixedSteps,
    /// <summary>First-frame hooks, per-frame hooks, tasks, tweens and after-frame hooks.</summary>
    Updates,
    /// <summary>Animators and other per-frame systems.</summary>
    Animation,
    /// <summary>Voxel bone upload and kernel dispatch.</summary>
    VoxelDispatch,
    /// <summary>Sky and mesh drawing.</summary>
    SceneDraw,
    /// <summary>Instanced voxel draws.</summary>
    VoxelDraw,
    /// <summary>Particle simulation and drawing.</summary>
    Particles,
    /// <summary>Walking the canvases into a draw list.</summary>
    UiBuild,
    /// <summary>Drawing the UI draw list.</summary>
    UiDraw,
    /// <summary>Buffer swap and the backend's event poll.</summary>
    Present,
    /// <summary>Waiting for the frame-rate cap.</summary>
    Idle,
    /// <summary>Everything not inside another phase (destruction, scene loads, the host's own upkeep).</summary>
    Other,
}
