/*
 * Holds the C# instance records, their draw descriptions and the shaders to one memory layout,
 * since a mismatch would draw wrong data without an error. One test writes known values into a
 * record and reads them back through the described offsets. The others read shader sources under
 * AssetLocator.Root, pick out declarations with the two regular expressions at the end, and
 * compare them with the same descriptions.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Rendering;
using Cubefall.Game.Voxel;
using Cubefall.Game.Voxel.Records;

namespace Cubefall.Game.Tests.Voxel;

public partial class CubeDrawsTests
{
    /// <summary>
    /// All twelve numbers differ, so an attribute whose offset points at another field, or is off
    /// by one float, reads a vector that cannot match.
    /// </summary>
    private static readonly Vector3 Position = new(1f, 2f, 3f), Rotation = new(4f, 5f, 6f), Scale = new(7f, 8f, 9f), Colour = new(0.1f, 0.2f, 0.3f);

    public static TheoryData<string> Kinds => new() { "voxels", "boxes", "packed" };

    private static (InstancedDrawDescription Description, byte[] Record) Sample(string kind)
    {
        if (kind == "voxels")
        {
            // The fields that no attribute is checked against get negative values, which can never
            // equal the positive samples if an offset strays into them.
            var v = new VoxelDrawer.Voxel(new Vector3(-1f), Position, Rotation, Scale, Colour, new Vector3(-2f),
                new Vector4(-3f), new Vector4(-4f), -5f, -6f);
            return (VoxelDrawer.VoxelDraw, MemoryMarshal.AsBytes(new[] { v }.AsSpan()).ToArray());
        }
        if (kind == "packed")
        {
            var p = new PackedCube { position = Position, orientation = Rotation, scale = Scale, color = Colour, openFaces = 42f };
            return (CubeDraws.PackedCubes, MemoryMarshal.AsBytes(new[] { p }.AsSpan()).ToArray());
        }
        var b = new BoxRecord { position = Position, orientation = Rotation, scale = Scale, color = Colour };
        return (CubeDraws.Boxes, MemoryMarshal.AsBytes(new[] { b }.AsSpan()).ToArray());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_attribute_reads_the_field_it_is_named_for(string kind)
    {
        var (description, record) = Sample(kind);
        var layout = description.Layout;
        // The stride must be the exact record size, or every instance after the first would be
        // read from a shifted place.
        Assert.Equal(record.Length, layout.Stride);
        // Only the full voxel record declares its rotation as Euler angles; boxes and packed cubes
        // declare a quaternion held in three floats. Each of the four fields is therefore 12 bytes
        // long.
        foreach (var (role, input, want) in new[]
                 {
                     (InstanceAttributeRole.Position, "instancePosition", Position),
                     (kind == "voxels" ? InstanceAttributeRole.EulerRotation : InstanceAttributeRole.QuaternionRotation, "instanceRotation", Rotation),
                     (InstanceAttributeRole.Scale, "instanceScale", Scale),
                     (InstanceAttributeRole.Color, "instanceColor", Colour),
                 })
        {
            Assert.True(layout.TryFind(role, out var a), $"{kind}: no {role}");
            Assert.Equal(input, a.Name);
            Assert.Equal(InstanceComponentType.FloatingPoint, a.Type);
            Assert.Equal(want, MemoryMarshal.Read<Vector3>(record.AsSpan(a.Offset, 12)));
        }
        if (kind == "packed")
        {
            var faces = Array.Find(layout.Attributes.ToArray(), a => a.Name == "instanceFaces");
            Assert.Equal((1, InstanceComponentType.FloatingPoint), (faces.Components, faces.Type));
            Assert.Equal(42f, MemoryMarshal.Read<float>(record.AsSpan(faces.Offset, 4)));
        }
    }

    [Fact]
    public void The_kernel_packs_a_voxel_by_copying_its_drawn_floats_from_the_position_on_then_its_open_faces()
    {
        // voxel.comp copies voxels[o + 3 + k] for k < 12 into a packed record, the rotation's three turned into a
        // quaternion on the way, and writes the open faces after them, so the full record's drawn fields must sit
        // in one run, in the packed record's order, and the packed record be the 13 floats the kernel steps.
        var full = VoxelDrawer.VoxelDraw.Layout;
        var packed = CubeDraws.PackedCubes.Layout;
        Assert.True(full.TryFind(InstanceAttributeRole.Position, out var first));
        // Three floats come before the position, which is the o + 3 the kernel starts copying
        // from.
        Assert.Equal(3 * 4, first.Offset);
        Assert.Equal(13 * 4, packed.Stride);
        // Twelve copied floats fill bytes 0 to 47, so the open faces start at byte 48 and end the
        // 52-byte record.
        Assert.Equal(("instanceFaces", 12 * 4), (packed.Attributes[4].Name, packed.Attributes[4].Offset));
        for (int i = 0; i < full.Attributes.Length; i++)
        {
            // Moves the packed attribute 12 bytes on to where the full record should hold it: the
            // packed position at 0 is expected at 12. The whole attribute is compared, so name,
            // location and component count must agree too. Only the rotation's role may differ,
            // because the kernel converts it.
            var shifted = packed.Attributes[i] with { Offset = packed.Attributes[i].Offset + first.Offset };
            if (shifted.Role == InstanceAttributeRole.QuaternionRotation) shifted = shifted with { Role = InstanceAttributeRole.EulerRotation };
            Assert.Equal(shifted, full.Attributes[i]);
        }
        var kernel = File.ReadAllText(Path.Combine(AssetLocator.Root, "shaders", "voxel.comp"));
        var floats = VoxelFloats().Match(kernel);
        Assert.True(floats.Success, "voxel.comp declares VOXEL_FLOATS");
        // The shader counts its record in floats and the layout in bytes, hence the factor of
        // four.
        Assert.Equal(full.Stride, 4 * int.Parse(floats.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("voxel_draw.vert")]
    [InlineData("voxel_point.vert")]
    [InlineData("voxel_dot.vert")]
    public void The_draw_shaders_take_every_attribute_at_its_location(string file)
    {
        var source = File.ReadAllText(Path.Combine(AssetLocator.Root, "shaders", file));
        var declared = new Dictionary<string, (int Location, int Components)>(StringComparer.Ordinal);
        // A plain float leaves the second group empty and counts as one component; for vec3 the
        // group is "3", and subtracting '0' gives 3.
        foreach (Match m in LocatedInput().Matches(source))
            declared[m.Groups[3].Value] = (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value.Length == 0 ? 1 : m.Groups[2].Value[0] - '0');
        // The dot program is only drawn with packed cubes, and reads their open faces too.
        var descriptions = file == "voxel_dot.vert" ? new[] { CubeDraws.PackedCubes } : new[] { VoxelDrawer.VoxelDraw, CubeDraws.Boxes };
        foreach (var description in descriptions)
            foreach (var a in description.Layout.Attributes)
            {
                Assert.True(declared.TryGetValue(a.Name, out var d), $"{file} has no input '{a.Name}' with a location");
                // The check runs from layout to shader only, so a shader may declare further
                // inputs without failing here.
                Assert.Equal((a.Location, a.Components), d);
            }
    }

    [GeneratedRegex(@"VOXEL_FLOATS\s*=\s*(\d+)")]
    private static partial Regex VoxelFloats();

    /// <summary>
    /// For "layout(location = 2) in vec3 foo;" the groups are 2, 3 and foo. Integer, matrix or
    /// precision-qualified inputs do not match, so an attribute declared that way would be reported
    /// as missing.
    /// </summary>
    [GeneratedRegex(@"layout\s*\(\s*location\s*=\s*(\d+)\s*\)\s*in\s+(?:float|vec([1-4]))\s+(\w+)\s*;")]
    private static partial Regex LocatedInput();
}
