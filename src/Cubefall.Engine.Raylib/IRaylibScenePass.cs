namespace Cubefall.Engine.Raylib;

/// <summary>
/// Extra 3D drawing inside the scene pass (e.g. instanced voxels), run after the opaque meshes and
/// before the transparent ones. On entry raylib's projection and modelview are the camera's, depth
/// test and writes are on, and GL culls GL_FRONT (the engine's clockwise fronts); a pass leaves no
/// shader, vertex array or buffer bound and restores any state it changes.
/// </summary>
public interface IRaylibScenePass
{
    void Draw(in RaylibScenePassContext context);

    /// <summary>Where the frame profiler books this pass's time.</summary>
    Diagnostics.FramePhase Phase => Diagnostics.FramePhase.SceneDraw;
}
