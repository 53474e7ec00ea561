using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Merges static geometry into one mesh: each part's transform is baked into its vertices and its
/// colour into the vertex colours, so a whole arena draws with one white material in few calls.
/// </summary>
public static class MeshCombiner
{
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Transform, Color Color);

    /// <summary>
    /// Merges the parts. <paramref name="highestFirst"/> orders the triangles from the highest down,
    /// for geometry seen from above (an arena under a high camera): what stands on the floor is
    /// drawn before the floor, and the depth test then skips the floor's hidden pixels.
    /// </summary>
    public static Mesh Combine(IEnumerable<Part> parts, string name = "Combined", bool highestFirst = false)
    {
        var b = new MeshBuilder();
        foreach (var p in parts)
        {
            b.VertexColor = p.Color;
            b.AddMesh(p.Mesh, p.Transform);
        }
        var mesh = b.Build(name);
        if (highestFirst) OrderHighestFirst(mesh);
        return mesh;
    }

    /// <summary>Reorders a mesh's triangles by their highest corner, highest first (a stable order).</summary>
    public static void OrderHighestFirst(Mesh mesh)
    {
        var v = mesh.Vertices;
        var src = mesh.Indices;
        int count = src.Length / 3;
        var order = new int[count];
        var keys = new float[count];
        for (int t = 0; t < count; t++)
        {
            order[t] = t;
            keys[t] = -MathF.Max(v[src[t * 3]].Y, MathF.Max(v[src[t * 3 + 1]].Y, v[src[t * 3 + 2]].Y));
        }
        // Sorting the keys with the order as items keeps equal heights in build order only with a stable sort.
        Array.Sort(order, (a, b) => keys[a] != keys[b] ? keys[a].CompareTo(keys[b]) : a.CompareTo(b));
        var indices = new int[src.Length];
        for (int t = 0; t < count; t++)
        {
            int s = order[t] * 3;
            indices[t * 3] = src[s];
            indices[t * 3 + 1] = src[s + 1];
            indices[t * 3 + 2] = src[s + 2];
        }
        mesh.SetData(mesh.Vertices.ToArray(), mesh.Normals.ToArray(), indices, mesh.HasColors ? mesh.Colors.ToArray() : null);
    }

    /// <summary>Combines renderers (their meshes, world transforms and base colours) into the space of <paramref name="worldToTarget"/>.</summary>
    public static Mesh Combine(IEnumerable<MeshRenderer> renderers, Matrix4x4 worldToTarget, string name = "Combined") =>
        Combine(renderers.Where(r => r.Mesh is not null)
            .Select(r => new Part(r.Mesh!, r.Transform.LocalToWorld * worldToTarget, r.DrawMaterial.Color)), name);

    /// <summary>
    /// Replaces the enabled opaque, non-emissive renderers under <paramref name="root"/> by combined
    /// ones (one per lit and unlit group) on a new child of the root, and disables the originals.
    /// Returns the new renderers.
    /// </summary>
    public static List<MeshRenderer> Bake(Entity root, string name = "Combined")
    {
        var candidates = root.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.Enabled && r.Mesh is not null && !r.DrawMaterial.IsTransparent
                        && r.DrawMaterial.EmissionColor is { R: <= 0f, G: <= 0f, B: <= 0f })
            .ToList();
        var created = new List<MeshRenderer>();
        if (candidates.Count == 0) return created;

        var toRoot = root.Transform.WorldToLocal;
        foreach (var group in candidates.GroupBy(r => r.DrawMaterial.Lit))
        {
            var mesh = Combine(group, toRoot, $"{name} mesh");
            var holder = new Entity(group.Key ? name : $"{name} (unlit)", root.Transform);
            holder.Layer = root.Layer;
            var renderer = holder.AddComponent<MeshRenderer>();
            renderer.Set(mesh, new Material(Color.White, group.Key, $"{name} material"));
            created.Add(renderer);
            foreach (var r in group) r.Enabled = false;
        }
        return created;
    }
}
