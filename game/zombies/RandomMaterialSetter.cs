/*
 * Awake draws one material and sets it as the renderer's shared material, so both properties must
 * be filled before then; later changes to them have no effect.
 */
using Brimlo.Extensions;
using Platform.Core;
using Platform.Render;

/// <summary>Gives a renderer one of several materials, drawn at random when created.</summary>
public class RandomMaterialSetter : Component
{
    private MeshRenderer? _renderer;
    private Material[] _materials = Array.Empty<Material>();

    public MeshRenderer? Renderer { get => _renderer; set => _renderer = value; }
    /// <summary>
    /// Null becomes an empty array, so Awake needs no null check.
    /// </summary>
    public Material[] Materials { get => _materials; set => _materials = value ?? Array.Empty<Material>(); }

    protected override void Awake()
    {
        if (_renderer is not null && _materials.RandomElement() is { } material) _renderer.SharedMaterial = material;
    }
}
