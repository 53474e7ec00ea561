using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Draws a mesh with a material at the entity's transform. <see cref="Material"/> gives this
/// renderer its own copy of the shared material on first access, so recolouring one object leaves
/// the others alone; <see cref="SharedMaterial"/> is the material as assigned.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? _material;
    private bool _ownsMaterial;
    internal int WorldIndex = -1;
    private PosedMesh.Pose? _drawnBy;

    /// <summary>Set on the renderer of a merged, posed mesh: where its parts' matrices come from.</summary>
    internal PosedMesh.Pose? Pose { get; set; }

    /// <summary>The merged mesh that draws this part instead of it; it is left out of the world's list meanwhile.</summary>
    internal PosedMesh.Pose? DrawnBy
    {
        get => _drawnBy;
        set
        {
            _drawnBy = value;
            if (value is not null) RenderWorld.Current.Remove(this);
            else if (IsActiveAndEnabled) RenderWorld.Current.Add(this);
        }
    }

    /// <summary>Drawn through a merged mesh of several parts rather than on its own.</summary>
    public bool IsMerged => _drawnBy is not null;

    public Mesh? Mesh { get; set; }

    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one the first time it is read.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                var source = _material ?? Material.Fallback;
                _material = source.Clone($"{source.Name} (Instance)");
                _ownsMaterial = true;
            }
            return _material!;
        }
        set
        {
            _material = value;
            _ownsMaterial = true;
        }
    }

    /// <summary>What the renderer draws with: its material, or the default white one.</summary>
    internal Material DrawMaterial => _material ?? Material.Fallback;

    /// <summary>The mesh's box in world space (empty without a mesh).</summary>
    public Bounds WorldBounds => Mesh is null ? new Bounds(Transform.Position, default) : Mesh.Bounds.Transform(Transform.LocalToWorld);

    /// <summary>Sets mesh and shared material in one go; returns this for chaining.</summary>
    public MeshRenderer Set(Mesh mesh, Material material)
    {
        Mesh = mesh;
        SharedMaterial = material;
        return this;
    }

    protected internal override void OnEnable()
    {
        if (_drawnBy is null) RenderWorld.Current.Add(this);
    }
    protected internal override void OnDisable() => RenderWorld.Current.Remove(this);
}
