using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Render;
using static StageData;

/// <summary>
/// Turns a zombie's look into a live zombie: its body and collider (tagged "Zombie"), the death
/// rules, the ragdoll's removal, the grey-out at death and the splat. Shared by every zombie.
/// </summary>
public static class ZombieAssembler
{
    public const string DEATH_EFFECT = "Death effect";
    public const string VISUAL = "Visual";

    private const float BODY_MASS = 8f;
    private const float BODY_RADIUS = 0.35f;
    private const float BODY_HEIGHT = 1.8f;
    // The collider reaches a little below the feet so that resting on the floor keeps the root above 0.
    private const float FOOT_SINK = 0.03f;

    /// <summary>How one zombie looks.</summary>
    public readonly record struct Look(ZombieVariant Variant = ZombieVariant.Walker, float Size = 1f, Color? Color = null);

    private static readonly Material s_skin = new(Color.White, true, "Zombie");

    /// <summary>A zombie template of the given look.</summary>
    public static Prefab Template(Look look) => new($"Zombie ({look.Variant})", root => Assemble(root, look));

    /// <summary>Builds a zombie on a fresh entity (before its components are created).</summary>
    public static Zombie Assemble(Entity root, Look look)
    {
        root.Tag = Zombie.TAG;
        float size = look.Size > 0f && float.IsFinite(look.Size) ? look.Size : 1f;
        root.Transform.LocalScale = new Vector3(size);

        var visual = new Entity(VISUAL, root.Transform);
        var skin = look.Color ?? SkinOf(look.Variant);
        var body = new Entity("Body", visual.Transform);
        body.Transform.LocalPosition = new Vector3(0f, BODY_HEIGHT * 0.4f, 0f);
        body.Transform.LocalScale = new Vector3(BODY_RADIUS * 2f, BODY_HEIGHT * 0.4f, BODY_RADIUS * 1.6f);
        var bodyRenderer = body.AddComponent<MeshRenderer>().Set(Primitives.UnitCapsule, s_skin);
        bodyRenderer.Material.Color = skin;
        var head = new Entity("Head", visual.Transform);
        head.Transform.LocalPosition = new Vector3(0f, BODY_HEIGHT - 0.22f, 0.05f);
        head.Transform.LocalScale = new Vector3(0.42f);
        head.AddComponent<MeshRenderer>().Set(Primitives.UnitSphere, s_skin).Material.Color = skin;

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = BODY_MASS;
        rb.Drag = 0.5f;
        rb.AngularDrag = 2f;
        // Upright while alive: it turns by its transform only.
        rb.Constraints = Rigidbody.Freeze.Rotation;
        var collider = root.AddComponent<CapsuleCollider>();
        collider.Radius = BODY_RADIUS;
        collider.Height = BODY_HEIGHT;
        collider.Center = new Vector3(0f, BODY_HEIGHT / 2f - FOOT_SINK, 0f);

        var effect = new Entity(DEATH_EFFECT, root.Transform);
        effect.Transform.LocalPosition = new Vector3(0f, BODY_HEIGHT * 0.55f, 0f);
        var splat = ParticlePresets.HitBurst(effect);
        splat.PlayOnAwake = false;

        root.AddComponent<ZombieDeathHandler>();
        var zombie = root.AddComponent<Zombie>();
        zombie.DeathEffect = splat;
        var ragdoll = root.AddComponent<RagdollActivator>();
        ragdoll.Body = rb;
        ragdoll.BodyCollider = collider;
        root.AddComponent<ColorChangerOnDeath>().MeshRenderer = bodyRenderer;
        return zombie;
    }

    private static Color SkinOf(ZombieVariant variant) => variant switch
    {
        ZombieVariant.Runner => Color.FromHex("#A4D65E"),
        ZombieVariant.Brute => Color.FromHex("#5E9E4A"),
        _ => Color.FromHex("#7FC05A"),
    };
}
