/*
 * Build puts the bouncing cubes on the given entity and a short puff on a layer made from it, then
 * returns the cubes' system. Only that system removes the effect, so it must run longest.
 */
using System.Numerics;
using Platform.Core;
using Platform.Render;
using static Platform.Render.ParticlePresets;

/// <summary>A struck zombie's juicy green splat: chunky cubes flung out and bouncing, over a quick puff; destroys itself.</summary>
public static class HitBurst
{
    /// <summary>Sets up the splat on a fresh entity.</summary>
    public static ParticleSystem Build(Entity e)
    {
        var chunks = e.AddComponent<ParticleSystem>();
        // Cubes are all born at 0 and live at most 1.1, so 1.2 lets the last one finish shrinking.
        OneShot(chunks, 1.2f);
        chunks.MaxParticles = 40;
        chunks.Bursts = new[] { new Burst(0f, 26) };
        chunks.Shape = EmitterShape.Hemisphere;
        chunks.ShapeRadius = 0.4f;
        chunks.StartLifetime = new MinMax(0.65f, 1.1f);
        chunks.StartSpeed = new MinMax(5f, 12f);
        // Added to the outward speed, this upward push makes the cubes arc before the strong
        // gravity pulls them down to bounce.
        chunks.StartVelocityOffset = new Vector3(0f, 3f, 0f);
        chunks.StartSize = new MinMax(0.4f, 0.9f);
        chunks.AngularVelocity = new MinMax(300f, 800f);
        chunks.StartColor = new ColorRange(new Color(0.45f, 0.88f, 0.24f), new Color(0.18f, 0.52f, 0.14f));
        // Pairs of life fraction and size factor: a cube of size 0.5 starts at 0.3, swells to 0.55
        // a tenth of the way through, and shrinks to nothing over the last 30 percent.
        chunks.SizeOverLifetime = new Curve((0f, 0.6f), (0.1f, 1.1f), (0.7f, 1f), (1f, 0f));
        chunks.GravityModifier = 2.4f;
        chunks.CollideWithGround = true;
        chunks.Bounce = 0.3f;
        chunks.ParticleShape = ParticleShape.Cube;

        var splat = Layer(e, "Splat");
        OneShot(splat, 0.5f, destroy: false);
        splat.MaxParticles = 12;
        splat.Bursts = new[] { new Burst(0f, 9) };
        splat.Shape = EmitterShape.Sphere;
        splat.ShapeRadius = 0.4f;
        splat.StartLifetime = new MinMax(0.2f, 0.38f);
        splat.StartSpeed = new MinMax(3f, 6f);
        splat.StartSize = new MinMax(1.1f, 1.9f);
        splat.StartColor = new ColorRange(new Color(0.66f, 1f, 0.32f), new Color(0.45f, 0.86f, 0.22f));
        splat.SizeOverLifetime = new Curve((0f, 0.5f), (0.25f, 1f), (1f, 0f));
        // Heavy drag brakes the puff close to the hit while the cubes, which have none set here,
        // fly on.
        splat.Drag = 6f;
        splat.ParticleShape = ParticleShape.Icosahedron;
        splat.Material = new Material(Color.White, true, "Splat") { EmissionColor = new Color(0.12f, 0.2f, 0.05f) };
        return chunks;
    }
}
