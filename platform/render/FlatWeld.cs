using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Shares the corners of flat-shaded geometry. A flat face repeats its corners with the face's
/// normal and colour, so a box has 24 vertices for 8 corners, and software GL shades every one
/// of them. Drawn with the face's light taken from one vertex per triangle (GL's last, the
/// "provoking" one), the other two corners only need the right position, and can be shared: each
/// triangle is turned (its winding kept) so its last corner is a vertex that carries its face.
/// A box then needs 8 to 10 vertices. Triangle order and winding stay as they were.
/// </summary>
public static class FlatWeld
{
    public sealed record Result(int Version, Vector3[] Vertices, Vector3[] Normals, Color[] Colors, byte[]? Parts, ushort[] Indices);

    /// <summary>
    /// The shared form of the mesh as it is now, or null when it has none; worked out once per
    /// version of the mesh and kept on it. Safe on a worker while nothing else uses the mesh (a
    /// stage's meshes are welded while it loads, so its first frame does not pay for it).
    /// </summary>
    public static Result? Of(Mesh mesh)
    {
        if (mesh.IsDynamic || mesh.VertexCount == 0) return null;
        var kept = mesh.FlatForm;
        if (kept is not null && kept.Version == mesh.Version) return kept.Form;
        var form = TryWeld(mesh.Vertices, mesh.Normals, mesh.Colors, mesh.PartIndices, mesh.Indices, mesh.Version);
        mesh.FlatForm = new Mesh.KeptFlatForm(mesh.Version, form);
        return form;
    }

    /// <summary>Drops the kept form (once it is uploaded).</summary>
    public static void Forget(Mesh mesh) => mesh.FlatForm = null;

    /// <summary>A corner: where it is, and which part it moves with.</summary>
    private readonly struct Corner : IEquatable<Corner>
    {
        private readonly Vector3 _p;
        private readonly byte _part;
        public Corner(Vector3 p, byte part) { _p = p; _part = part; }
        public bool Equals(Corner o) => _p.Equals(o._p) && _part == o._part;
        public override bool Equals(object? obj) => obj is Corner o && Equals(o);
        public override int GetHashCode()
        {
            uint h = (uint)BitConverter.SingleToInt32Bits(_p.X) * 73856093u;
            h ^= (uint)BitConverter.SingleToInt32Bits(_p.Y) * 19349663u;
            h ^= (uint)BitConverter.SingleToInt32Bits(_p.Z) * 83492791u;
            return (int)(h ^ _part);
        }
    }

    /// <summary>
    /// The shared form of a mesh whose every triangle is flat (its three corners alike in normal,
    /// colour and part), or null when one is not (it must keep its own corners to look the same).
    /// </summary>
    public static Result? TryWeld(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Color> colors,
        ReadOnlySpan<byte> parts, ReadOnlySpan<int> indices, int version = 0)
    {
        int triangles = indices.Length / 3;
        // Nothing to share; the mesh goes up as it is.
        if (triangles == 0) return null;
        bool hasColors = !colors.IsEmpty, hasParts = !parts.IsEmpty;
        for (int t = 0; t < triangles; t++)
        {
            int a = indices[t * 3], b = indices[t * 3 + 1], c = indices[t * 3 + 2];
            if (normals[a] != normals[b] || normals[a] != normals[c]) return null;
            if (hasColors && (colors[a] != colors[b] || colors[a] != colors[c])) return null;
            if (hasParts && (parts[a] != parts[b] || parts[a] != parts[c])) return null;
        }

        int guess = vertices.Length / 2 + 4;
        var outPos = new List<Vector3>(guess);
        var outNormal = new List<Vector3>(guess);
        var outColor = new List<Color>(guess);
        var outPart = new List<byte>(guess);
        var claimed = new List<bool>(guess);
        // Every vertex made at a corner: the first, and any more made for other faces there.
        var atCorner = new Dictionary<Corner, int>(guess);
        var more = new List<int>(guess);
        var outIndices = new ushort[triangles * 3];
        Span<int> corner = stackalloc int[3];

        for (int t = 0; t < triangles; t++)
        {
            for (int k = 0; k < 3; k++) corner[k] = indices[t * 3 + k];
            int first = corner[0];
            var normal = normals[first];
            var color = hasColors ? colors[first] : Color.White;
            byte part = hasParts ? parts[first] : (byte)0;

            // Which corner ends the triangle, best first: one that already carries this face, one
            // whose vertex carries nothing yet, one with no vertex yet; else a new vertex at the first.
            int chosen = -1, vertex = -1, rank = 4;
            for (int k = 0; k < 3 && rank > 0; k++)
            {
                if (!atCorner.TryGetValue(new Corner(vertices[corner[k]], part), out int v)) { if (rank > 2) { rank = 2; chosen = k; vertex = -1; } continue; }
                for (; v >= 0; v = more[v])
                {
                    if (claimed[v] && outNormal[v] == normal && outColor[v] == color) { rank = 0; chosen = k; vertex = v; break; }
                    if (!claimed[v] && rank > 1) { rank = 1; chosen = k; vertex = v; }
                }
            }
            if (chosen < 0) chosen = 0;
            if (vertex < 0) vertex = Add(vertices[corner[chosen]], part);
            claimed[vertex] = true;
            outNormal[vertex] = normal;
            outColor[vertex] = color;

            // Turned so the chosen corner comes last; the other two take any vertex at their place.
            for (int k = 0; k < 3; k++)
            {
                int src = (chosen + 1 + k) % 3;
                int v = k == 2 ? vertex : AnyAt(vertices[corner[src]], part, normal, color);
                if (v > ushort.MaxValue) return null;
                outIndices[t * 3 + k] = (ushort)v;
            }
        }
        return new Result(version, outPos.ToArray(), outNormal.ToArray(), outColor.ToArray(), hasParts ? outPart.ToArray() : null, outIndices);

        int Add(Vector3 position, byte part)
        {
            int v = outPos.Count;
            outPos.Add(position);
            outNormal.Add(Vector3.UnitY);
            outColor.Add(Color.White);
            outPart.Add(part);
            claimed.Add(false);
            var key = new Corner(position, part);
            // Chained: the corner's first vertex, then the rest through `more`.
            if (atCorner.TryGetValue(key, out int head)) { more.Add(more[head]); more[head] = v; }
            else { atCorner[key] = v; more.Add(-1); }
            return v;
        }

        int AnyAt(Vector3 position, byte part, Vector3 normal, Color color)
        {
            if (atCorner.TryGetValue(new Corner(position, part), out int found)) return found;
            int v = Add(position, part);
            // Give it this face for now; a later face may still claim it.
            outNormal[v] = normal;
            outColor[v] = color;
            return v;
        }
    }
}
