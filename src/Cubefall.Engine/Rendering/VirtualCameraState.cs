using System.Numerics;

namespace Cubefall.Engine.Rendering;

/// <summary>Where a virtual camera wants the real camera this frame, noise included.</summary>
public readonly record struct VirtualCameraState(Vector3 Position, Quaternion Rotation, float FieldOfView, float NearClip, float FarClip)
{
    /// <summary>Blend from <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/> in [0, 1].</summary>
    public static VirtualCameraState Lerp(in VirtualCameraState a, in VirtualCameraState b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new VirtualCameraState(
            Vector3.Lerp(a.Position, b.Position, t),
            Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
            a.NearClip + (b.NearClip - a.NearClip) * t,
            a.FarClip + (b.FarClip - a.FarClip) * t);
    }
}
