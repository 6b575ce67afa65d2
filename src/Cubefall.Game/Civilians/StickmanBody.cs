using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Civilians;

/// <summary>
/// A civilian's blocky body: a small skeleton of bone objects the animator poses, and the boxes that hang on
/// the bones. Nothing is drawn per civilian: the <see cref="StickmanRenderer"/> above it packs every body's boxes
/// into one instance buffer.
/// </summary>
public sealed class StickmanBody : Component
{
    /// <summary>One box: centre and size in its bone's frame, and its colour.</summary>
    public readonly record struct Part(int Bone, Vector3 Center, Vector3 Size, Color Color);

    /// <summary>Bones in parent-before-child order; <see cref="parents"/> gives each one's parent index (−1: the body root).</summary>
    public Transform[] bones = Array.Empty<Transform>();
    public int[] parents = Array.Empty<int>();
    public Part[] parts = Array.Empty<Part>();
    /// <summary>The bone the "help!" balloon floats over.</summary>
    public Transform? head;

    private StickmanRenderer? _renderer;

    protected override void Awake()
    {
        _renderer = GetComponentInParent<StickmanRenderer>();
        _renderer?.Add(this);
    }

    protected override void OnDestroy() => _renderer?.Remove(this);
}
