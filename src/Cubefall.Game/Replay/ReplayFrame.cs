using System.Numerics;

namespace Cubefall.Game.Replay;

/// <summary>What one recorded frame holds besides its arrays: the clock, the body's placement and the player's view.</summary>
public struct ReplayFrame
{
    /// <summary>Scaled game seconds at the frame.</summary>
    public double Time;
    public Vector3 BodyScale;
    public Vector3 BodyPosition;
    public Vector3 CameraPosition;
    public Quaternion CameraRotation;
    public float FieldOfView;
    /// <summary>The dispatch before this frame's struck nothing.</summary>
    public bool Quiet;
    /// <summary>The breaker's strike count when the frame was taken.</summary>
    public int Strikes;
    /// <summary>Live bullets stored for drawing, at most <see cref="ReplayRing.MaxShots"/>.</summary>
    public int ShotCount;
}
