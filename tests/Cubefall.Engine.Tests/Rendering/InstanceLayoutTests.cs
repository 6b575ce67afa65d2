/*
 * Checks the description of per-instance vertex data: which layouts are refused, when two
 * descriptions count as equal, and that a draw's buffer must match its layout. At and Packed build
 * the attributes and a valid layout that the tests vary one detail at a time. Validation happens
 * in two places: a layout is checked when constructed, while the buffer's stride can only be
 * checked once a draw is submitted to the RenderQueue.
 */
using Cubefall.Engine.Compute;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;

namespace Cubefall.Engine.Tests.Rendering;

public sealed class InstanceLayoutTests
{
    /// <summary>
    /// The defaults describe a valid attribute of three floats, 12 bytes, advancing once per
    /// instance. Each refused row therefore names only what it breaks.
    /// </summary>
    private static InstanceAttributeBinding At(string name, int location, int offset, int components = 3,
        InstanceComponentType type = InstanceComponentType.FloatingPoint, int divisor = 1, InstanceAttributeRole role = InstanceAttributeRole.None) =>
        new(name, location, components, type, offset, divisor, role);

    /// <summary>
    /// Four attributes of 12 bytes at 0, 12, 24 and 36 fill the 48-byte stride exactly. An offset
    /// of 32 still fits, ending at 44, and is accepted although it overlaps the scale at 24 to 36.
    /// </summary>
    private static InstanceLayout Packed(int colourOffset = 36) => new(48,
        At("instancePosition", 1, 0, role: InstanceAttributeRole.Position),
        At("instanceRotation", 2, 12, role: InstanceAttributeRole.EulerRotation),
        At("instanceScale", 3, 24, role: InstanceAttributeRole.Scale),
        At("instanceColor", 4, colourOffset, role: InstanceAttributeRole.Color));

    /// <summary>
    /// Rows are chosen so that only one rule fails. Stride 14 has room for the 12 bytes but is not
    /// a multiple of 4; five components take 20 bytes and fit in 32, so it is their number that is
    /// refused; offset 8 plus 12 ends at 20, past a stride of 16. The last row has two different
    /// roles, but both set the rotation.
    /// </summary>
    public static TheoryData<int, InstanceAttributeBinding[], string> Unbindable => new()
    {
        { 0, new[] { At("a", 1, 0) }, "stride 0" },
        { 14, new[] { At("a", 1, 0) }, "stride 14" },
        { 16, Array.Empty<InstanceAttributeBinding>(), "at least one attribute" },
        { 16, new[] { At(" ", 1, 0) }, "no name" },
        { 16, new[] { At("a", 0, 0) }, "vertex position" },
        { 16, new[] { At("a", 16, 0) }, "location 16" },
        { 16, new[] { At("a", -1, 0) }, "location -1" },
        { 16, new[] { At("a", 1, 0, components: 0) }, "0 components" },
        { 32, new[] { At("a", 1, 0, components: 5) }, "5 components" },
        { 16, new[] { At("a", 1, 0, type: (InstanceComponentType)9) }, "unknown type" },
        { 16, new[] { At("a", 1, 2) }, "offset 2" },
        { 16, new[] { At("a", 1, -4) }, "offset -4" },
        { 16, new[] { At("a", 1, 8) }, "ends at byte 20" },
        { 16, new[] { At("a", 1, 0, divisor: 0) }, "per vertex" },
        { 32, new[] { At("a", 1, 0), At("a", 2, 12) }, "repeats a name" },
        { 32, new[] { At("a", 1, 0), At("b", 1, 12) }, "shares location 1" },
        { 32, new[] { At("a", 1, 0, role: InstanceAttributeRole.Scale), At("b", 2, 12, role: InstanceAttributeRole.Scale) }, "repeats role Scale" },
        { 32, new[] { At("a", 1, 0, role: InstanceAttributeRole.EulerRotation), At("b", 2, 12, role: InstanceAttributeRole.QuaternionRotation) }, "second rotation besides 'a'" },
    };

    [Theory]
    [MemberData(nameof(Unbindable))]
    public void A_layout_no_draw_could_bind_is_refused_with_the_reason(int stride, InstanceAttributeBinding[] attributes, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => new InstanceLayout(stride, attributes));
        // Matching part of the message shows that the intended rule refused the layout, not
        // another one that happened to fail first.
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Layouts_and_descriptions_compare_by_what_they_bind()
    {
        // Each call builds a new layout, so equality has to come from the contents, and equal
        // layouts must also hash alike.
        Assert.Equal(Packed(), Packed());
        Assert.Equal(Packed().GetHashCode(), Packed().GetHashCode());
        Assert.NotEqual(Packed(), Packed(colourOffset: 32));
        // The attributes are the same and only the stride differs, which is enough to make the
        // layouts unequal.
        Assert.NotEqual(Packed(), new InstanceLayout(52, Packed().Attributes));
        Assert.True(Packed().TryFind(InstanceAttributeRole.Scale, out var scale));
        Assert.Equal(("instanceScale", 24), (scale.Name, scale.Offset));
        Assert.False(new InstanceLayout(16, At("a", 1, 0)).TryFind(InstanceAttributeRole.Position, out _));

        var faces = InstancedShader.FromFiles("cubes");
        var a = new InstancedDrawDescription(Packed(), faces, InstancedShader.FromFiles("points"));
        // Built from fresh layouts and shaders, so nothing is shared with the first description
        // and a comparison by reference would fail.
        var b = new InstancedDrawDescription(Packed(), InstancedShader.FromFiles("cubes"), InstancedShader.FromFiles("points"));
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // Leaving out the second shader must count as a difference, as must a changed layout on
        // the next line.
        Assert.NotEqual(a, new InstancedDrawDescription(Packed(), faces));
        Assert.NotEqual(a, new InstancedDrawDescription(Packed(colourOffset: 32), faces, InstancedShader.FromFiles("points")));
        // The names are the same, but one shader comes from files and the other from source text,
        // so they must not be mistaken for each other.
        Assert.NotEqual(InstancedShader.FromSource("cubes", "v", "f"), faces);
        Assert.NotEqual(InstancedShader.FromSource("cubes", "v", "f"), InstancedShader.FromSource("cubes", "v", "g"));
    }

    [Fact]
    public void A_draw_whose_buffer_stride_is_not_its_layouts_is_refused_at_submission()
    {
        var device = new CpuComputeDevice();
        var args = device.CreateBuffer(1, 20, ComputeBufferType.IndirectArguments);
        var description = new InstancedDrawDescription(Packed(), InstancedShader.FromFiles("cubes"));
        var queue = new RenderQueue();
        var mesh = MeshFactory.Cube(1f);
        var material = new Material();

        // The 112-byte stride could hold a 48-byte instance, so the check is for an exact match,
        // not for enough room.
        var e = Assert.Throws<ArgumentException>(() =>
            queue.DrawMeshInstancedIndirect(mesh, material, default, args, 0, device.CreateBuffer(4, 112), description));
        Assert.Contains("stride 112", e.Message, StringComparison.Ordinal);
        Assert.Contains("48-byte layout", e.Message, StringComparison.Ordinal);
        // The check must come before anything is queued: a refused draw leaves no entry behind.
        Assert.Empty(queue.Draws);

        var instances = device.CreateBuffer(4, 48);
        queue.DrawMeshInstancedIndirect(mesh, material, new Bounds(default, new(1f)), args, 0, instances, description);
        // The queue keeps the very description it was given, not an equal copy.
        Assert.Same(description, Assert.Single(queue.Draws).Description);
    }
}
