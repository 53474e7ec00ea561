using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>Sunlight: shines along its transform's forward with a colour and an intensity.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 0.7f;

    /// <summary>The direction the light travels (world space, unit length).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderWorld.Current.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Remove(this);
}

/// <summary>
/// Scene-wide lighting of one engine: hemisphere ambient (sky colour from above, ground colour
/// from below) and optional linear distance fog.
/// </summary>
public sealed class RenderSettings
{
    public static RenderSettings Current => RenderWorld.Current.Settings;

    public Color AmbientSky { get; set; } = new(0.44f, 0.47f, 0.54f);
    public Color AmbientGround { get; set; } = new(0.38f, 0.35f, 0.33f);
    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.75f, 0.82f, 0.9f);
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 80f;
}
