using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Screens;

/// <summary>Keeps this object at the offset from its target that it had on its first frame (position only).</summary>
public sealed class FollowOffset : Component
{
    public Transform? target;
    public Vector3 offset;

    protected override void Start()
    {
        if (target is not null) offset = Transform.Position - target.Position;
    }

    protected override void LateUpdate()
    {
        if (target is null || target.SceneObject.IsDestroyed) return;
        Transform.Position = target.Position + offset;
    }
}
