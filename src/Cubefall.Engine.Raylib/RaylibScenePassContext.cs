using System.Numerics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Raylib;

/// <summary>What a scene pass needs to draw consistently with the meshes: camera matrices (row vectors) and the frame's lighting.</summary>
public readonly record struct RaylibScenePassContext(
    World World,
    Camera Camera,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 CameraPosition,
    SceneLighting Lighting,
    int Width,
    int Height)
{
    /// <summary>clip = worldPosition * ViewProjection.</summary>
    public Matrix4x4 ViewProjection => View * Projection;
}
