namespace Cubefall.Engine.Rendering;

/// <summary>
/// A GLSL vertex and fragment program for instanced draws: read by name from the backend's shader folder
/// (<c>NAME.vert</c>, <c>NAME.frag</c>) or given as source. Compared by value.
/// </summary>
public sealed class InstancedShader : IEquatable<InstancedShader>
{
    private readonly int _hash;

    private InstancedShader(string name, string? vertex, string? fragment)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        VertexSource = vertex;
        FragmentSource = fragment;
        _hash = HashCode.Combine(name, vertex, fragment);
    }

    public static InstancedShader FromFiles(string name) => new(name, null, null);

    public static InstancedShader FromSource(string name, string vertexSource, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(vertexSource);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        return new InstancedShader(name, vertexSource, fragmentSource);
    }

    /// <summary>File stem for <see cref="FromFiles"/>; otherwise the name errors are reported under.</summary>
    public string Name { get; }
    public string? VertexSource { get; }
    public string? FragmentSource { get; }
    public bool IsFromFiles => VertexSource is null;

    public bool Equals(InstancedShader? other) =>
        ReferenceEquals(this, other) ||
        (other is not null && other._hash == _hash && string.Equals(Name, other.Name, StringComparison.Ordinal) &&
         string.Equals(VertexSource, other.VertexSource, StringComparison.Ordinal) &&
         string.Equals(FragmentSource, other.FragmentSource, StringComparison.Ordinal));

    public override bool Equals(object? obj) => Equals(obj as InstancedShader);

    public override int GetHashCode() => _hash;

    public override string ToString() => Name;
}
