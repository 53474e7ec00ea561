using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Surface colours by property name. "_BaseColor" is the main colour (also reachable as "_Color"),
/// "_EmissionColor" adds light of its own. A base colour with alpha below 1 makes the surface
/// transparent (drawn after the opaque ones, far to near). Unlit materials ignore the lights.
/// </summary>
public sealed class Material
{
    public const string BASE_COLOR = "_BaseColor";
    public const string LEGACY_COLOR = "_Color";
    public const string EMISSION_COLOR = "_EmissionColor";

    private Color _baseColor;
    private Color _emission = Color.Black;
    private Dictionary<string, Color>? _extra;

    public Material(string name = "Material") : this(Color.White, true, name) { }

    public Material(Color color, bool lit = true, string name = "Material")
    {
        _baseColor = color;
        Lit = lit;
        Name = name;
    }

    /// <summary>White and lit; what a renderer without a material draws with. Do not change it.</summary>
    internal static readonly Material Fallback = new("Default");

    public string Name { get; set; }

    /// <summary>Lit by the directional light and the ambient; off draws the colour as it is.</summary>
    public bool Lit { get; set; }

    public Color Color
    {
        get => _baseColor;
        set => _baseColor = value;
    }

    public Color EmissionColor
    {
        get => _emission;
        set => _emission = value;
    }

    /// <summary>Blends by vertex alpha (particles, trails): drawn with the transparent ones whatever the base alpha.</summary>
    public bool AlphaBlend { get; set; }

    public bool IsTransparent => AlphaBlend || _baseColor.A < 0.999f;

    public void SetColor(string name, Color color)
    {
        switch (name)
        {
            case BASE_COLOR or LEGACY_COLOR: _baseColor = color; break;
            case EMISSION_COLOR: _emission = color; break;
            default: (_extra ??= new Dictionary<string, Color>())[name] = color; break;
        }
    }

    /// <summary>The colour of a property; a property the material does not have reads as clear (0, 0, 0, 0).</summary>
    public Color GetColor(string name) => name switch
    {
        BASE_COLOR or LEGACY_COLOR => _baseColor,
        EMISSION_COLOR => _emission,
        _ => _extra is not null && _extra.TryGetValue(name, out var c) ? c : Color.Clear,
    };

    public bool HasProperty(string name) =>
        name is BASE_COLOR or LEGACY_COLOR or EMISSION_COLOR || (_extra?.ContainsKey(name) ?? false);

    public Material Clone() => Clone(Name);

    public Material Clone(string name)
    {
        var copy = new Material(_baseColor, Lit, name) { _emission = _emission, AlphaBlend = AlphaBlend };
        if (_extra is not null) copy._extra = new Dictionary<string, Color>(_extra);
        return copy;
    }

    public override string ToString() => $"{Name} ({_baseColor})";
}
