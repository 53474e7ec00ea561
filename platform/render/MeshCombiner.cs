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

    public static Mesh Combine(IEnumerable<Part> parts, string name = "Combined")
    {
        var b = new MeshBuilder();
        foreach (var p in parts)
        {
            b.VertexColor = p.Color;
            b.AddMesh(p.Mesh, p.Transform);
        }
        return b.Build(name);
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
