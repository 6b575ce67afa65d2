/*
 * Covers the world's registry of drawable mesh renderers and the batcher that merges them. The
 * first test drives renderers through disabling, parent deactivation, destruction and a scene
 * load, and compares the registry with the expected set after each stage. The second builds a
 * small hierarchy, combines it, then reads the merged meshes back through that same registry,
 * since disabled sources drop out of it and only the batches remain.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tests.Scene;

namespace Cubefall.Engine.Tests.Rendering;

public sealed class StaticBatchTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private MeshRenderer Renderer(string name, SceneObject? parent, Material m, Mesh? mesh = null)
    {
        var o = _t.Object(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? MeshFactory.Cube(1f);
        r.Material = m;
        return r;
    }

    /// <summary>
    /// Copies the registry by index into a list. Removal moves the last entry into the freed slot,
    /// so registry order is not stable and callers compare sets when more than one renderer is
    /// expected.
    /// </summary>
    private List<MeshRenderer> Registered()
    {
        var list = new List<MeshRenderer>();
        for (int i = 0; i < _t.World.MeshRenderers.Count; i++) list.Add(_t.World.MeshRenderers[i]);
        return list;
    }

    [Fact]
    public void The_registry_holds_exactly_the_active_enabled_renderers()
    {
        var m = new Material();
        var parent = _t.Object("parent");
        var a = Renderer("a", null, m);
        var b = Renderer("b", parent, m);
        var c = Renderer("c", null, m);
        var d = Renderer("d", null, m);
        Assert.Equal(new[] { a, b, c, d }.ToHashSet(), Registered().ToHashSet());

        a.Enabled = false;                 // removed from the front: the last one takes its slot
        parent.SetActive(false);           // b goes with its parent
        _t.World.Destroy(d.SceneObject);
        // Disabling and deactivating act at once, but Destroy waits for the end of a frame, so d
        // only leaves the registry after this step.
        _t.Step();
        Assert.Equal(new[] { c }, Registered());

        a.Enabled = true;
        parent.SetActive(true);
        var e = Renderer("e", null, m);
        Assert.Equal(new[] { a, b, c, e }.ToHashSet(), Registered().ToHashSet());
        // The set comparison would hide a renderer registered twice; the count exposes it.
        Assert.Equal(4, _t.World.MeshRenderers.Count);

        _t.World.RegisterScene("Other", () => { });
        _t.World.LoadSceneNow("Other");
        Assert.Equal(0, _t.World.MeshRenderers.Count);
    }

    [Fact]
    public void Combining_bakes_each_material_into_one_mesh_in_the_parent_space_and_disables_the_sources()
    {
        var stone = new Material { Color = Color.FromBytes(120, 120, 120) };
        var leaf = new Material { Color = Color.FromBytes(40, 160, 60) };
        var root = _t.Object("root");
        // The root is moved off the origin so that baking in world space would fail: s2's largest
        // x would be 100.5 instead of 0.5.
        root.Transform.Position = new Vector3(100f, 0f, 0f);
        var streets = _t.Object("streets", root);
        var s1 = Renderer("s1", streets, stone);
        s1.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        var s2 = Renderer("s2", streets, stone);
        s2.Transform.LocalRotation = MathUtil.Euler(0f, 90f, 0f);
        // Scale applies before rotation, so the doubled x axis ends up along z. The cube then
        // spans -1 to 1 in z and keeps its half width of 0.5 in x.
        s2.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var trees = _t.Object("trees", root);
        var t1 = Renderer("t1", trees, leaf);
        // A mirrored source: its winding must be turned back so its faces still face out.
        t1.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var off = Renderer("off", trees, leaf);
        // A source that is already disabled must not be baked, which is why the leaf mesh has one
        // cube's 24 vertices and not 48.
        off.Enabled = false;

        var batch = StaticBatcher.Combine(root.Transform, streets, trees);

        Assert.NotNull(batch);
        Assert.Same(root.Transform, batch!.Transform.Parent);
        Assert.All(new[] { s1, s2, t1, off }, r => Assert.False(r.Enabled));
        var drawn = Registered();
        Assert.Equal(2, drawn.Count);
        var stoneMesh = drawn.Single(r => r.Material == stone).Mesh!;
        var leafMesh = drawn.Single(r => r.Material == leaf).Mesh!;
        Assert.Equal(48, stoneMesh.Vertices.Length);
        Assert.Equal(24, leafMesh.Vertices.Length);
        // In root space: s1's cube spans z 9.5..10.5; s2's is 2 wide along z after the turn.
        var first = stoneMesh.Vertices[..24];
        // Vertices follow source order, so the first 24 belong to s1 and the rest to s2.
        var second = stoneMesh.Vertices[24..];
        Assert.Equal(9.5f, first.Min(v => v.Z), 4);
        Assert.Equal(10.5f, first.Max(v => v.Z), 4);
        Assert.Equal(-1f, second.Min(v => v.Z), 4);
        Assert.Equal(0.5f, second.Max(v => v.X), 4);
        foreach (var mesh in new[] { stoneMesh, leafMesh })
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                var a = mesh.Vertices[mesh.Indices[i]];
                var b = mesh.Vertices[mesh.Indices[i + 1]];
                var c = mesh.Vertices[mesh.Indices[i + 2]];
                // The cross product points to the side the triangle faces by its winding. A
                // negative scale on one axis reverses that, so t1 passes only if its index order
                // was flipped along with its normals.
                var face = Vector3.Cross(b - a, c - a);
                Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Indices[i]]) > 0f, $"{mesh.Name}: triangle {i / 3} winds against its normal");
            }

        // With no renderer to merge there is no batch object, and callers must expect null.
        Assert.Null(StaticBatcher.Combine(root.Transform, _t.Object("empty")));
    }
}
