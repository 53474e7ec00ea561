using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Triangle geometry on the CPU: positions, normals, optional vertex colours and indices.
/// Front faces wind clockwise seen from outside (the world is left-handed), so for each triangle
/// (a, b, c) the cross product (b - a) × (c - a) points out of the surface.
/// The backend uploads a mesh once and again only after <see cref="Version"/> changes.
/// A dynamic mesh (particles, trails) keeps spare room in its arrays: only the first
/// <see cref="VertexCount"/> vertices and <see cref="Indices"/> are used, and backends stream the
/// ranges marked changed into one buffer instead of building a new one.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[]? _colors;
    private byte[]? _parts;
    private int[] _indices = Array.Empty<int>();
    private int _usedVertices;
    private int _usedIndices;
    // Changed since a backend last took them: [start, end) of vertices and of indices.
    private int _dirtyVertexStart, _dirtyVertexEnd, _dirtyIndexStart, _dirtyIndexEnd;

    public Mesh(string name = "Mesh") => Name = name;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
        : this(name) => SetData(vertices, normals, indices, colors);

    public string Name { get; set; }
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped by every change; backends re-upload when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Shared meshes (the unit primitives) refuse changes.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Rewritten often: backends keep one streaming buffer of the arrays' full size.</summary>
    public bool IsDynamic { get; set; }

    public int VertexCount => _usedVertices;
    public int TriangleCount => _usedIndices / 3;
    /// <summary>Length of the arrays; more than the counts in use when the mesh keeps spare room.</summary>
    public int VertexCapacity => _vertices.Length;
    public int IndexCapacity => _indices.Length;

    public ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, _usedVertices);
    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, _usedVertices);
    public ReadOnlySpan<Color> Colors => _colors is null ? default : _colors.AsSpan(0, _usedVertices);
    public bool HasColors => _colors is not null;

    /// <summary>
    /// For a mesh of several parts posed apart (<see cref="PosedMesh"/>): which part each vertex
    /// belongs to; empty for a plain mesh.
    /// </summary>
    public ReadOnlySpan<byte> PartIndices => _parts is null ? default : _parts.AsSpan(0, _usedVertices);
    public bool HasParts => _parts is not null;
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _usedIndices);

    // The whole arrays, spare room included, for streaming uploads.
    internal Vector3[] VertexArray => _vertices;
    internal Vector3[] NormalArray => _normals;
    internal Color[]? ColorArray => _colors;
    internal int[] IndexArray => _indices;

    // Backend's upload of this mesh, owned by whichever device uploaded it.
    internal object? DeviceData;

    internal sealed record KeptFlatForm(int Version, FlatWeld.Result? Form);
    // The shared-corner form (FlatWeld), worked out once per version.
    internal KeptFlatForm? FlatForm;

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
        _parts = null;
        _usedVertices = vertices.Length;
        _usedIndices = indices.Length;
        MarkChanged();
    }

    /// <summary>
    /// Uses only the first counts of the arrays (the rest is spare room). Indices in use must stay
    /// below <paramref name="vertexCount"/>; they are not checked, as this runs every frame.
    /// </summary>
    public void SetUsedCounts(int vertexCount, int indexCount)
    {
        ThrowIfReadOnly();
        if ((uint)vertexCount > (uint)_vertices.Length || (uint)indexCount > (uint)_indices.Length || indexCount % 3 != 0)
            throw new ArgumentOutOfRangeException(nameof(vertexCount),
                $"Mesh '{Name}': {vertexCount} vertices and {indexCount} indices do not fit {_vertices.Length} and {_indices.Length}.");
        _usedVertices = vertexCount;
        _usedIndices = indexCount;
        Version++;
    }

    /// <summary>
    /// After editing part of the arrays in place: only these ranges go to the device again. The
    /// bounds grow to take in the changed vertices; <see cref="SetBounds"/> tightens them.
    /// </summary>
    public void MarkChanged(int firstVertex, int vertexCount, int firstIndex, int indexCount)
    {
        ThrowIfReadOnly();
        firstVertex = Math.Clamp(firstVertex, 0, _vertices.Length);
        vertexCount = Math.Clamp(vertexCount, 0, _vertices.Length - firstVertex);
        firstIndex = Math.Clamp(firstIndex, 0, _indices.Length);
        indexCount = Math.Clamp(indexCount, 0, _indices.Length - firstIndex);
        if (vertexCount > 0)
        {
            var changed = Bounds.Of(_vertices.AsSpan(firstVertex, vertexCount));
            Bounds = Bounds.Extents == default && Bounds.Center == default ? changed : Bounds.Encapsulate(changed);
            Widen(ref _dirtyVertexStart, ref _dirtyVertexEnd, firstVertex, firstVertex + vertexCount);
        }
        if (indexCount > 0) Widen(ref _dirtyIndexStart, ref _dirtyIndexEnd, firstIndex, firstIndex + indexCount);
        Version++;
    }

    /// <summary>Sets the box the used vertices lie in, for callers that know it without a scan.</summary>
    public void SetBounds(Bounds bounds) => Bounds = bounds;

    private static void Widen(ref int start, ref int end, int from, int to)
    {
        if (end <= start)
        {
            start = from;
            end = to;
            return;
        }
        start = Math.Min(start, from);
        end = Math.Max(end, to);
    }

    /// <summary>The ranges changed since the last call, [start, end) each; empty ranges when nothing changed.</summary>
    internal void TakeChangedRanges(out int vertexStart, out int vertexEnd, out int indexStart, out int indexEnd)
    {
        vertexStart = _dirtyVertexStart;
        vertexEnd = _dirtyVertexEnd;
        indexStart = _dirtyIndexStart;
        indexEnd = _dirtyIndexEnd;
        _dirtyVertexStart = _dirtyVertexEnd = _dirtyIndexStart = _dirtyIndexEnd = 0;
    }

    /// <summary>Gives each vertex the index of its part; null makes this a plain mesh again.</summary>
    public void SetPartIndices(byte[]? parts)
    {
        ThrowIfReadOnly();
        if (parts is not null && parts.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {parts.Length} part indices for {_vertices.Length} vertices.");
        _parts = parts;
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
        Bounds = Bounds.Of(Vertices);
        Widen(ref _dirtyVertexStart, ref _dirtyVertexEnd, 0, _vertices.Length);
        Widen(ref _dirtyIndexStart, ref _dirtyIndexEnd, 0, _indices.Length);
        Version++;
    }

    public Mesh MakeReadOnly()
    {
        IsReadOnly = true;
        return this;
    }

    /// <summary>A writable copy.</summary>
    public Mesh Clone(string? name = null) =>
        new(name ?? Name, Vertices.ToArray(), Normals.ToArray(), Indices.ToArray(), _colors is null ? null : Colors.ToArray());

    private void ThrowIfReadOnly()
    {
        if (IsReadOnly) throw new InvalidOperationException($"Mesh '{Name}' is shared and read-only; Clone() it first.");
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
