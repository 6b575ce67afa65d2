using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Rendering;

/// <summary>
/// Perspective camera looking along its object's +Z. Screen points are pixels from the bottom-left
/// corner, y up; the renderer uses <see cref="ViewMatrix"/> and <see cref="GetProjectionMatrix"/>
/// so projections here match what is drawn.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public bool IsMain { get; set; } = true;

    /// <summary>What is painted behind the scene.</summary>
    public CameraClear Clear { get; set; } = CameraClear.Sky;

    /// <summary>Background when <see cref="Clear"/> is <see cref="CameraClear.SolidColor"/>.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>The first active main camera of the current world, or none.</summary>
    public static Camera? Main => GetMain(World.Current);

    /// <summary>The first active, enabled camera marked main, in hierarchy order (cached until it stops qualifying).</summary>
    public static Camera? GetMain(World world)
    {
        var found = world.MainCameraCache;
        if (found.Alive() && found!.IsActiveAndEnabled && found.IsMain) return found;
        found = SceneSearch.FirstActive<Camera>(world, static c => c.IsMain);
        world.MainCameraCache = found;
        return found;
    }

    /// <summary>View times projection for the current screen aspect (row vectors: clip = p * ViewProjection).</summary>
    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * GetProjectionMatrix(Aspect);

    public float Aspect => (float)World.ScreenWidth / Math.Max(1, World.ScreenHeight);

    /// <summary>World-to-view (row vectors), ignoring scale.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Left-handed perspective (view space +Z forward) to GL clip space (z in [-w, w]).</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float n = NearClip, fa = FarClip;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (fa - n), 1,
            0, 0, -2f * fa * n / (fa - n), 0);
    }

    /// <summary>Screen position in pixels (bottom-left origin) and depth along the view axis in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1f), GetProjectionMatrix(Aspect));
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx * 0.5f + 0.5f) * World.ScreenWidth, (ny * 0.5f + 0.5f) * World.ScreenHeight, v.Z);
    }

    /// <summary>Ray from the camera through a screen point (pixels, bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / World.ScreenWidth * 2f - 1f;
        float ny = screen.Y / World.ScreenHeight * 2f - 1f;
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var dirView = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1f));
        var dir = Vector3.Transform(dirView, Transform.Rotation);
        return new Ray(Transform.Position + dir * NearClip, dir);
    }

    public Ray ViewportPointToRay(Vector2 viewport) =>
        ScreenPointToRay(new Vector2(viewport.X * World.ScreenWidth, viewport.Y * World.ScreenHeight));
}
