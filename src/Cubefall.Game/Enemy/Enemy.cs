using Cubefall.Engine.Animation;
using Cubefall.Game.Core;

namespace Cubefall.Game.Enemy;

/// <summary>A giant monster of the level: its identity, and the playback speed of its animator.</summary>
public class Enemy : Character
{
    public float animationSpeed = 1f;
    public AnimatorStateMachine? animator;
    /// <summary>The definition it was built from, if any.</summary>
    public MonsterDefinition? definition;
    /// <summary>Ground covered so far, world units along the ground.</summary>
    public float distanceWalked;

    private System.Numerics.Vector3 _lastPosition;
    private bool _measuring;

    protected override void Awake() => animator = GetComponent<AnimatorStateMachine>();

    protected override void Update()
    {
        if (animator is not null) animator.Speed = animationSpeed;
        var p = Transform.Position;
        if (_measuring)
        {
            var d = p - _lastPosition;
            d.Y = 0f;
            distanceWalked += d.Length();
        }
        _lastPosition = p;
        _measuring = true;
    }
}
