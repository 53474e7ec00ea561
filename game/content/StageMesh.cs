using System.Collections.Concurrent;
using System.Numerics;
using Platform.Core;
using Platform.Render;

/// <summary>
/// Collects coloured low-poly shapes for a stage and merges them into one vertex-coloured mesh,
/// so a whole arena draws in a call or two. Shapes are placed in the current frame (a prop's
/// position, yaw and scale), set with <see cref="At"/>.
/// </summary>
internal sealed class StageMesh
{
    private static readonly ConcurrentDictionary<(char Shape, int Segments), Mesh> s_units = new();

    private readonly List<MeshCombiner.Part> _parts = new();
    private Matrix4x4 _frame = Matrix4x4.Identity;

    public int Count => _parts.Count;

    /// <summary>Places following shapes relative to a point on the ground, turned by yaw and scaled.</summary>
    public StageMesh At(Vector3 position, float yaw = 0f, float scale = 1f)
    {
        _frame = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0f, yaw, 0f))
                 * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public StageMesh World() => At(Vector3.Zero);

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null) =>
        Add(Unit('b', 0), center, size, color, rotation);

    /// <summary>A box standing on the frame's ground at <paramref name="foot"/>.</summary>
    public void Block(Vector3 foot, Vector3 size, Color color, float yaw = 0f) =>
        Add(Unit('b', 0), foot + new Vector3(0f, size.Y / 2f, 0f), size, color, yaw == 0f ? null : MathUtil.Euler(0f, yaw, 0f));

    /// <summary>An upright cylinder; <paramref name="center"/> is its middle.</summary>
    public void Cylinder(Vector3 center, float radius, float height, Color color, int segments = 10, Quaternion? rotation = null) =>
        Add(Unit('c', segments), center, new Vector3(radius * 2f, height, radius * 2f), color, rotation);

    /// <summary>A cone pointing up; <paramref name="center"/> is halfway up.</summary>
    public void Cone(Vector3 center, float radius, float height, Color color, int segments = 8, Quaternion? rotation = null) =>
        Add(Unit('k', segments), center, new Vector3(radius * 2f, height, radius * 2f), color, rotation);

    public void Sphere(Vector3 center, Vector3 size, Color color, int segments = 8, Quaternion? rotation = null) =>
        Add(Unit('s', segments), center, size, color, rotation);

    public void Sphere(Vector3 center, float radius, Color color, int segments = 8) =>
        Sphere(center, new Vector3(radius * 2f), color, segments);

    /// <summary>A ramp in the box of <paramref name="size"/>, low at -z and high at +z (before rotation).</summary>
    public void Wedge(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null) =>
        Add(Unit('w', 0), center, size, color, rotation);

    /// <summary>A gable roof over a box of width x depth: ridge along x at <paramref name="ridge"/> above the eaves.</summary>
    public void Gable(Vector3 eavesCenter, float width, float depth, float ridge, Color color)
    {
        float half = depth / 2f;
        Wedge(eavesCenter + new Vector3(0f, ridge / 2f, -half / 2f), new Vector3(width, ridge, half), color);
        Wedge(eavesCenter + new Vector3(0f, ridge / 2f, half / 2f), new Vector3(width, ridge, half), color, MathUtil.Euler(0f, 180f, 0f));
    }

    private void Add(Mesh unit, Vector3 center, Vector3 size, Color color, Quaternion? rotation)
    {
        var local = Matrix4x4.CreateScale(size);
        if (rotation is { } r) local *= Matrix4x4.CreateFromQuaternion(r);
        local *= Matrix4x4.CreateTranslation(center);
        _parts.Add(new MeshCombiner.Part(unit, local * _frame, color));
    }

    /// <summary>The merged mesh, or null when nothing was added.</summary>
    public Mesh? Build(string name) => _parts.Count == 0 ? null : MeshCombiner.Combine(_parts, name, highestFirst: true);

    // Unit shapes (1 m across and tall, centred), shared between stages and built once per process.
    private static Mesh Unit(char shape, int segments) => s_units.GetOrAdd((shape, segments), static key => (key.Shape switch
    {
        'b' => Primitives.Box(Vector3.One),
        'c' => Primitives.Cylinder(0.5f, 1f, key.Segments),
        'k' => Primitives.Cone(0.5f, 1f, key.Segments),
        's' => Primitives.Sphere(0.5f, key.Segments),
        _ => Primitives.Wedge(Vector3.One),
    }).MakeReadOnly());
}
