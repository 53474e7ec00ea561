using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Tyre marks on the ground: each mark is a point with a strength; a mark added with the index
/// of the one before it joins it into a continuous ribbon. Every ground index keeps its own set
/// of marks in a ring of <see cref="MaxMarks"/>, so the oldest vanish as new ones come, and each
/// set is one dynamic mesh of which only the newly written marks go to the device.
/// </summary>
public class SkidMarks : Component
{
    /// <summary>Ground indices beyond this share the set of ground 0.</summary>
    public const int MAX_GROUNDS = 16;

    private sealed class TrailSet
    {
        public required Mark[] Marks;
        public required Mesh Mesh;
        public required MeshRenderer Renderer;
        /// <summary>Index the next mark gets; indices only grow, so stale ones can be told apart.</summary>
        public int Next;
        /// <summary>Index of the first mark since the last clear; it takes slot 0.</summary>
        public int Base;
        public int Capacity => Marks.Length;
        public int Oldest => Math.Max(Base, Next - Capacity);
    }

    private struct Mark
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector3 Left;
        public Vector3 Right;
        public float Alpha;
        public bool HasEdges;
    }

    private readonly TrailSet?[] _sets = new TrailSet?[MAX_GROUNDS];
    private readonly Material?[] _materials = new Material?[MAX_GROUNDS];
    private bool _warnedGround;

    /// <summary>Width of the ribbon in metres.</summary>
    public float Width { get; set; } = 0.35f;
    /// <summary>Lift along the ground normal, so the marks never fight the ground for depth.</summary>
    public float HeightOffset { get; set; } = 0.02f;
    /// <summary>Opacity of a mark of intensity 1.</summary>
    public float MaxOpacity { get; set; } = 0.7f;
    /// <summary>A mark farther than this from the one it should join starts a new trail (a teleported car).</summary>
    public float MaxJoinDistance { get; set; } = 4f;
    /// <summary>Marks kept per ground before the oldest are overwritten; read when a ground's first mark comes.</summary>
    public int MaxMarks { get; set; } = 2048;
    /// <summary>Colour of the marks on grounds without a material of their own.</summary>
    public Color Color { get; set; } = new(0.1f, 0.1f, 0.11f);

    /// <summary>
    /// Adds a mark and returns its index. Pass the index back as <paramref name="lastIndex"/> with
    /// the next mark of the same wheel to join them; −1 (or an index that has since vanished)
    /// starts a new trail.
    /// </summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, int lastIndex, int groundIndex = 0)
    {
        var set = SetOf(groundIndex);
        if (set.Next == int.MaxValue) ClearSet(set);
        float alpha = float.IsNaN(intensity) ? 0f : MathUtil.Clamp01(intensity) * MathUtil.Clamp01(MaxOpacity);
        var toLocal = Transform.WorldToLocal;
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(Transform.InverseTransformDirection(normal)) : Vector3.UnitY;
        var p = Vector3.Transform(position, toLocal) + n * HeightOffset;

        int index = set.Next;
        int slot = index - set.Base;
        slot %= set.Capacity;
        var mark = new Mark { Position = p, Normal = n, Alpha = alpha };

        var vertices = set.Mesh.VertexArray;
        var normals = set.Mesh.NormalArray;
        var colors = set.Mesh.ColorArray!;
        int v = slot * 4;
        if (lastIndex >= set.Oldest && lastIndex < index)
        {
            int prevSlot = (lastIndex - set.Base) % set.Capacity;
            ref var prev = ref set.Marks[prevSlot];
            var dir = p - prev.Position;
            float length = dir.Length();
            var side = Vector3.Cross(n, dir);
            if (length <= MaxJoinDistance && side.LengthSquared() > 1e-12f)
            {
                side = Vector3.Normalize(side) * (Width * 0.5f);
                if (!prev.HasEdges)
                {
                    prev.Left = prev.Position - side;
                    prev.Right = prev.Position + side;
                    prev.HasEdges = true;
                }
                mark.Left = p - side;
                mark.Right = p + side;
                mark.HasEdges = true;
                // Clockwise seen from above: back-left, front-left, front-right, back-right.
                vertices[v] = prev.Left;
                vertices[v + 1] = mark.Left;
                vertices[v + 2] = mark.Right;
                vertices[v + 3] = prev.Right;
                var back = Color.White.WithAlpha(prev.Alpha);
                var front = Color.White.WithAlpha(alpha);
                colors[v] = back;
                colors[v + 1] = front;
                colors[v + 2] = front;
                colors[v + 3] = back;
                goto written;
            }
        }
        // The start of a trail draws nothing until the next mark joins it.
        for (int k = 0; k < 4; k++)
        {
            vertices[v + k] = p;
            colors[v + k] = Color.Clear;
        }
        written:
        for (int k = 0; k < 4; k++) normals[v + k] = n;
        set.Marks[slot] = mark;
        set.Next++;

        int used = Math.Min(set.Next - set.Base, set.Capacity);
        if (set.Mesh.VertexCount != used * 4) set.Mesh.SetUsedCounts(used * 4, used * 6);
        set.Mesh.MarkChanged(v, 4, 0, 0);
        set.Renderer.Mesh = set.Mesh;
        return index;
    }

    /// <summary>Removes every mark of every ground; indices handed out before no longer join.</summary>
    public void Clear()
    {
        foreach (var set in _sets)
            if (set is not null) ClearSet(set);
    }

    /// <summary>Marks currently kept on a ground.</summary>
    public int GetMarkCount(int groundIndex = 0)
    {
        var set = (uint)groundIndex < MAX_GROUNDS ? _sets[groundIndex] : null;
        return set is null ? 0 : set.Next - set.Oldest;
    }

    /// <summary>The mesh drawing a ground's marks, or null before its first mark.</summary>
    public Mesh? GetMesh(int groundIndex = 0) => (uint)groundIndex < MAX_GROUNDS ? _sets[groundIndex]?.Mesh : null;

    /// <summary>Gives a ground's marks their own look (the material should blend by vertex alpha).</summary>
    public void SetGroundMaterial(int groundIndex, Material material)
    {
        if ((uint)groundIndex >= MAX_GROUNDS) return;
        _materials[groundIndex] = material;
        if (_sets[groundIndex] is { } set) set.Renderer.SharedMaterial = material;
    }

    private void ClearSet(TrailSet set)
    {
        if (set.Next == int.MaxValue) set.Next = 0;
        set.Base = set.Next;
        set.Mesh.SetUsedCounts(0, 0);
        set.Mesh.SetBounds(default);
        set.Renderer.Mesh = null;
    }

    private TrailSet SetOf(int groundIndex)
    {
        if ((uint)groundIndex >= MAX_GROUNDS)
        {
            if (!_warnedGround) Log.Warning(this, $"Ground index {groundIndex} is outside 0 … {MAX_GROUNDS - 1}; its marks go with ground 0.");
            _warnedGround = true;
            groundIndex = 0;
        }
        return _sets[groundIndex] ??= CreateSet(groundIndex);
    }

    private TrailSet CreateSet(int groundIndex)
    {
        int capacity = Math.Clamp(MaxMarks, 2, 65535 / 4);
        var indices = new int[capacity * 6];
        for (int s = 0; s < capacity; s++)
        {
            int v = s * 4;
            indices[s * 6] = v;
            indices[s * 6 + 1] = v + 1;
            indices[s * 6 + 2] = v + 2;
            indices[s * 6 + 3] = v;
            indices[s * 6 + 4] = v + 2;
            indices[s * 6 + 5] = v + 3;
        }
        var mesh = new Mesh($"Skid marks {groundIndex}", new Vector3[capacity * 4], new Vector3[capacity * 4], indices,
            new Color[capacity * 4]) { IsDynamic = true };
        mesh.SetUsedCounts(0, 0);
        mesh.SetBounds(default);
        var renderer = Entity.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = _materials[groundIndex] ??= new Material(Color, false, $"Skid marks {groundIndex}") { AlphaBlend = true };
        renderer.Enabled = IsActiveAndEnabled;
        return new TrailSet { Marks = new Mark[capacity], Mesh = mesh, Renderer = renderer };
    }

    protected internal override void OnEnable()
    {
        foreach (var set in _sets)
            if (set is not null) set.Renderer.Enabled = true;
    }

    protected internal override void OnDisable()
    {
        foreach (var set in _sets)
            if (set is not null && !set.Renderer.IsDestroyed) set.Renderer.Enabled = false;
    }
}
