/*
 * Builds a splash from two particle systems: droplets on the given entity and foam on a child of
 * it. Build passes each through OneShot for the shared play-once settings, then adds its own
 * bursts, shape and motion. The two static materials serve every splash, so a change to one shows
 * in them all.
 */
using System.Numerics;
using Platform.Core;
using Platform.Render;

/// <summary>The splash shown where something enters water: droplets thrown up and falling back, over a foam puff.</summary>
public static class WaterSplash
{
    private static readonly Material s_drops = new(Color.White, true, "Splash");
    private static readonly Material s_foam = new(Color.White, true, "Foam") { AlphaBlend = true };

    /// <summary>Sets up the splash on a fresh entity; it plays once and stays until taken away.</summary>
    public static ParticleSystem Build(Entity e)
    {
        var drops = e.AddComponent<ParticleSystem>();
        OneShot(drops, 1.2f);
        drops.MaxParticles = 36;
        // 22 + 8 = 30 droplets, under the cap of 36; the last can live until 0.06 + 0.9 = 0.96 s,
        // inside the 1.2 s duration.
        drops.Bursts = new[] { new Burst(0f, 22), new Burst(0.06f, 8) };
        drops.Shape = EmitterShape.Cone;
        drops.ShapeRadius = 0.5f;
        drops.ShapeAngle = 30f;
        drops.StartLifetime = new MinMax(0.55f, 0.9f);
        drops.StartSpeed = new MinMax(4f, 8f);
        drops.StartSize = new MinMax(0.22f, 0.45f);
        drops.AngularVelocity = new MinMax(120f, 400f);
        drops.StartColor = new ColorRange(Palette.Foam, Palette.Water);
        drops.SizeOverLifetime = Curve.PopAndShrink(0.5f, 0.1f, 0.6f);
        drops.GravityModifier = 2f;
        drops.CollideWithGround = true;
        drops.Bounce = 0.1f;
        drops.ParticleShape = ParticleShape.Icosahedron;
        drops.Material = s_drops;

        var foam = new Entity("Foam", e.Transform).AddComponent<ParticleSystem>();
        OneShot(foam, 0.8f);
        foam.MaxParticles = 10;
        foam.Bursts = new[] { new Burst(0f, 8) };
        foam.Shape = EmitterShape.Sphere;
        foam.ShapeRadius = 0.3f;
        foam.StartLifetime = new MinMax(0.35f, 0.6f);
        foam.StartSpeed = new MinMax(1.5f, 3f);
        foam.StartVelocityOffset = new Vector3(0f, 0.5f, 0f);
        foam.StartSize = new MinMax(0.8f, 1.3f);
        foam.StartColor = new ColorRange(new Color(0.95f, 0.99f, 1f, 0.9f), new Color(0.8f, 0.93f, 1f, 0.8f));
        foam.SizeOverLifetime = new Curve((0f, 0.4f), (0.3f, 1f), (1f, 1.3f));
        // Fades alpha to 0 by the end of life, which needs the alpha blending set on the foam
        // material.
        foam.ColorOverLifetime = new ColorGradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        foam.Drag = 4f;
        foam.ParticleShape = ParticleShape.Icosahedron;
        foam.Material = s_foam;
        // Only the droplets are returned; settings changed on them do not reach the foam.
        return drops;
    }

    private static void OneShot(ParticleSystem ps, float duration)
    {
        ps.SimulationSpace = SimulationSpace.World;
        ps.Looping = false;
        ps.Duration = duration;
        // No steady emission, so particles come from the bursts alone.
        ps.RateOverTime = 0f;
    }
}
