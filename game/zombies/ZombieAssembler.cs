using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Render;
using static StageData;

/// <summary>
/// Turns a zombie's look into a live zombie: the model with its walk and ragdoll, a body and
/// collider for while it is alive (tagged "Zombie"), the death rules, the ragdoll's removal, the
/// grey-out at death and the splat. Shared by every zombie.
/// </summary>
public static class ZombieAssembler
{
    public const string DEATH_EFFECT = "Death effect";

    private const float BODY_MASS = 8f;
    private const float BODY_RADIUS = 0.34f;
    // The collider reaches a little below the feet so that resting on the floor keeps the root above 0.
    private const float FOOT_SINK = 0.03f;

    /// <summary>How one zombie looks; the seed picks its clothes, hair and face.</summary>
    public readonly record struct Look(ZombieVariant Variant = ZombieVariant.Walker, float Size = 1f, Color? Color = null, int Seed = 0);

    /// <summary>A zombie template of the given look.</summary>
    public static Prefab Template(Look look) => new($"Zombie ({look.Variant})", root => Assemble(root, look));

    /// <summary>Builds a zombie on a fresh entity (before its components are created).</summary>
    public static Zombie Assemble(Entity root, Look look)
    {
        root.Tag = Zombie.TAG;
        var model = ZombieModelFactory.Build(root, ZombieLook.Random(new Random(look.Seed), look.Variant, look.Size, look.Color));
        float size = model.Look.Size;
        float weighed = size / ZombieLook.DRAWN_SCALE;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = BODY_MASS * weighed * weighed * weighed;
        body.Drag = 0.5f;
        body.AngularDrag = 2f;
        // Upright while alive: it turns by its transform only.
        body.Constraints = Rigidbody.Freeze.Rotation;
        var collider = root.AddComponent<CapsuleCollider>();
        collider.Radius = BODY_RADIUS * size;
        collider.Height = model.Height;
        collider.Center = new Vector3(0f, model.Height / 2f - FOOT_SINK, 0f);

        var effect = new Entity(DEATH_EFFECT, root.Transform);
        effect.Transform.LocalPosition = new Vector3(0f, model.Height * 0.55f, 0f);
        var splat = HitBurst.Build(effect);
        splat.PlayOnAwake = false;

        root.AddComponent<ZombieDeathHandler>();
        var zombie = root.AddComponent<Zombie>();
        zombie.DeathEffect = splat;
        var ragdoll = root.AddComponent<RagdollActivator>();
        ragdoll.Body = model.Ragdoll.MainBody;
        ragdoll.BodyCollider = model.Ragdoll.MainCollider;
        // Every part of the body greys out, each through its own copy of the shared material.
        foreach (var part in model.Renderers) part.Entity.AddComponent<ColorChangerOnDeath>().MeshRenderer = part;
        // Whatever parts the body has draw as one mesh, posed from their bones: one call a zombie.
        model.Visual.Entity.AddComponent<PosedMesh>();
        return zombie;
    }
}
