using Cubefall.Engine.Compute;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Rendering;

/// <summary>
/// One instanced draw whose instance count comes from a GPU buffer and whose records are read as
/// <see cref="InstancedDrawDescription.Layout"/> says.
/// </summary>
public readonly record struct InstancedDraw(
    Mesh Mesh, Material Material, Bounds Bounds, ComputeBuffer Arguments, int ArgumentsOffset, ComputeBuffer Instances,
    InstancedDrawDescription Description);

/// <summary>Draw requests of the current frame, consumed by the renderer after the after-frame hooks.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "It is the frame's queue of draw requests.")]
public sealed class RenderQueue
{
    private readonly List<InstancedDraw> _draws = new();

    public IReadOnlyList<InstancedDraw> Draws => _draws;

    /// <summary>
    /// Draws <paramref name="mesh"/> once per record of <paramref name="instances"/>, count from the arguments buffer,
    /// each record bound as <paramref name="description"/> lays it out.
    /// </summary>
    /// <exception cref="ArgumentException">the buffer's stride is not the layout's</exception>
    public void DrawMeshInstancedIndirect(Mesh mesh, Material material, Bounds bounds, ComputeBuffer arguments, int argumentsOffset,
        ComputeBuffer instances, InstancedDrawDescription description)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(arguments);
        ArgumentNullException.ThrowIfNull(instances);
        ArgumentNullException.ThrowIfNull(description);
        if (instances.Stride != description.Layout.Stride)
            throw new ArgumentException(
                $"instance buffer stride {instances.Stride} does not match the {description.Layout.Stride}-byte layout of shader '{description.Shader.Name}'",
                nameof(instances));
        _draws.Add(new InstancedDraw(mesh, material, bounds, arguments, argumentsOffset, instances, description));
    }

    internal void Clear() => _draws.Clear();
}
