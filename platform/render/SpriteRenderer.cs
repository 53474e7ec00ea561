using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// A flat shape in the world (a <see cref="SpriteShapes"/> mesh) in one colour, drawn through a
/// <see cref="MeshRenderer"/> on the same entity. Every sprite draws with its own material, so
/// recolouring or fading one ("_BaseColor", alpha below 1 blends) never touches another sprite
/// made from the same shared material. Unlit by default: the colour shows as it is.
/// </summary>
public sealed class SpriteRenderer : Component
{
    private MeshRenderer? _renderer;
    private Material _material = new(Color.White, lit: false, "Sprite (Instance)");
    private Mesh? _shape;

    /// <summary>The flat mesh drawn; see <see cref="SpriteShapes"/>.</summary>
    public Mesh? Shape
    {
        get => _shape;
        set
        {
            _shape = value;
            if (_renderer is not null) _renderer.Mesh = value;
        }
    }

    /// <summary>This sprite's own material (never shared).</summary>
    public Material Material => _material;

    /// <summary>Takes a copy of a shared material (its colour, lighting and blending) as this sprite's own.</summary>
    public Material SharedMaterial
    {
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _material = value.Clone($"{value.Name} (Instance)");
            if (_renderer is not null) _renderer.Material = _material;
        }
    }

    /// <summary>The "_BaseColor" of the sprite's material.</summary>
    public Color Color
    {
        get => _material.Color;
        set => _material.Color = value;
    }

    /// <summary>The colour's alpha, 0 (invisible) … 1, keeping red, green and blue.</summary>
    public float Alpha
    {
        get => _material.Color.A;
        set => _material.Color = _material.Color.WithAlpha(float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
    }

    public bool Lit
    {
        get => _material.Lit;
        set => _material.Lit = value;
    }

    /// <summary>The renderer that draws the sprite (made when the sprite is created).</summary>
    public MeshRenderer? Renderer => _renderer;

    protected internal override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>() ?? Entity.AddComponent<MeshRenderer>();
        _renderer.Mesh = _shape;
        _renderer.Material = _material;
    }

    protected internal override void OnEnable()
    {
        if (_renderer is not null) _renderer.Enabled = true;
    }

    protected internal override void OnDisable()
    {
        if (_renderer) _renderer!.Enabled = false;
    }

    /// <summary>
    /// The world rotation that lays a sprite flat on the ground, face up, with its +x along the
    /// horizontal part of <paramref name="direction"/>: Euler (90, 0, θ) with θ = atan2(z, x).
    /// </summary>
    public static Quaternion FlatRotation(Vector3 direction) =>
        MathUtil.Euler(90f, 0f, MathF.Atan2(direction.Z, direction.X) * MathUtil.Rad2Deg);

    /// <summary>
    /// Puts the sprite <paramref name="radius"/> from <paramref name="center"/> towards
    /// <paramref name="target"/>, lying flat and pointing at it (at the centre when the two meet).
    /// </summary>
    public void PointAt(Vector3 center, Vector3 target, float radius)
    {
        var d = target - center;
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
        Transform.Rotation = FlatRotation(d);
        Transform.Position = center + d * radius;
    }
}
