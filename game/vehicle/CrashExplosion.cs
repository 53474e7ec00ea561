/*
 * Builds the crash effect in code as four particle systems: the fire on the given entity itself,
 * then smoke, dark debris and burning debris as added layers. VehicleAssembler wraps Build in a
 * template and hands it to each car as its DeathParticles. Both debris layers go through one
 * helper, so a change there alters both.
 */
using System.Numerics;
using Platform.Core;
using Platform.Render;

/// <summary>
/// The car's crash: a saturated, solid fireball (no see-through flash), dark smoke that rolls up
/// and lingers, and dark and burning debris flung wide; it reads on a pale floor as on a dark one.
/// About two seconds of game time; destroys itself.
/// </summary>
public static class CrashExplosion
{
    private static readonly Color FireHot = new(1f, 0.86f, 0.28f);
    private static readonly Color Fire = new(1f, 0.5f, 0.06f);
    private static readonly Color FireDeep = new(0.86f, 0.16f, 0.04f);
    private static readonly Color Soot = new(0.1f, 0.09f, 0.09f);

    public static ParticleSystem Build(Entity e)
    {
        var fire = e.AddComponent<ParticleSystem>();
        ParticlePresets.OneShot(fire, 2.4f);
        // The three bursts add up to 30 + 18 + 8 = 56 particles, so the cap must stay at or above
        // that.
        fire.MaxParticles = 64;
        fire.Bursts = new[] { new Burst(0f, 30), new Burst(0.08f, 18), new Burst(0.2f, 8) };
        fire.Shape = EmitterShape.Sphere;
        fire.ShapeRadius = 0.8f;
        fire.StartLifetime = new MinMax(0.6f, 1.1f);
        fire.StartSpeed = new MinMax(4f, 11f);
        fire.StartSize = new MinMax(1.8f, 3.4f);
        fire.AngularVelocity = new MinMax(60f, 240f);
        // The sphere also throws particles downwards; this upward push lifts the whole ball.
        fire.StartVelocityOffset = new Vector3(0f, 2.5f, 0f);
        fire.StartColor = new ColorRange(FireHot, new Color(1f, 0.7f, 0.16f));
        // No white: the hot core is yellow, then orange, red, and soot as it burns out.
        fire.ColorOverLifetime = new ColorGradient(
            (0f, Color.White), (0.25f, Fire), (0.55f, FireDeep), (0.8f, new Color(0.32f, 0.1f, 0.06f)), (1f, Soot));
        // The fire has no alpha fade, so each piece ends by shrinking to nothing. The peak comes
        // at 15% of its life: the largest reach 3.4 × 1.15 = 3.91.
        fire.SizeOverLifetime = new Curve((0f, 0.45f), (0.15f, 1.15f), (0.55f, 1f), (1f, 0f));
        fire.GravityModifier = -0.4f;
        fire.Drag = 3.5f;
        fire.ParticleShape = ParticleShape.Icosahedron;
        fire.Material = new Material(Color.White, false, "Crash fire");

        var smoke = ParticlePresets.Layer(e, "Smoke");
        // The added layers turn destroy off; only the fire keeps OneShot's default.
        ParticlePresets.OneShot(smoke, 3f, destroy: false);
        smoke.MaxParticles = 32;
        // The last puffs start at 0.6 s and live up to 2.2 s, so they end by 2.8 s, inside the 3 s
        // given above.
        smoke.Bursts = new[] { new Burst(0.04f, 10), new Burst(0.25f, 8), new Burst(0.6f, 6) };
        smoke.Shape = EmitterShape.Hemisphere;
        smoke.ShapeRadius = 1.2f;
        smoke.StartLifetime = new MinMax(1.4f, 2.2f);
        smoke.StartSpeed = new MinMax(1.5f, 3.5f);
        smoke.StartSize = new MinMax(2f, 3.4f);
        smoke.AngularVelocity = new MinMax(20f, 90f);
        smoke.StartColor = new ColorRange(new Color(0.13f, 0.12f, 0.12f), new Color(0.26f, 0.24f, 0.24f));
        // White keeps the grey start colour and only alpha changes: in over the first tenth, out
        // over the last three. This relies on the material's AlphaBlend.
        smoke.ColorOverLifetime = new ColorGradient((0f, Color.White.WithAlpha(0f)), (0.1f, Color.White), (0.7f, Color.White.WithAlpha(0.9f)), (1f, Color.White.WithAlpha(0f)));
        smoke.SizeOverLifetime = new Curve((0f, 0.4f), (0.3f, 1f), (1f, 1.6f));
        smoke.GravityModifier = -0.35f;
        smoke.Drag = 1.8f;
        smoke.ParticleShape = ParticleShape.Icosahedron;
        smoke.Material = new Material(Color.White, true, "Crash smoke") { AlphaBlend = true };

        Debris(ParticlePresets.Layer(e, "Debris"), 24, new Color(0.12f, 0.11f, 0.12f), new Color(0.36f, 0.34f, 0.34f), lit: true);
        // Burning bits: bright against any floor.
        Debris(ParticlePresets.Layer(e, "Burning debris"), 12, new Color(1f, 0.62f, 0.1f), new Color(1f, 0.3f, 0.05f), lit: false);
        return fire;
    }

    /// <summary>
    /// Count sets both the burst and the cap; a and b bound the random start colour.
    /// </summary>
    private static void Debris(ParticleSystem ps, int count, Color a, Color b, bool lit)
    {
        ParticlePresets.OneShot(ps, 2f, destroy: false);
        // Four spare places above the single burst: 28 for 24 dark pieces, 16 for 12 burning ones.
        ps.MaxParticles = count + 4;
        ps.Bursts = new[] { new Burst(0f, count) };
        ps.Shape = EmitterShape.Hemisphere;
        ps.ShapeRadius = 0.6f;
        ps.StartLifetime = new MinMax(1.1f, 1.9f);
        ps.StartSpeed = new MinMax(8f, 17f);
        ps.StartVelocityOffset = new Vector3(0f, 3.5f, 0f);
        ps.StartSize = new MinMax(0.45f, 0.95f);
        ps.AngularVelocity = new MinMax(240f, 720f);
        ps.StartColor = new ColorRange(a, b);
        // Full size until 80% of life, so a piece living 1.9 s starts to shrink at about 1.5 s.
        ps.SizeOverLifetime = new Curve((0f, 1f), (0.8f, 1f), (1f, 0f));
        ps.GravityModifier = 2.4f;
        ps.CollideWithGround = true;
        ps.ParticleShape = ParticleShape.Cube;
        // Lit debris keeps the material it came with.
        if (!lit) ps.Material = new Material(Color.White, false, "Burning debris");
    }
}
