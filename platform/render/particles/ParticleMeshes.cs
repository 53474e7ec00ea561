using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// The unit solids particles are drawn with (each about one unit across, centred, flat faces) and
/// a per-engine pool of dynamic meshes holding many of them, so short-lived effects reuse both the
/// arrays and the device buffers of the ones before.
/// </summary>
internal sealed class ParticleMeshes
{
    internal sealed class Template
    {
        public required Vector3[] Vertices;
        public required Vector3[] Normals;
        public required int[] Indices;
        /// <summary>Distance of the farthest corner from the centre.</summary>
        public required float Radius;
    }

    private static readonly Template[] s_templates = BuildTemplates();
    private readonly Dictionary<(ParticleShape, int), Stack<Mesh>> _free = new();

    public static ParticleMeshes Of(Engine engine) => engine.GetSystem<ParticleMeshes>();

    public static Template TemplateOf(ParticleShape shape) => s_templates[(int)shape];

    /// <summary>Most particles one mesh can hold with 16-bit indices.</summary>
    public static int MaxParticlesFor(ParticleShape shape) => 65535 / TemplateOf(shape).Vertices.Length;

    /// <summary>A mesh with room for at least <paramref name="particles"/> (rounded up to a power of two).</summary>
    public Mesh Rent(ParticleShape shape, int particles, out int capacity)
    {
        capacity = Math.Min((int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, particles)), MaxParticlesFor(shape));
        if (_free.TryGetValue((shape, capacity), out var stack) && stack.Count > 0) return stack.Pop();
        return Create(shape, capacity);
    }

    public void Return(Mesh mesh, ParticleShape shape, int capacity)
    {
        mesh.SetUsedCounts(0, 0);
        if (!_free.TryGetValue((shape, capacity), out var stack)) _free[(shape, capacity)] = stack = new Stack<Mesh>();
        stack.Push(mesh);
    }

    private static Mesh Create(ParticleShape shape, int capacity)
    {
        var t = TemplateOf(shape);
        int nv = t.Vertices.Length, ni = t.Indices.Length;
        var indices = new int[capacity * ni];
        for (int p = 0; p < capacity; p++)
            for (int k = 0; k < ni; k++) indices[p * ni + k] = p * nv + t.Indices[k];
        var colors = new Color[capacity * nv];
        Array.Fill(colors, Color.White);
        var mesh = new Mesh($"Particles ({shape})", new Vector3[capacity * nv], new Vector3[capacity * nv], indices, colors)
        {
            IsDynamic = true,
        };
        mesh.SetUsedCounts(0, 0);
        return mesh;
    }

    private static Template[] BuildTemplates()
    {
        var all = new Template[5];
        all[(int)ParticleShape.Cube] = FromMesh(Primitives.Box(Vector3.One));

        float a = 0.5f / MathF.Sqrt(3f);
        Vector3[] tetra = { new(a, a, a), new(-a, -a, a), new(-a, a, -a), new(a, -a, -a) };
        all[(int)ParticleShape.Tetrahedron] = Solid(tetra, new[] { 0, 1, 2, 0, 3, 1, 0, 2, 3, 1, 3, 2 });

        Vector3[] octa = { new(0.5f, 0, 0), new(-0.5f, 0, 0), new(0, 0.5f, 0), new(0, -0.5f, 0), new(0, 0, 0.5f), new(0, 0, -0.5f) };
        all[(int)ParticleShape.Octahedron] = Solid(octa, new[]
        {
            2, 4, 0, 2, 0, 5, 2, 5, 1, 2, 1, 4, 3, 0, 4, 3, 5, 0, 3, 1, 5, 3, 4, 1,
        });

        float phi = (1f + MathF.Sqrt(5f)) / 2f;
        float s = 0.5f / MathF.Sqrt(1f + phi * phi);
        Vector3[] ico =
        {
            new(-1, phi, 0), new(1, phi, 0), new(-1, -phi, 0), new(1, -phi, 0),
            new(0, -1, phi), new(0, 1, phi), new(0, -1, -phi), new(0, 1, -phi),
            new(phi, 0, -1), new(phi, 0, 1), new(-phi, 0, -1), new(-phi, 0, 1),
        };
        for (int i = 0; i < ico.Length; i++) ico[i] *= s;
        all[(int)ParticleShape.Icosahedron] = Solid(ico, new[]
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        });

        // Faces the viewer looking along +z: the billboard basis turns it towards the camera.
        all[(int)ParticleShape.Quad] = new Template
        {
            Vertices = new Vector3[] { new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            Indices = new[] { 0, 1, 2, 0, 2, 3 },
            Radius = 0.7072f,
        };
        return all;
    }

    private static Template FromMesh(Mesh m) => new()
    {
        Vertices = m.Vertices.ToArray(),
        Normals = m.Normals.ToArray(),
        Indices = m.Indices.ToArray(),
        Radius = MaxLength(m.Vertices),
    };

    // A convex solid around the origin: every face gets its own vertices, wound to face outwards.
    private static Template Solid(Vector3[] corners, int[] faces)
    {
        var b = new MeshBuilder();
        for (int f = 0; f < faces.Length; f += 3)
        {
            Vector3 p0 = corners[faces[f]], p1 = corners[faces[f + 1]], p2 = corners[faces[f + 2]];
            if (Vector3.Dot(MeshBuilder.FaceNormal(p0, p1, p2), p0 + p1 + p2) < 0f) (p1, p2) = (p2, p1);
            b.AddTriangle(p0, p1, p2);
        }
        return FromMesh(b.Build("template"));
    }

    private static float MaxLength(ReadOnlySpan<Vector3> points)
    {
        float max = 0f;
        foreach (var p in points) max = MathF.Max(max, p.Length());
        return max;
    }
}
