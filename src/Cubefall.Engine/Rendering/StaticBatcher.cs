using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Rendering;

/// <summary>
/// Merges never-changing geometry into one mesh per material: every enabled <see cref="MeshRenderer"/> under the
/// sources is baked into the space of <c>batchParent</c>, its renderer disabled (objects, colliders and
/// navigation stay), and one renderer per material is added under a new "Static batch" child of
/// <c>batchParent</c>. For ground, streets, pavements and trees; anything that can move or fall (a building)
/// keeps its own renderer, which the registry makes cheap to keep.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Returns the batch object, or null when the sources drew nothing.</summary>
    public static SceneObject? Combine(Transform batchParent, params SceneObject[] sources)
    {
        ArgumentNullException.ThrowIfNull(batchParent);
        var found = new List<MeshRenderer>();
        foreach (var s in sources) Collect(s, found);
        if (found.Count == 0) return null;

        var toParent = batchParent.WorldToLocalMatrix;
        var groups = new Dictionary<Material, Builder>(ReferenceEqualityComparer.Instance);
        var order = new List<Material>();
        foreach (var r in found)
        {
            var mesh = r.Mesh!;
            var material = r.Material!;
            if (!groups.TryGetValue(material, out var b))
            {
                groups[material] = b = new Builder();
                order.Add(material);
            }
            b.Append(mesh, r.Transform.LocalToWorldMatrix * toParent);
            r.Enabled = false;
        }

        var batch = new SceneObject("Static batch", batchParent);
        int n = 0;
        foreach (var material in order)
        {
            var o = order.Count == 1 ? batch : new SceneObject($"Static batch {++n}", batch.Transform);
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.Mesh = groups[material].ToMesh("static batch");
            renderer.Material = material;
        }
        return batch;
    }

    private static void Collect(SceneObject o, List<MeshRenderer> found)
    {
        var own = o.GetComponent<MeshRenderer>();
        if (own is { Enabled: true, Mesh: not null, Material: not null } && own.Mesh.Vertices.Length > 0) found.Add(own);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, found);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<Color> _c = new();
        private readonly List<int> _i = new();

        public void Append(Mesh mesh, Matrix4x4 m)
        {
            int baseIndex = _v.Count;
            // Normals go through the inverse transpose, so non-uniform scale keeps them perpendicular.
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            var normals = mesh.Normals.Length == mesh.Vertices.Length ? mesh.Normals : NormalsOf(mesh);
            for (int k = 0; k < mesh.Vertices.Length; k++)
            {
                _v.Add(Vector3.Transform(mesh.Vertices[k], m));
                var nn = Vector3.TransformNormal(normals[k], normalMatrix);
                _n.Add(nn.LengthSquared() > 0f ? Vector3.Normalize(nn) : Vector3.UnitY);
                _uv.Add(k < mesh.Uvs.Length ? mesh.Uvs[k] : Vector2.Zero);
                _c.Add(k < mesh.Colors.Length ? mesh.Colors[k] : Color.White);
            }
            // A mirroring transform turns the winding over; flip it back so fronts stay fronts.
            bool flip = m.GetDeterminant() < 0f;
            var idx = mesh.Indices;
            for (int k = 0; k + 2 < idx.Length; k += 3)
            {
                _i.Add(baseIndex + idx[k]);
                _i.Add(baseIndex + (flip ? idx[k + 2] : idx[k + 1]));
                _i.Add(baseIndex + (flip ? idx[k + 1] : idx[k + 2]));
            }
        }

        private static Vector3[] NormalsOf(Mesh mesh)
        {
            var copy = new Mesh { Vertices = mesh.Vertices, Indices = mesh.Indices };
            copy.RecalculateNormals();
            return copy.Normals;
        }

        public Mesh ToMesh(string name) => new(name)
        {
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            Uvs = _uv.ToArray(),
            Colors = _c.ToArray(),
            Indices = _i.ToArray(),
        };
    }
}
