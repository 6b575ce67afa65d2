namespace Cubefall.Engine.Diagnostics;

/// <summary>Per-frame counts the renderers report to the profiler.</summary>
public enum FrameCounter
{
    /// <summary>Draw calls of every pass (meshes, instanced draws, UI batches).</summary>
    DrawCalls,
    /// <summary>Triangles submitted.</summary>
    Triangles,
    /// <summary>Voxel instances submitted to the instanced draw.</summary>
    VoxelsDrawn,
    /// <summary>Managed bytes the frame allocated on the thread that runs it.</summary>
    AllocatedBytes,
}
