using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Triangle geometry on the CPU: positions, normals, optional vertex colours and indices.
/// Front faces wind clockwise seen from outside (the world is left-handed), so for each triangle
/// (a, b, c) the cross product (b - a) × (c - a) points out of the surface.
/// The backend uploads a mesh once and again only after <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[]? _colors;
    private int[] _indices = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
        : this(name) => SetData(vertices, normals, indices, colors);

    public string Name { get; set; }
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped by every change; backends re-upload when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Shared meshes (the unit primitives) refuse changes.</summary>
    public bool IsReadOnly { get; private set; }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Color> Colors => _colors;
    public bool HasColors => _colors is not null;
    public ReadOnlySpan<int> Indices => _indices;

    // Backend's upload of this mesh, owned by whichever device uploaded it.
    internal object? DeviceData;

    /// <summary>Replaces the geometry. Arrays are kept, not copied.</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        ThrowIfReadOnly();
        if (normals.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {normals.Length} normals for {vertices.Length} vertices.");
        if (colors is not null && colors.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {colors.Length} colours for {vertices.Length} vertices.");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': {indices.Length} indices is not a whole number of triangles.");
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh '{Name}': index {i} out of range of {vertices.Length} vertices.");
        _vertices = vertices;
        _normals = normals;
        _indices = indices;
        _colors = colors;
        MarkChanged();
    }

    /// <summary>Vertex colours multiply the material colour; null removes them.</summary>
    public void SetColors(Color[]? colors)
    {
        ThrowIfReadOnly();
        if (colors is not null && colors.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {colors.Length} colours for {_vertices.Length} vertices.");
        _colors = colors;
        MarkChanged();
    }

    /// <summary>Call after editing data in place (through the arrays given to <see cref="SetData"/>).</summary>
    public void MarkChanged()
    {
        ThrowIfReadOnly();
        Bounds = Bounds.Of(_vertices);
        Version++;
    }

    public Mesh MakeReadOnly()
    {
        IsReadOnly = true;
        return this;
    }

    /// <summary>A writable copy.</summary>
    public Mesh Clone(string? name = null) =>
        new(name ?? Name, (Vector3[])_vertices.Clone(), (Vector3[])_normals.Clone(), (int[])_indices.Clone(),
            (Color[]?)_colors?.Clone());

    private void ThrowIfReadOnly()
    {
        if (IsReadOnly) throw new InvalidOperationException($"Mesh '{Name}' is shared and read-only; Clone() it first.");
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
