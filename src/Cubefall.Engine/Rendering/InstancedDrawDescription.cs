namespace Cubefall.Engine.Rendering;

/// <summary>
/// Everything the backend needs to bind an instanced draw besides the buffers: the record layout, the program
/// drawing the mesh once per record and, optionally, a program drawing each record as one point sprite instead
/// (used for the three-face corner mesh when the renderer's point sprites are on) and one drawing the records
/// that cover only a pixel or two as flat points while the mesh program skips them (the corner mesh, when the
/// renderer draws small cubes as dots). Define one per kind of record and reuse it: the backend compiles each
/// distinct description once.
/// </summary>
public sealed class InstancedDrawDescription : IEquatable<InstancedDrawDescription>
{
    private readonly int _hash;

    public InstancedDrawDescription(InstanceLayout layout, InstancedShader shader, InstancedShader? pointShader = null, InstancedShader? dotShader = null)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(shader);
        Layout = layout;
        Shader = shader;
        PointShader = pointShader;
        DotShader = dotShader;
        _hash = HashCode.Combine(layout, shader, pointShader, dotShader);
    }

    public InstanceLayout Layout { get; }
    public InstancedShader Shader { get; }
    public InstancedShader? PointShader { get; }
    public InstancedShader? DotShader { get; }

    public bool Equals(InstancedDrawDescription? other) =>
        ReferenceEquals(this, other) ||
        (other is not null && other._hash == _hash && Layout.Equals(other.Layout) && Shader.Equals(other.Shader) &&
         Equals(PointShader, other.PointShader) && Equals(DotShader, other.DotShader));

    public override bool Equals(object? obj) => Equals(obj as InstancedDrawDescription);

    public override int GetHashCode() => _hash;
}
