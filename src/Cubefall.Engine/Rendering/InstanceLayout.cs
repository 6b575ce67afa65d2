namespace Cubefall.Engine.Rendering;

/// <summary>How an instance attribute's components sit in the buffer (four bytes each).</summary>
public enum InstanceComponentType
{
    FloatingPoint,
    SignedInteger,
    UnsignedInteger,
}

/// <summary>
/// What an attribute means to code that reads the records on the CPU instead of in a shader (the reference
/// draw builds a matrix from position, rotation and scale), and to the renderer, which tells a program which form
/// of rotation it is fed. <see cref="None"/> for the rest.
/// </summary>
public enum InstanceAttributeRole
{
    None,
    Position,
    /// <summary>Euler angles in degrees (roll Z, then pitch X, then yaw Y).</summary>
    EulerRotation,
    Scale,
    Color,
    /// <summary>
    /// One float of face bits a three-face corner draw may read to leave out faces that are always covered (a
    /// shader's own meaning); the renderer tells the shader it is fed only when the layout has it.
    /// </summary>
    FaceBits,
    /// <summary>A unit quaternion's xyz with w ≥ 0 implied (<see cref="Mathematics.MathUtil.CompactRotation"/>).</summary>
    QuaternionRotation,
}

/// <summary>
/// One per-instance vertex attribute: the shader input <paramref name="Name"/> at <paramref name="Location"/>,
/// <paramref name="Components"/> values of <paramref name="Type"/> starting <paramref name="Offset"/> bytes into
/// each record, advancing once every <paramref name="Divisor"/> instances.
/// </summary>
public readonly record struct InstanceAttributeBinding(
    string Name,
    int Location,
    int Components,
    InstanceComponentType Type,
    int Offset,
    int Divisor = 1,
    InstanceAttributeRole Role = InstanceAttributeRole.None)
{
    public int SizeInBytes => Components * 4;
}

/// <summary>
/// The record an instanced draw reads per instance: its stride and the attributes the shader takes from it.
/// Immutable and compared by value, so a backend can key its compiled state on it. Location
/// <see cref="VertexPositionLocation"/> is the mesh's own vertex position and cannot be used.
/// </summary>
public sealed class InstanceLayout : IEquatable<InstanceLayout>
{
    /// <summary>Where the backend feeds the mesh's vertex positions (shader input <c>vertexPosition</c>).</summary>
    public const int VertexPositionLocation = 0;

    /// <summary>Attribute locations every GL 3.3 context offers.</summary>
    public const int MaxLocations = 16;

    private readonly InstanceAttributeBinding[] _attributes;
    private readonly int _hash;

    /// <exception cref="ArgumentException">a stride or attribute that no draw could bind, with the reason</exception>
    public InstanceLayout(int stride, params ReadOnlySpan<InstanceAttributeBinding> attributes)
    {
        if (stride <= 0 || stride % 4 != 0)
            throw new ArgumentException($"instance stride {stride} must be a positive multiple of 4 bytes", nameof(stride));
        if (attributes.IsEmpty) throw new ArgumentException("an instance layout needs at least one attribute", nameof(attributes));
        _attributes = attributes.ToArray();
        var hash = new HashCode();
        hash.Add(stride);
        for (int i = 0; i < _attributes.Length; i++)
        {
            var a = _attributes[i];
            string? problem =
                string.IsNullOrWhiteSpace(a.Name) ? "has no name" :
                a.Location == VertexPositionLocation ? $"uses location {VertexPositionLocation}, the mesh's vertex position" :
                a.Location < 0 || a.Location >= MaxLocations ? $"location {a.Location} is outside 1..{MaxLocations - 1}" :
                a.Components is < 1 or > 4 ? $"has {a.Components} components (1 to 4)" :
                !Enum.IsDefined(a.Type) ? $"has unknown type {(int)a.Type}" :
                a.Offset < 0 || a.Offset % 4 != 0 ? $"offset {a.Offset} is not a non-negative multiple of 4" :
                a.Offset + a.SizeInBytes > stride ? $"ends at byte {a.Offset + a.SizeInBytes}, past the {stride}-byte record" :
                a.Divisor < 1 ? $"divisor {a.Divisor} would read the instance buffer per vertex" :
                null;
            for (int j = 0; problem is null && j < i; j++)
            {
                var b = _attributes[j];
                if (string.Equals(a.Name, b.Name, StringComparison.Ordinal)) problem = "repeats a name";
                else if (a.Location == b.Location) problem = $"shares location {a.Location} with '{b.Name}'";
                else if (a.Role != InstanceAttributeRole.None && a.Role == b.Role) problem = $"repeats role {a.Role} of '{b.Name}'";
                else if (IsRotation(a.Role) && IsRotation(b.Role)) problem = $"is a second rotation besides '{b.Name}'";
            }
            if (problem is not null) throw new ArgumentException($"instance attribute '{a.Name}' {problem}", nameof(attributes));
            hash.Add(a);
        }
        Stride = stride;
        _hash = hash.ToHashCode();
    }

    /// <summary>Bytes from one record to the next; the instance buffer's stride must equal it.</summary>
    public int Stride { get; }

    public ReadOnlySpan<InstanceAttributeBinding> Attributes => _attributes;

    /// <summary>The attribute with <paramref name="role"/>, if the layout has one.</summary>
    public bool TryFind(InstanceAttributeRole role, out InstanceAttributeBinding attribute)
    {
        foreach (var a in _attributes)
        {
            if (a.Role == role && role != InstanceAttributeRole.None)
            {
                attribute = a;
                return true;
            }
        }
        attribute = default;
        return false;
    }

    private static bool IsRotation(InstanceAttributeRole role) =>
        role is InstanceAttributeRole.EulerRotation or InstanceAttributeRole.QuaternionRotation;

    public bool Equals(InstanceLayout? other) =>
        ReferenceEquals(this, other) ||
        (other is not null && other._hash == _hash && other.Stride == Stride && _attributes.AsSpan().SequenceEqual(other._attributes));

    public override bool Equals(object? obj) => Equals(obj as InstanceLayout);

    public override int GetHashCode() => _hash;
}
