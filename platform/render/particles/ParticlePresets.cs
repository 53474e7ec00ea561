using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Ready-made effects in a bright low-poly style, sized for a camera about fifty metres
/// away. Each factory sets up the given entity (and children for layered effects) and returns the
/// root system, whose play and stop reach the layers. One-shot effects destroy their entity when
/// done. Build them on a fresh entity, or use <see cref="Template"/> for an instantiable template.
/// </summary>
public static class ParticlePresets
{
    private static readonly Color s_fireCore = new(1f, 0.96f, 0.62f);
    private static readonly Color s_fire = new(1f, 0.6f, 0.12f);
    private static readonly Color s_fireDeep = new(0.9f, 0.22f, 0.06f);

    /// <summary>A template that builds the preset on each instance.</summary>
    public static Prefab Template(string name, Func<Entity, ParticleSystem> preset) => new(name, e => preset(e));

    /// <summary>Builds a preset on a new entity at a world position.</summary>
    public static ParticleSystem Spawn(Func<Entity, ParticleSystem> preset, Vector3 position, Transform? parent = null)
    {
        var e = new Entity(preset.Method.Name, parent);
        e.Transform.Position = position;
        return preset(e);
    }

    /// <summary>Soft grey puffs rising and swelling; loops. Wheel smoke, a wrecked car.</summary>
    public static ParticleSystem Smoke(Entity e)
    {
        var ps = e.AddComponent<ParticleSystem>();
        ps.SimulationSpace = SimulationSpace.World;
        ps.Looping = true;
        ps.Duration = 2f;
        ps.MaxParticles = 64;
        ps.RateOverTime = 14f;
        ps.Shape = EmitterShape.Cone;
        ps.ShapeAngle = 22f;
        ps.ShapeRadius = 0.3f;
        ps.ShapeInWorldAxes = true;
        ps.StartLifetime = new MinMax(1.1f, 1.7f);
        ps.StartSpeed = new MinMax(0.8f, 1.8f);
        ps.StartSize = new MinMax(0.7f, 1.2f);
        ps.AngularVelocity = new MinMax(20f, 80f);
        ps.StartColor = new ColorRange(new Color(0.92f, 0.92f, 0.94f, 0.9f), new Color(0.74f, 0.74f, 0.78f, 0.85f));
        ps.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.5f, new Color(0.95f, 0.95f, 0.95f, 0.8f)), (1f, new Color(0.9f, 0.9f, 0.9f, 0f)));
        ps.SizeOverLifetime = new Curve((0f, 0.45f), (0.25f, 1f), (1f, 1.9f));
        ps.GravityModifier = -0.1f;
        ps.Drag = 0.9f;
        ps.ParticleShape = ParticleShape.Icosahedron;
        ps.Material = new Material(Color.White, true, "Smoke") { AlphaBlend = true };
        return ps;
    }

    /// <summary>A fiery ball with a flash, flung debris, embers and a smoke puff; about a second; destroys itself.</summary>
    public static ParticleSystem Explosion(Entity e)
    {
        // Solid balls that shrink away read better in a flat-shaded world than see-through ones.
        var fire = e.AddComponent<ParticleSystem>();
        OneShot(fire, 1.4f);
        fire.MaxParticles = 48;
        fire.Bursts = new[] { new Burst(0f, 24), new Burst(0.1f, 14) };
        fire.Shape = EmitterShape.Sphere;
        fire.ShapeRadius = 0.7f;
        fire.StartLifetime = new MinMax(0.5f, 0.95f);
        fire.StartSpeed = new MinMax(4f, 11f);
        fire.StartSize = new MinMax(1.6f, 3.1f);
        fire.AngularVelocity = new MinMax(60f, 240f);
        fire.StartVelocityOffset = new Vector3(0f, 2.5f, 0f);
        fire.StartColor = new ColorRange(s_fireCore, new Color(1f, 0.86f, 0.35f));
        fire.ColorOverLifetime = new ColorGradient(
            (0f, Color.White), (0.3f, s_fire), (0.62f, s_fireDeep), (0.85f, new Color(0.4f, 0.15f, 0.1f)), (1f, new Color(0.2f, 0.18f, 0.18f)));
        fire.SizeOverLifetime = new Curve((0f, 0.4f), (0.15f, 1.15f), (0.5f, 1f), (1f, 0f));
        fire.GravityModifier = -0.4f;
        fire.Drag = 3.5f;
        fire.ParticleShape = ParticleShape.Icosahedron;
        fire.Material = new Material(Color.White, true, "Fire") { EmissionColor = new Color(0.45f, 0.22f, 0.05f) };

        var flash = Layer(e, "Flash");
        OneShot(flash, 0.2f, destroy: false);
        flash.MaxParticles = 2;
        flash.Bursts = new[] { new Burst(0f, 1) };
        flash.Shape = EmitterShape.Point;
        flash.StartSpeed = 0f;
        flash.StartLifetime = 0.16f;
        flash.StartSize = 6.5f;
        flash.StartColor = new Color(1f, 0.98f, 0.8f, 0.8f);
        flash.ColorOverLifetime = ColorGradient.FadeOut(0.2f);
        flash.SizeOverLifetime = new Curve((0f, 0.6f), (0.35f, 1f), (1f, 1.15f));
        flash.ParticleShape = ParticleShape.Icosahedron;
        flash.Material = new Material(Color.White, false, "Flash") { AlphaBlend = true };

        var debris = Layer(e, "Debris");
        OneShot(debris, 1.6f, destroy: false);
        debris.MaxParticles = 32;
        debris.Bursts = new[] { new Burst(0f, 22) };
        debris.Shape = EmitterShape.Hemisphere;
        debris.ShapeRadius = 0.6f;
        debris.StartLifetime = new MinMax(0.9f, 1.5f);
        debris.StartSpeed = new MinMax(8f, 16f);
        debris.StartVelocityOffset = new Vector3(0f, 3f, 0f);
        debris.StartSize = new MinMax(0.4f, 0.85f);
        debris.AngularVelocity = new MinMax(240f, 720f);
        debris.StartColor = new ColorRange(new Color(0.16f, 0.15f, 0.16f), new Color(0.42f, 0.4f, 0.4f));
        debris.SizeOverLifetime = new Curve((0f, 1f), (0.75f, 1f), (1f, 0f));
        debris.GravityModifier = 2.4f;
        debris.CollideWithGround = true;
        debris.ParticleShape = ParticleShape.Cube;

        var embers = Layer(e, "Embers");
        ConfigureSparks(embers, 24);
        embers.DestroyWhenDone = false;

        var smoke = Layer(e, "Smoke");
        OneShot(smoke, 1.8f, destroy: false);
        smoke.MaxParticles = 24;
        smoke.Bursts = new[] { new Burst(0.12f, 8), new Burst(0.3f, 6) };
        smoke.Shape = EmitterShape.Hemisphere;
        smoke.ShapeRadius = 1.2f;
        smoke.StartLifetime = new MinMax(1f, 1.5f);
        smoke.StartSpeed = new MinMax(1.5f, 3.5f);
        smoke.StartSize = new MinMax(1.8f, 3f);
        smoke.AngularVelocity = new MinMax(20f, 90f);
        smoke.StartColor = new ColorRange(new Color(0.32f, 0.3f, 0.3f, 0.9f), new Color(0.5f, 0.48f, 0.48f, 0.85f));
        smoke.ColorOverLifetime = new ColorGradient((0f, Color.White.WithAlpha(0f)), (0.15f, Color.White), (0.6f, Color.White.WithAlpha(0.7f)), (1f, Color.White.WithAlpha(0f)));
        smoke.SizeOverLifetime = new Curve((0f, 0.4f), (0.3f, 1f), (1f, 1.5f));
        smoke.GravityModifier = -0.35f;
        smoke.Drag = 1.8f;
        smoke.ParticleShape = ParticleShape.Icosahedron;
        smoke.Material = new Material(Color.White, true, "Explosion smoke") { AlphaBlend = true };
        return fire;
    }

    /// <summary>A spray of bright streaks that fall and burn out; destroys itself.</summary>
    public static ParticleSystem Sparks(Entity e)
    {
        var ps = e.AddComponent<ParticleSystem>();
        ConfigureSparks(ps, 30);
        return ps;
    }

    private static void ConfigureSparks(ParticleSystem ps, int count)
    {
        OneShot(ps, 0.9f);
        ps.MaxParticles = count + 8;
        ps.Bursts = new[] { new Burst(0f, count) };
        ps.Shape = EmitterShape.Hemisphere;
        ps.ShapeRadius = 0.2f;
        ps.StartLifetime = new MinMax(0.35f, 0.75f);
        ps.StartSpeed = new MinMax(9f, 18f);
        ps.StartSize = new MinMax(0.4f, 0.6f);
        ps.StartRotation = 0f;
        ps.StartColor = new ColorRange(new Color(1f, 0.98f, 0.75f), new Color(1f, 0.82f, 0.3f));
        ps.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.5f, new Color(1f, 0.72f, 0.25f)), (1f, new Color(1f, 0.35f, 0.1f)));
        ps.SizeOverLifetime = new Curve((0f, 1f), (0.6f, 0.75f), (1f, 0f));
        ps.GravityModifier = 1.6f;
        ps.Drag = 1.6f;
        ps.VelocityStretch = 0.15f;
        ps.ParticleShape = ParticleShape.Octahedron;
        ps.Material = new Material(Color.White, false, "Sparks");
    }

    /// <summary>Sets a system up to play once for <paramref name="duration"/> in world space; a building block of one-shot effects.</summary>
    public static void OneShot(ParticleSystem ps, float duration, bool destroy = true)
    {
        ps.SimulationSpace = SimulationSpace.World;
        ps.Looping = false;
        ps.Duration = duration;
        ps.RateOverTime = 0f;
        ps.DestroyWhenDone = destroy;
    }

    /// <summary>A further system on a child of <paramref name="parent"/>, for a layered effect.</summary>
    public static ParticleSystem Layer(Entity parent, string name) =>
        new Entity(name, parent.Transform).AddComponent<ParticleSystem>();
}
