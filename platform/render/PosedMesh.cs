using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Draws the parts of a jointed model (a body's limbs, each a renderer on its own bone) in one
/// draw call: when first enabled it merges every opaque, non-emissive part renderer under its
/// entity into one mesh that keeps each part in its own space, and the backend poses the parts
/// from a palette of the bones' matrices and material colours read at render time. The parts
/// stay what the rest of the game moves, recolours and hides; they are only no longer drawn one
/// by one. A part that becomes transparent, emissive, differently lit or gets another mesh hands
/// every part back to drawing itself. Models of many parts are split into several draws of at
/// most <see cref="MAX_PARTS"/> parts.
/// </summary>
public sealed class PosedMesh : Component
{
    /// <summary>Parts one draw can carry (the size of the backend's palette).</summary>
    public const int MAX_PARTS = 32;
    private const int MAX_VERTICES = 65535;

    private readonly List<Pose> _poses = new();
    private bool _merged;

    /// <summary>Draw calls this model costs now (one per group of parts merged).</summary>
    public int Draws => _poses.Count;

    /// <summary>Parts drawn through a merged mesh.</summary>
    public int MergedParts
    {
        get
        {
            int n = 0;
            foreach (var p in _poses) n += p.Parts.Length;
            return n;
        }
    }

    // Enabled once its model is built (a template's whole tree exists by then), so even the first
    // frame draws the merged mesh; parts added later draw on their own.
    protected internal override void OnEnable() => Merge();

    /// <summary>Merges the parts now (it happens by itself when the component is first enabled).</summary>
    public void Merge()
    {
        if (_merged) return;
        _merged = true;
        var candidates = new List<MeshRenderer>();
        foreach (var r in GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Pose is not null || r.DrawnBy is not null || r.Mesh is not { } mesh) continue;
            if (mesh.IsDynamic || mesh.HasParts || mesh.VertexCount == 0 || !Compatible(r.DrawMaterial)) continue;
            candidates.Add(r);
        }
        foreach (var group in candidates.GroupBy(r => r.DrawMaterial.Lit))
        {
            var batch = new List<MeshRenderer>();
            int vertices = 0;
            foreach (var r in group)
            {
                if (batch.Count == MAX_PARTS || vertices + r.Mesh!.VertexCount > MAX_VERTICES)
                {
                    Add(batch, group.Key);
                    batch = new List<MeshRenderer>();
                    vertices = 0;
                }
                batch.Add(r);
                vertices += r.Mesh!.VertexCount;
            }
            Add(batch, group.Key);
        }
    }

    private void Add(List<MeshRenderer> parts, bool lit)
    {
        // One part alone gains nothing from a palette.
        if (parts.Count < 2) return;
        var holder = new Entity("Posed parts", Transform) { Layer = Entity.Layer };
        var renderer = holder.AddComponent<MeshRenderer>();
        var pose = new Pose(this, renderer, parts.ToArray(), lit);
        renderer.Set(MergedMeshes.Get(pose.Meshes), lit ? LitMaterial : UnlitMaterial);
        renderer.Pose = pose;
        foreach (var p in parts) p.DrawnBy = pose;
        _poses.Add(pose);
    }

    private static readonly Material LitMaterial = new(Color.White, true, "Posed parts");
    private static readonly Material UnlitMaterial = new(Color.White, false, "Posed parts (unlit)");

    internal static bool Compatible(Material m) =>
        !m.IsTransparent && m.EmissionColor is { R: <= 0f, G: <= 0f, B: <= 0f };

    /// <summary>Gives every part back to drawing itself.</summary>
    internal void Release(Pose pose)
    {
        foreach (var p in pose.Parts)
            if (p && p.DrawnBy == pose) p.DrawnBy = null;
        if (pose.Renderer) Destroy(pose.Renderer.Entity);
        pose.Renderer.Pose = null;
        _poses.Remove(pose);
    }

    protected internal override void OnDestroy()
    {
        foreach (var pose in _poses.ToArray()) Release(pose);
    }

    /// <summary>One merged draw: its parts, and their matrices and colours for this frame.</summary>
    internal sealed class Pose
    {
        public readonly PosedMesh Owner;
        public readonly MeshRenderer Renderer;
        public readonly MeshRenderer[] Parts;
        public readonly Mesh[] Meshes;
        public readonly bool Lit;
        public readonly Matrix4x4[] Bones;
        public readonly Color[] Colors;
        public Bounds WorldBounds;

        public Pose(PosedMesh owner, MeshRenderer renderer, MeshRenderer[] parts, bool lit)
        {
            Owner = owner;
            Renderer = renderer;
            Parts = parts;
            Lit = lit;
            Meshes = parts.Select(p => p.Mesh!).ToArray();
            Bones = new Matrix4x4[parts.Length];
            Colors = new Color[parts.Length];
        }

        /// <summary>
        /// Reads the parts as they stand; false when none shows. A part that no longer fits the
        /// merged mesh ends the merge (its parts draw themselves from the next frame on).
        /// </summary>
        public bool Refresh()
        {
            bool any = false;
            Bounds bounds = default;
            for (int i = 0; i < Parts.Length; i++)
            {
                var p = Parts[i];
                if (!p || p.DrawnBy != this)
                {
                    Bones[i] = default;
                    continue;
                }
                var material = p.DrawMaterial;
                if (!ReferenceEquals(p.Mesh, Meshes[i]) || material.Lit != Lit || !Compatible(material))
                {
                    Owner.Release(this);
                    return false;
                }
                if (!p.IsActiveAndEnabled)
                {
                    // A hidden part collapses to a point: nothing of it is painted.
                    Bones[i] = default;
                    continue;
                }
                var m = p.Transform.LocalToWorld;
                Bones[i] = m;
                Colors[i] = material.Color;
                var box = Meshes[i].Bounds.Transform(m);
                bounds = any ? bounds.Encapsulate(box) : box;
                any = true;
            }
            WorldBounds = bounds;
            return any;
        }
    }

    /// <summary>Merged meshes shared by every model built of the same part meshes in the same order.</summary>
    private static class MergedMeshes
    {
        private static readonly Dictionary<Key, WeakReference<Mesh>> s_cache = new();

        private readonly struct Key : IEquatable<Key>
        {
            private readonly Mesh[] _meshes;
            private readonly int _hash;

            public Key(Mesh[] meshes)
            {
                _meshes = meshes;
                var h = new HashCode();
                foreach (var m in meshes)
                {
                    h.Add(RuntimeHelpers.GetHashCode(m));
                    h.Add(m.Version);
                }
                _hash = h.ToHashCode();
            }

            public bool Equals(Key other)
            {
                if (_meshes.Length != other._meshes.Length) return false;
                for (int i = 0; i < _meshes.Length; i++)
                    if (!ReferenceEquals(_meshes[i], other._meshes[i])) return false;
                return true;
            }

            public override bool Equals(object? obj) => obj is Key k && Equals(k);
            public override int GetHashCode() => _hash;
        }

        public static Mesh Get(Mesh[] meshes)
        {
            var key = new Key(meshes);
            lock (s_cache)
            {
                if (s_cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var found)
                    && found.Name == VersionName(meshes)) return found;
                if (s_cache.Count > 256) s_cache.Keys.Where(k => !s_cache[k].TryGetTarget(out _)).ToList().ForEach(k => s_cache.Remove(k));
                var mesh = Build(meshes);
                s_cache[key] = new WeakReference<Mesh>(mesh);
                return mesh;
            }
        }

        // The parts' versions are part of the name, so a part edited in place builds afresh.
        private static string VersionName(Mesh[] meshes) => "Posed parts " + string.Join(".", meshes.Select(m => m.Version));

        private static Mesh Build(Mesh[] meshes)
        {
            int vertices = 0, indices = 0;
            bool colors = false;
            foreach (var m in meshes)
            {
                vertices += m.VertexCount;
                indices += m.Indices.Length;
                colors |= m.HasColors;
            }
            var v = new Vector3[vertices];
            var n = new Vector3[vertices];
            var c = colors ? new Color[vertices] : null;
            var parts = new byte[vertices];
            var idx = new int[indices];
            int vo = 0, io = 0;
            for (int p = 0; p < meshes.Length; p++)
            {
                var m = meshes[p];
                m.Vertices.CopyTo(v.AsSpan(vo));
                m.Normals.CopyTo(n.AsSpan(vo));
                if (c is not null)
                {
                    if (m.HasColors) m.Colors.CopyTo(c.AsSpan(vo));
                    else c.AsSpan(vo, m.VertexCount).Fill(Color.White);
                }
                parts.AsSpan(vo, m.VertexCount).Fill((byte)p);
                var src = m.Indices;
                for (int i = 0; i < src.Length; i++) idx[io + i] = src[i] + vo;
                vo += m.VertexCount;
                io += src.Length;
            }
            var mesh = new Mesh(VersionName(meshes), v, n, idx, c);
            mesh.SetPartIndices(parts);
            return mesh.MakeReadOnly();
        }
    }
}
