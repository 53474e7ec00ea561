using System.Numerics;
using Platform.Core;
using Platform.Injection;
using Platform.Physics;
using Platform.Render;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// A session scene with what a car needs around it (death state, skid marks, steering, a level
/// controller that places no stage) and a small car template built in code.
/// </summary>
internal sealed class CarTestKit
{
    public const string EXPLOSION = "Explosion";

    public SessionScene Session = null!;
    public DeathHandler Death = null!;
    public SkidmarksManager Skids = null!;
    public SkidMarks Marks = null!;
    public ScreenWidthController Steering = null!;
    public LevelController Levels = null!;
    public int Deaths;

    public static readonly Prefab Explosion = new(EXPLOSION, e => e.AddComponent<ParticleSystem>().Looping = false);

    /// <summary>Loads the scene; the level controller places no stage unless <paramref name="stages"/> sets it up.</summary>
    public static CarTestKit Load(TestWorld world, Action<Container>? extra = null, Action<LevelController>? stages = null, bool frame = true)
    {
        var kit = new CarTestKit();
        kit.Session = SessionScene.Load(world, c =>
        {
            c.Bind(c);
            c.Bind(kit.Death = new Entity("Death").AddComponent<DeathHandler>());
            var levels = kit.Levels = new Entity("Level controller").AddComponent<LevelController>();
            levels.IsDestroyExistLevelOnScene = false;
            stages?.Invoke(levels);
            c.Bind(levels);
            var skids = new Entity("Skid marks");
            // Full opacity, so a mark's alpha is its intensity.
            kit.Marks = skids.AddComponent<SkidMarks>();
            kit.Marks.MaxOpacity = 1f;
            c.Bind(kit.Skids = skids.AddComponent<SkidmarksManager>());
            c.Bind(kit.Steering = new Entity("Steering").AddComponent<ScreenWidthController>());
            extra?.Invoke(c);
        }, frame);
        kit.Death.Dead += () => kit.Deaths++;
        return kit;
    }

    /// <summary>A static slab tagged <paramref name="tag"/> whose top face is at height 0.</summary>
    public static Entity Ground(string tag = "Ground")
    {
        var e = new Entity("Ground") { Tag = tag };
        var box = e.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 1f, 400f);
        box.Center = new Vector3(0f, -0.5f, 0f);
        return e;
    }

    public static Entity Block(string tag, Vector3 position, Vector3 size)
    {
        var e = new Entity(tag) { Tag = tag };
        e.Transform.Position = position;
        e.AddComponent<BoxCollider>().Size = size;
        return e;
    }

    /// <summary>
    /// A 2 × 1 × 4 car standing on its root: a leaning body, two steered front wheels with a
    /// tyre under each, smoke that plays on its own unless stopped, and a tow point behind.
    /// </summary>
    public static Prefab CarTemplate(string name = "Test car", bool gravity = false, Action<Entity, Car>? more = null) => new(name, root =>
    {
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 40f;
        rb.UseGravity = gravity;
        rb.Constraints = Rigidbody.Freeze.RotationX | Rigidbody.Freeze.RotationZ;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1f, 4f);
        box.Center = new Vector3(0f, 0.5f, 0f);
        box.Friction = 0f;

        var body = new Entity("Body", root.Transform);
        var wheels = new[] { -1f, 1f }.Select(x =>
        {
            var pivot = new Entity(x < 0 ? "Wheel FL" : "Wheel FR", root.Transform);
            pivot.Transform.LocalPosition = new Vector3(x, 0.4f, 1.5f);
            new Entity("Tyre", pivot.Transform);
            return pivot.Transform;
        }).ToArray();
        var smoke = new Entity("Smoke", root.Transform).AddComponent<ParticleSystem>();
        smoke.PlayOnAwake = true;
        var hitch = new Entity("Hitch", root.Transform);
        hitch.Transform.LocalPosition = new Vector3(0f, 0.7f, -2f);

        var car = new Car
        {
            Body = body.Transform,
            Wheels = wheels,
            DeathParticles = Explosion,
            Smoke = smoke,
            Hitch = hitch.Transform,
        };
        root.AddComponent(car);
        more?.Invoke(root, car);
    });

    /// <summary>Builds a car through the scene's container and runs its first frame.</summary>
    public Car Spawn(TestWorld world, Prefab template, Vector3? position = null, float yaw = 0f)
    {
        var car = Session.Container.Instantiate(template, null, position ?? Vector3.Zero, MathUtil.Euler(0f, yaw, 0f)).GetComponent<Car>()!;
        world.Frame();
        return car;
    }

    public Car Spawn(TestWorld world, Vector3? position = null, float yaw = 0f, bool gravity = false) =>
        Spawn(world, CarTemplate(gravity: gravity), position, yaw);

    public static int Explosions() => Engine.FindObjectsByType<ParticleSystem>().Count(p => p.Entity.Name == EXPLOSION);

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="seconds"/> of game time.</summary>
    public static void Until(TestWorld world, Func<bool> done, float seconds = 3f)
    {
        for (int i = 0; i < seconds * 60f && !done(); i++) world.Frame();
    }

    /// <summary>Yaw of a transform's forward axis in degrees, positive to the right.</summary>
    public static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * MathUtil.Rad2Deg;

    /// <summary>An Euler angle as −180 … 180.</summary>
    public static float Signed(float degrees) => MathUtil.DeltaAngle(0f, degrees);
}
