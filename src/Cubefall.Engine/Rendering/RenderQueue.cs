using Cubefall.Engine.Compute;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Rendering;

/// <summary>One instanced draw whose instance count and layout come from GPU buffers.</summary>
public readonly record struct InstancedDraw(Mesh Mesh, Material Material, Bounds Bounds, ComputeBuffer Arguments, int ArgumentsOffset, ComputeBuffer Instances);

/// <summary>Draw requests of the current frame, consumed by the renderer after the after-frame hooks.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "It is the frame's queue of draw requests.")]
public sealed class RenderQueue
{
    private readonly List<InstancedDraw> _draws = new();

    public IReadOnlyList<InstancedDraw> Draws => _draws;

    /// <summary>Draws <paramref name="mesh"/> once per record of <paramref name="instances"/>, count from the arguments buffer.</summary>
    public void DrawMeshInstancedIndirect(Mesh mesh, Material material, Bounds bounds, ComputeBuffer arguments, int argumentsOffset, ComputeBuffer instances) =>
        _draws.Add(new InstancedDraw(mesh, material, bounds, arguments, argumentsOffset, instances));

    internal void Clear() => _draws.Clear();
}
