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

    /// <summary>
    /// Cuts a mesh into pieces on the ground plane so a renderer per piece lets the camera skip
    /// what is out of view: the square around the mesh is halved both ways again and again while a
    /// square holds more than <paramref name="maxTriangles"/> triangles and is wider than
    /// <paramref name="tileSize"/>, so dense places get small pieces and open ground few. Each
    /// triangle goes to the square under its centre (in its order). A mesh that needs no cut comes
    /// back as it is.
    /// </summary>
    public static List<Mesh> SplitIntoTiles(Mesh mesh, float tileSize, string name = "Tile", int maxTriangles = 600)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        var src = mesh.Indices;
        var box = mesh.Bounds;
        if (box.Size.X <= tileSize && box.Size.Z <= tileSize) return new List<Mesh> { mesh };
        var min = box.Center - box.Extents;
        var centres = new Vector2[src.Length / 3];
        for (int t = 0; t < centres.Length; t++)
        {
            var centre = (v[src[t * 3]] + v[src[t * 3 + 1]] + v[src[t * 3 + 2]]) / 3f;
            centres[t] = new Vector2(centre.X - min.X, centre.Z - min.Z);
        }
        var pieces = new List<List<int>>();
        var all = new List<int>(centres.Length);
        for (int t = 0; t < centres.Length; t++) all.Add(t);
        Split(all, 0f, 0f, MathF.Max(box.Size.X, box.Size.Z));
        // Pieces keep the mesh's triangle order: each piece's list is in order, and pieces go in the
        // order of their first triangle.
        pieces.Sort((a, b) => a[0].CompareTo(b[0]));

        void Split(List<int> triangles, float x, float z, float size)
        {
            if (triangles.Count == 0) return;
            if (triangles.Count <= maxTriangles || size / 2f < tileSize)
            {
                pieces.Add(triangles);
                return;
            }
            float half = size / 2f;
            var quarters = new List<int>[4];
            for (int q = 0; q < 4; q++) quarters[q] = new List<int>();
            foreach (int t in triangles)
            {
                var p = centres[t];
                int q = (p.X >= x + half ? 1 : 0) + (p.Y >= z + half ? 2 : 0);
                quarters[q].Add(t);
            }
            Split(quarters[0], x, z, half);
            Split(quarters[1], x + half, z, half);
            Split(quarters[2], x, z + half, half);
            Split(quarters[3], x + half, z + half, half);
        }

        if (pieces.Count <= 1) return new List<Mesh> { mesh };
        var result = new List<Mesh>(pieces.Count);
        var remap = new int[mesh.VertexCount];
        Array.Fill(remap, -1);
        var used = new List<int>();
        for (int p = 0; p < pieces.Count; p++)
        {
            var triangles = pieces[p];
            var indices = new int[triangles.Count * 3];
            used.Clear();
            for (int i = 0; i < triangles.Count; i++)
                for (int k = 0; k < 3; k++)
                {
                    int s = src[triangles[i] * 3 + k];
                    if (remap[s] < 0) { remap[s] = used.Count; used.Add(s); }
                    indices[i * 3 + k] = remap[s];
                }
            var vertices = new Vector3[used.Count];
            var normals = new Vector3[used.Count];
            var colors = mesh.HasColors ? new Color[used.Count] : null;
            for (int i = 0; i < used.Count; i++)
            {
                int s = used[i];
                vertices[i] = v[s];
                normals[i] = n[s];
                if (colors is not null) colors[i] = c[s];
                remap[s] = -1;
            }
            result.Add(new Mesh($"{name} {p}", vertices, normals, indices, colors));
        }
        return result;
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
