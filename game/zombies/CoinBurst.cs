/*
 * Build lays two particle systems over each other: gold octahedra on the entity it is given, and a
 * smaller set of white glints on a layer made from that entity. The gold system is the one
 * returned, and it alone carries the self-removal, so its run time has to outlast both.
 */
using Platform.Core;
using Platform.Render;
using static Platform.Render.ParticlePresets;

/// <summary>Golden sparkles bursting out and twinkling away, with white glints, where a coin ends; destroys itself.</summary>
public static class CoinBurst
{
    /// <summary>Sets up the burst on a fresh entity.</summary>
    public static ParticleSystem Build(Entity e)
    {
        var ps = e.AddComponent<ParticleSystem>();
        // The last gold particle can be born at 0.08 and live 0.95, so it is gone by 1.03, just
        // inside 1.1; longer lifetimes or later bursts need a larger value here.
        OneShot(ps, 1.1f);
        ps.MaxParticles = 40;
        ps.Bursts = new[] { new Burst(0f, 26), new Burst(0.08f, 8) };
        ps.Shape = EmitterShape.Sphere;
        ps.ShapeRadius = 0.3f;
        ps.StartLifetime = new MinMax(0.5f, 0.95f);
        ps.StartSpeed = new MinMax(6f, 12f);
        ps.StartSize = new MinMax(0.55f, 0.95f);
        ps.AngularVelocity = new MinMax(360f, 900f);
        ps.StartColor = new ColorRange(new Color(1f, 0.8f, 0.18f), new Color(1f, 0.92f, 0.45f));
        ps.SizeOverLifetime = Curve.PopAndShrink(0.3f, 0.12f, 0.5f);
        ps.GravityModifier = 0.4f;
        ps.Drag = 3.5f;
        ps.ParticleShape = ParticleShape.Octahedron;
        ps.Material = new Material(Color.White, true, "Gold") { EmissionColor = new Color(0.3f, 0.22f, 0.02f) };

        var glints = Layer(e, "Glints");
        // No removal of its own: the glints end by 0.18 + 0.35 = 0.53, well before the gold system
        // does.
        OneShot(glints, 0.4f, destroy: false);
        glints.MaxParticles = 12;
        glints.Bursts = new[] { new Burst(0.05f, 5), new Burst(0.18f, 5) };
        glints.Shape = EmitterShape.Sphere;
        glints.ShapeRadius = 1.6f;
        glints.StartSpeed = new MinMax(0.5f, 1.5f);
        glints.StartLifetime = new MinMax(0.2f, 0.35f);
        glints.StartSize = new MinMax(0.5f, 0.8f);
        glints.AngularVelocity = new MinMax(200f, 500f);
        glints.StartColor = new Color(1f, 1f, 0.9f);
        glints.SizeOverLifetime = Curve.PopAndShrink(0f, 0.3f, 0.5f);
        glints.ParticleShape = ParticleShape.Tetrahedron;
        glints.Material = new Material(Color.White, false, "Glints");
        return ps;
    }
}
