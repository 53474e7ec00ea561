/*
 * Turns 2D outlines into flat meshes. Arrow, Quad and Circle only replace unusable sizes and lay
 * out corners; Polygon does the rest for them and for custom outlines. It drops unusable corners,
 * makes the order counter-clockwise, has Triangulate cut the area into triangles, then writes
 * vertices, normals and indices, with a second set for the back when two-sided. No state is kept
 * between calls. The counter-clockwise step must come before triangulation, because the ear tests
 * read a positive cross product as a convex corner.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Flat meshes for <see cref="SpriteRenderer"/>: polygons in the xy plane whose face looks along −z
/// (at a camera looking along +z), so Euler (90, 0, θ) lays one on the ground face up with its
/// +x turned θ degrees from the world's +x towards +z.
/// </summary>
public static class SpriteShapes
{
    /// <summary>An arrow along +x, centred on the origin: <paramref name="length"/> tail to tip.</summary>
    public static Mesh Arrow(float length = 1f, float width = 0.8f, float shaftWidth = 0.34f, float headLength = 0.48f,
        bool twoSided = false)
    {
        float l = Positive(length, 1f), w = Positive(width, 0.8f) * 0.5f;
        // Half the shaft width, held to at most half the head width so the barbs never turn
        // inwards. The defaults give w = 0.4 and s = 0.17.
        float s = Math.Clamp(Positive(shaftWidth, 0.34f) * 0.5f, 0.001f, w);
        // The head can't be longer than the arrow. At equal length neck meets tail, and Polygon
        // drops the corners that then coincide.
        float h = Math.Clamp(Positive(headLength, 0.48f), 0.001f, l);
        float tip = l * 0.5f, neck = tip - h, tail = -l * 0.5f;
        Span<Vector2> outline = stackalloc Vector2[]
        {
            new(tip, 0f), new(neck, w), new(neck, s), new(tail, s), new(tail, -s), new(neck, -s), new(neck, -w),
        };
        return Polygon(outline, twoSided, "Arrow");
    }

    public static Mesh Quad(float width = 1f, float height = 1f, bool twoSided = false)
    {
        float x = Positive(width, 1f) * 0.5f, y = Positive(height, 1f) * 0.5f;
        Span<Vector2> outline = stackalloc Vector2[] { new(-x, -y), new(x, -y), new(x, y), new(-x, y) };
        return Polygon(outline, twoSided, "Quad");
    }

    public static Mesh Circle(float radius = 0.5f, int segments = 24, bool twoSided = false)
    {
        // Three segments are the fewest that enclose an area; the upper limit also bounds the
        // stack allocation below.
        int n = Math.Clamp(segments, 3, 256);
        float r = Positive(radius, 0.5f);
        Span<Vector2> outline = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // Stops one step short of a full turn, so the first corner isn't repeated; 24 segments
            // step by 15°.
            float a = MathF.Tau * i / n;
            outline[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return Polygon(outline, twoSided, "Circle");
    }

    /// <summary>
    /// A simple polygon (corners in order, either way round, no crossing edges) filled flat. Fewer
    /// than three corners, or none with area, give an empty mesh and a warning.
    /// </summary>
    public static Mesh Polygon(ReadOnlySpan<Vector2> outline, bool twoSided = false, string name = "Sprite")
    {
        var mesh = new Mesh(name);
        var corners = new List<Vector2>(outline.Length);
        foreach (var p in outline)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            // Compares with the last corner kept, not the last one read, so a run of near-equal
            // points leaves one.
            if (corners.Count > 0 && Vector2.DistanceSquared(corners[^1], p) < 1e-12f) continue;
            corners.Add(p);
        }
        // An outline may repeat its first point to close itself; the copy would make a zero-length
        // edge.
        if (corners.Count > 1 && Vector2.DistanceSquared(corners[0], corners[^1]) < 1e-12f) corners.RemoveAt(corners.Count - 1);
        float area = SignedArea(corners);
        if (corners.Count < 3 || MathF.Abs(area) < 1e-9f)
        {
            Log.Warning(typeof(SpriteShapes), $"Sprite shape '{name}' needs at least three corners around an area; it draws nothing.");
            return mesh;
        }
        // A clockwise outline has negative area. Reversing it means vertex order can differ from
        // the caller's corner order.
        if (area < 0f) corners.Reverse();

        var triangles = Triangulate(corners, name);
        int n = corners.Count;
        int sides = twoSided ? 2 : 1;
        var vertices = new Vector3[n * sides];
        var normals = new Vector3[n * sides];
        var indices = new int[triangles.Count * sides];
        for (int i = 0; i < n; i++)
        {
            vertices[i] = new Vector3(corners[i], 0f);
            normals[i] = -Vector3.UnitZ;
        }
        // Counter-clockwise in xy winds clockwise seen from −z, which is the front.
        for (int t = 0; t < triangles.Count; t += 3)
        {
            indices[t] = triangles[t];
            indices[t + 1] = triangles[t + 2];
            indices[t + 2] = triangles[t + 1];
        }
        // The back needs its own vertices because its normals point the other way. Its indices
        // keep the counter-clockwise order, shifted by n: a two-sided quad has 8 vertices and 12
        // indices.
        if (twoSided)
        {
            for (int i = 0; i < n; i++)
            {
                vertices[n + i] = vertices[i];
                normals[n + i] = Vector3.UnitZ;
            }
            int o = triangles.Count;
            for (int t = 0; t < triangles.Count; t++) indices[o + t] = n + triangles[t];
        }
        mesh.SetData(vertices, normals, indices);
        return mesh;
    }

    /// <summary>
    /// Shoelace sum, positive for counter-clockwise corners. The default quad adds four terms of
    /// 0.5, halved to 1.
    /// </summary>
    private static float SignedArea(List<Vector2> p)
    {
        float a = 0f;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++) a += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise polygon; a fan if the outline crosses itself.</summary>
    private static List<int> Triangulate(List<Vector2> p, string name)
    {
        var result = new List<int>((p.Count - 2) * 3);
        var left = new List<int>(p.Count);
        for (int i = 0; i < p.Count; i++) left.Add(i);
        // Each pass clips one corner or leaves the loop, so this limit is only a backstop.
        int guard = p.Count * p.Count;
        while (left.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int k = 0; k < left.Count; k++)
            {
                int a = left[(k + left.Count - 1) % left.Count], b = left[k], c = left[(k + 1) % left.Count];
                // Skips reflex and straight corners, which also guarantees InTriangle a
                // counter-clockwise triangle.
                if (Cross(p[a], p[b], p[c]) <= 1e-12f) continue;
                bool inside = false;
                foreach (int o in left)
                {
                    if (o == a || o == b || o == c) continue;
                    // A corner on the triangle's border counts as inside and blocks the ear.
                    if (InTriangle(p[o], p[a], p[b], p[c])) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(a); result.Add(b); result.Add(c);
                left.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (left.Count == 3)
        {
            result.Add(left[0]); result.Add(left[1]); result.Add(left[2]);
            return result;
        }
        Log.Warning(typeof(SpriteShapes), $"Sprite shape '{name}' crosses itself; it is filled as a fan.");
        // Ears already clipped are discarded, since the fan covers all corners from corner 0: five
        // give 0-1-2, 0-2-3, 0-3-4.
        result.Clear();
        for (int i = 1; i + 1 < p.Count; i++) { result.Add(0); result.Add(i); result.Add(i + 1); }
        return result;
    }

    /// <summary>
    /// Twice the signed area of a, b, c; positive when c lies left of the line from a to b.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(a, b, p) >= 0f && Cross(b, c, p) >= 0f && Cross(c, a, p) >= 0f;

    /// <summary>
    /// NaN, infinity, zero and negative sizes all take the fallback.
    /// </summary>
    private static float Positive(float v, float fallback) => float.IsFinite(v) && v > 0f ? v : fallback;
}
