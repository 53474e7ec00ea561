using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Collects faces into a <see cref="Mesh"/>. Faces given to the flat helpers get their own
/// vertices and one face normal, which gives the faceted low-poly look. Corners are listed
/// clockwise as seen from the side the face shows (the outside).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private bool _hasColors;

    public int VertexCount => _vertices.Count;

    /// <summary>Colour given to vertices added from now on; setting one gives the mesh vertex colours.</summary>
    public Color? VertexColor { get; set; }

    public int AddVertex(Vector3 position, Vector3 normal, Color? color = null)
    {
        color ??= VertexColor;
        _vertices.Add(position);
        _normals.Add(normal);
        if (color is not null) _hasColors = true;
        _colors.Add(color ?? Color.White);
        return _vertices.Count - 1;
    }

    public void AddTriangleIndices(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 1e-12f ? n / len : Vector3.UnitY;
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = FaceNormal(a, b, c);
        int i = AddVertex(a, n);
        AddVertex(b, n);
        AddVertex(c, n);
        AddTriangleIndices(i, i + 1, i + 2);
    }

    /// <summary>A flat quad a-b-c-d (clockwise from outside), as triangles a-b-c and a-c-d.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = FaceNormal(a, b, c);
        if (n == Vector3.UnitY && Vector3.Cross(b - a, c - a).LengthSquared() <= 1e-12f) n = FaceNormal(a, c, d);
        int i = AddVertex(a, n);
        AddVertex(b, n);
        AddVertex(c, n);
        AddVertex(d, n);
        AddTriangleIndices(i, i + 1, i + 2);
        AddTriangleIndices(i, i + 2, i + 3);
    }

    /// <summary>Appends a mesh's triangles moved by a transform (row-vector matrix).</summary>
    public void AddMesh(Mesh mesh, in Matrix4x4 transform)
    {
        int start = _vertices.Count;
        var normalMatrix = NormalMatrix(transform);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var colors = mesh.Colors;
        for (int i = 0; i < v.Length; i++)
        {
            Color? c = mesh.HasColors ? (VertexColor ?? Color.White) * colors[i] : VertexColor;
            AddVertex(Vector3.Transform(v[i], transform), SafeNormalize(Vector3.TransformNormal(n[i], normalMatrix)), c);
        }
        bool mirrored = transform.GetDeterminant() < 0f;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (mirrored) AddTriangleIndices(start + idx[t], start + idx[t + 2], start + idx[t + 1]);
            else AddTriangleIndices(start + idx[t], start + idx[t + 1], start + idx[t + 2]);
        }
    }

    /// <summary>Inverse transpose of the linear part: normals stay perpendicular under non-uniform scale.</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var linear = m with { M41 = 0, M42 = 0, M43 = 0 };
        if (!Matrix4x4.Invert(linear, out var inv)) return linear;
        return Matrix4x4.Transpose(inv);
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector3.UnitY;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetData(_vertices.ToArray(), _normals.ToArray(), _indices.ToArray(), _hasColors ? _colors.ToArray() : null);
        return mesh;
    }
}
