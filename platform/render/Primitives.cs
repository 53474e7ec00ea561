/*
 * Builds simple solid shapes as triangle meshes. Box and Wedge list their faces by hand, Plane
 * writes an indexed grid, and Cylinder, Cone, Sphere and Capsule describe a profile as an array of
 * rings that Lathe turns around the y axis. Box, Wedge and Lathe hand faces to the Flat and Smooth
 * helpers with a rough outward direction, and the helpers pick the corner order from it, so that
 * the cross product of a triangle's edges points outward. The shape methods start a new
 * MeshBuilder per call and share no state; the shared Unit meshes are made from them on first use.
 */
using System.Numerics;

namespace Platform.Render;

/// <summary>
/// Low-poly shapes, flat-shaded by default (every face its own normal). Sizes follow the usual
/// engine conventions: cube 1×1×1, sphere of diameter 1, cylinder and capsule of diameter 1 and
/// height 2 along y, plane 10×10 facing up, all centred on the origin. The <c>Unit…</c> meshes are
/// shared and read-only; scale them through the transform.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// Lazy in its default mode runs the factory once even when several threads ask first, so all
    /// callers get one instance. Naming comes before MakeReadOnly because Named writes to the mesh.
    /// </summary>
    private static readonly Lazy<Mesh> s_cube = new(() => Box(Vector3.One).Named("Cube").MakeReadOnly());
    private static readonly Lazy<Mesh> s_sphere = new(() => Sphere(0.5f, 16).Named("Sphere").MakeReadOnly());
    private static readonly Lazy<Mesh> s_cylinder = new(() => Cylinder(0.5f, 2f, 16).Named("Cylinder").MakeReadOnly());
    private static readonly Lazy<Mesh> s_capsule = new(() => Capsule(0.5f, 2f, 16).Named("Capsule").MakeReadOnly());
    private static readonly Lazy<Mesh> s_plane = new(() => Plane(10f, 10f).Named("Plane").MakeReadOnly());
    private static readonly Lazy<Mesh> s_quad = new(() => Plane(1f, 1f).Named("Quad").MakeReadOnly());

    public static Mesh UnitCube => s_cube.Value;
    public static Mesh UnitSphere => s_sphere.Value;
    public static Mesh UnitCylinder => s_cylinder.Value;
    public static Mesh UnitCapsule => s_capsule.Value;
    public static Mesh UnitPlane => s_plane.Value;
    /// <summary>A 1×1 plane facing up.</summary>
    public static Mesh UnitQuad => s_quad.Value;

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new MeshBuilder();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        // Each pass makes the two opposite faces across axis i; the other two axes, taken
        // cyclically, span them. For i = 1 the normal is y, u runs along z and v along x.
        for (int i = 0; i < 3; i++)
        {
            var n = axes[i];
            var u = axes[(i + 1) % 3] * Component(h, (i + 1) % 3);
            var v = axes[(i + 2) % 3] * Component(h, (i + 2) % 3);
            float d = Component(h, i);
            FlatQuad(b, n * d - u - v, n * d - u + v, n * d + u + v, n * d + u - v, n);
            FlatQuad(b, -n * d - u - v, -n * d - u + v, -n * d + u + v, -n * d + u - v, -n);
        }
        return b.Build("Box");
    }

    /// <summary>A flat rectangle on y = 0 facing +y, split into a grid of cells.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        // Zero or negative subdivisions count as one cell, which also keeps the divisions below
        // from dividing by zero.
        int s = Math.Max(1, subdivisions);
        var b = new MeshBuilder();
        // Vertices go row by row along z, s + 1 to a row, and neighbouring cells share them. The
        // index arithmetic below depends on this order and on the first vertex having index 0.
        for (int j = 0; j <= s; j++)
            for (int i = 0; i <= s; i++)
                b.AddVertex(new Vector3(width * (i / (float)s - 0.5f), 0f, depth * (j / (float)s - 0.5f)), Vector3.UnitY);
        for (int j = 0; j < s; j++)
            for (int i = 0; i < s; i++)
            {
                // With s = 2 a row holds 3 vertices, so cell i = 1, j = 1 has p00 = 4, p10 = 5,
                // p01 = 7 and p11 = 8.
                int p00 = j * (s + 1) + i, p10 = p00 + 1, p01 = p00 + s + 1, p11 = p01 + 1;
                // Going to +z before +x makes the edges' cross product point to +y, matching the
                // vertex normals. No helper corrects the order here.
                b.AddTriangleIndices(p00, p01, p11);
                b.AddTriangleIndices(p00, p11, p10);
            }
        return b.Build("Plane");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 16, bool smooth = false)
    {
        float h = height * 0.5f;
        // Each rim appears twice, once with the cap's normal and once with the side's, so the edge
        // stays hard even when smooth is true. Lathe skips the zero-length step between the two
        // copies.
        return Lathe("Cylinder", segments, smooth, new Ring[]
        {
            new(0f, h, 0f, 1f), new(radius, h, 0f, 1f),
            new(radius, h, 1f, 0f), new(radius, -h, 1f, 0f),
            new(radius, -h, 0f, -1f), new(0f, -h, 0f, -1f),
        });
    }

    /// <summary>A cone along y: base of the given radius at -height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16)
    {
        float h = height * 0.5f;
        // The side runs down the profile along (radius, -height), and (height, radius) is
        // perpendicular to that. The defaults 0.5 and 1 give about (0.894, 0.447).
        var slant = Vector2.Normalize(new Vector2(height, radius));
        return Lathe("Cone", segments, false, new Ring[]
        {
            new(0f, h, slant.X, slant.Y), new(radius, -h, slant.X, slant.Y),
            new(radius, -h, 0f, -1f), new(0f, -h, 0f, -1f),
        });
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 16, bool smooth = false)
    {
        // 16 segments give 8 stacks and so 9 rings, poles included. At least 2 stacks are needed
        // for one ring between the poles.
        int stacks = Math.Max(2, segments / 2);
        var rings = new Ring[stacks + 1];
        for (int k = 0; k <= stacks; k++)
        {
            float phi = MathF.PI * k / stacks;
            // The sine of a float pi is not exactly 0, but Lathe recognises poles by comparing the
            // radius with exactly 0, so both ends are set by hand.
            float r = k == 0 || k == stacks ? 0f : MathF.Sin(phi);
            rings[k] = new Ring(radius * r, radius * MathF.Cos(phi), r, MathF.Cos(phi));
        }
        return Lathe("Sphere", segments, smooth, rings);
    }

    /// <summary>A capsule along y; <paramref name="height"/> includes both caps.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, bool smooth = false)
    {
        int capStacks = Math.Max(1, segments / 4);
        // Half the length of the straight part: height 2 and radius 0.5 give 0.5. When height is
        // less than twice the radius this is 0 and the shape is a sphere of that radius, taller
        // than the height asked for.
        float c = MathF.Max(0f, height * 0.5f - radius);
        var rings = new List<Ring>();
        for (int k = 0; k <= capStacks; k++)
        {
            float phi = MathF.PI * 0.5f * k / capStacks;
            float r = k == 0 ? 0f : MathF.Sin(phi);
            rings.Add(new Ring(radius * r, c + radius * MathF.Cos(phi), r, MathF.Cos(phi)));
        }
        // The lower cap starts with its own equator ring at -c. The straight side has no rings of
        // its own: it is the step Lathe makes from the upper cap's last ring to this one.
        for (int k = 0; k <= capStacks; k++)
        {
            float phi = MathF.PI * 0.5f + MathF.PI * 0.5f * k / capStacks;
            float r = k == capStacks ? 0f : MathF.Sin(phi);
            rings.Add(new Ring(radius * r, -c + radius * MathF.Cos(phi), r, MathF.Cos(phi)));
        }
        return Lathe("Capsule", segments, smooth, rings.ToArray());
    }

    /// <summary>A ramp filling the box of <paramref name="size"/>: low edge at -z, high edge at +z.</summary>
    public static Mesh Wedge(Vector3 size)
    {
        var h = size * 0.5f;
        var b0 = new Vector3(-h.X, -h.Y, -h.Z);
        var b1 = new Vector3(h.X, -h.Y, -h.Z);
        var b2 = new Vector3(h.X, -h.Y, h.Z);
        var b3 = new Vector3(-h.X, -h.Y, h.Z);
        var t2 = new Vector3(h.X, h.Y, h.Z);
        var t3 = new Vector3(-h.X, h.Y, h.Z);
        var b = new MeshBuilder();
        // The centroid of the triangular cross-section, a point inside the ramp. The slope's
        // centre minus this point gives its outward hint; for size (2, 2, 2) that is (0, 1/3,
        // -1/3), up and towards -z.
        var centre = new Vector3(0f, -h.Y / 3f, h.Z / 3f);
        FlatQuad(b, b0, b1, b2, b3, -Vector3.UnitY);
        FlatQuad(b, b3, b2, t2, t3, Vector3.UnitZ);
        FlatQuad(b, b0, t3, t2, b1, (b0 + t3 + t2 + b1) * 0.25f - centre);
        FlatTriangle(b, b1, t2, b2, Vector3.UnitX);
        FlatTriangle(b, b0, b3, t3, -Vector3.UnitX);
        return b.Build("Wedge");
    }

    /// <summary>
    /// Renames the mesh it is given and returns that same instance, so calls can be chained.
    /// </summary>
    private static Mesh Named(this Mesh m, string name)
    {
        m.Name = name;
        return m;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>A profile point swept around y: ring radius, height and the profile normal (radial, up).</summary>
    private readonly record struct Ring(float Radius, float Y, float NormalRadial, float NormalY);

    /// <summary>Sweeps a top-to-bottom profile around the y axis; rings of radius 0 are poles.</summary>
    private static Mesh Lathe(string name, int segments, bool smooth, Ring[] rings)
    {
        int n = Math.Max(3, segments);
        var b = new MeshBuilder();
        for (int k = 0; k + 1 < rings.Length; k++)
        {
            Ring top = rings[k], bottom = rings[k + 1];
            // Coincident rings only change the normal at a hard edge and have no surface between
            // them. The comparison is exact, so a profile must repeat the same values.
            if (top.Radius == bottom.Radius && top.Y == bottom.Y) continue;
            // Two poles in a row would span a line on the axis, with no area.
            if (top.Radius == 0f && bottom.Radius == 0f) continue;
            for (int i = 0; i < n; i++)
            {
                float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
                // Corners run around the face: bottom and top at the first angle, then top and
                // bottom at the second. At a top pole bb and c coincide, at a bottom pole a and d
                // do, hence the single triangles below.
                var a = At(bottom, a0);
                var bb = At(top, a0);
                var c = At(top, a1);
                var d = At(bottom, a1);
                float mid = (a0 + a1) * 0.5f;
                // Sum of both rings' normals at the middle of the segment. It is left unnormalised
                // because the helpers use just the sign of a dot product with it.
                var outward = new Vector3(MathF.Cos(mid) * (top.NormalRadial + bottom.NormalRadial),
                    top.NormalY + bottom.NormalY, MathF.Sin(mid) * (top.NormalRadial + bottom.NormalRadial));
                if (!smooth)
                {
                    if (top.Radius == 0f) FlatTriangle(b, a, bb, d, outward);
                    else if (bottom.Radius == 0f) FlatTriangle(b, a, bb, c, outward);
                    else FlatQuad(b, a, bb, c, d, outward);
                    continue;
                }
                var na0 = Normal(bottom, a0); var nb0 = Normal(top, a0);
                var nb1 = Normal(top, a1); var na1 = Normal(bottom, a1);
                // A pole has no angle of its own, so its normal is taken at the middle of the
                // segment. This matters when the pole's normal has a radial part; a sphere's pole
                // points straight along y either way.
                if (top.Radius == 0f) { nb0 = Normal(top, mid); SmoothTriangle(b, a, bb, d, na0, nb0, na1, outward); }
                else if (bottom.Radius == 0f) { na0 = Normal(bottom, mid); SmoothTriangle(b, a, bb, c, na0, nb0, nb1, outward); }
                else
                {
                    SmoothTriangle(b, a, bb, c, na0, nb0, nb1, outward);
                    SmoothTriangle(b, a, c, d, na0, nb1, na1, outward);
                }
            }
        }
        return b.Build(name);

        static Vector3 At(Ring r, float angle) => new(r.Radius * MathF.Cos(angle), r.Y, r.Radius * MathF.Sin(angle));
        static Vector3 Normal(Ring r, float angle) =>
            Vector3.Normalize(new Vector3(r.NormalRadial * MathF.Cos(angle), r.NormalY, r.NormalRadial * MathF.Sin(angle)));
    }

    // The corners' order is fixed here from the outward hint, so shapes can list corners either way round.
    private static void FlatQuad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        // If the first three corners are in line or coincide, their cross product says nothing
        // about the facing, so the other half of the quad decides.
        if (n.LengthSquared() < 1e-14f) n = Vector3.Cross(p2 - p0, p3 - p0);
        if (Vector3.Dot(n, outward) >= 0f) b.AddQuad(p0, p1, p2, p3);
        else b.AddQuad(p0, p3, p2, p1);
    }

    private static void FlatTriangle(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) >= 0f) b.AddTriangle(p0, p1, p2);
        else b.AddTriangle(p0, p2, p1);
    }

    /// <summary>
    /// Adds three vertices of its own per triangle, shared with no neighbour. The surface looks
    /// smooth because triangles meeting at a corner give it matching normals.
    /// </summary>
    private static void SmoothTriangle(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2,
        Vector3 n0, Vector3 n1, Vector3 n2, Vector3 outward)
    {
        // Each normal has to move with its corner when the order is flipped, or the shading would
        // be swapped between the two.
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0f)
        {
            (p1, p2) = (p2, p1);
            (n1, n2) = (n2, n1);
        }
        // Only the first index is kept, so the three vertices must be added one directly after
        // another.
        int i = b.AddVertex(p0, n0);
        b.AddVertex(p1, n1);
        b.AddVertex(p2, n2);
        b.AddTriangleIndices(i, i + 1, i + 2);
    }
}
