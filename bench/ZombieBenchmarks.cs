using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Animation;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Physics;
using Platform.Render;

namespace Bench;

/// <summary>
/// A stage's worth of zombies in a headless engine: 100 walking (animated, root motion, a
/// kinematic body and capsule each, turning towards a target that circles them as the car
/// would) and 20 ragdolls on a ground, the render list culled from the game's camera each frame.
/// With <see cref="Tumbling"/> the ragdolls are kicked up again every second and a half, so they
/// are always in flight or settling; without, they lie asleep, as most dead zombies do.
/// </summary>
[MemoryDiagnoser]
public class ZombieBenchmarks
{
    private const float DT = 1f / 60f;

    private Engine _engine = null!;
    private readonly List<Ragdoll> _ragdolls = new();
    private int _frame;

    [Params(true, false)]
    public bool Tumbling;

    /// <summary>Turns a zombie to face a point that circles the crowd, every frame, as the zombies face the car.</summary>
    private sealed class FaceTarget : Component
    {
        protected internal override void Update()
        {
            float t = Time.Now * 0.3f;
            var target = new Vector3(MathF.Sin(t) * 12f, 0f, MathF.Cos(t) * 12f);
            var d = target - Transform.Position;
            if (d.LengthSquared() > 0.01f) Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ClearSinks();
        _engine = EngineSystems.InstallAll(new Engine());
        new HeadlessBackend(540, 960).Attach(_engine);
        var camera = new Entity("Main Camera") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.Transform.Position = new Vector3(0f, 45.2f, -24f);
        camera.Transform.LookAt(Vector3.Zero);

        var ground = new Entity("Ground").AddComponent<BoxCollider>();
        ground.Size = new Vector3(200f, 1f, 200f);
        ground.Center = new Vector3(0f, -0.5f, 0f);

        var random = new Random(3);
        for (int i = 0; i < 120; i++)
        {
            var root = new Entity($"Zombie {i}");
            bool dead = i >= 100;
            root.Transform.Position = new Vector3((i % 12 - 5.5f) * 2f, 0f, (i / 12 - 5f) * 2f);
            var variant = (StageData.ZombieVariant)(i % 3);
            var model = ZombieModelFactory.Build(root, ZombieLook.Random(random, variant, 0.9f + (float)random.NextDouble() * 0.3f));
            var alive = root.AddComponent<CapsuleCollider>();
            alive.Radius = 0.3f;
            alive.Height = 1.7f;
            alive.Center = new Vector3(0f, 0.85f, 0f);
            root.AddComponent<Rigidbody>().IsKinematic = true;
            if (dead)
            {
                model.Ragdoll.Activate(new Vector3(0f, 25f, 40f), root.Transform.Position + Vector3.UnitY);
                _ragdolls.Add(model.Ragdoll);
            }
            else
            {
                model.Animator.SetFloat(ProceduralWalk.SPEED, 1f + (float)random.NextDouble() * 2f);
                root.AddComponent<FaceTarget>();
            }
        }
        // Fifty seconds in, about as long as a stage lasts: the code is compiled and the physics
        // has grown most of its contact pools to the crowd (walkers wading through the fallen).
        for (int i = 0; i < 3000; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    [Benchmark(Description = "frame: 100 walking zombies, 20 ragdolls")]
    public void Frame()
    {
        if (Tumbling && ++_frame % 90 == 0)
        {
            for (int i = 0; i < _ragdolls.Count; i++)
            {
                var body = _ragdolls[i].MainBody!;
                // Back towards the middle, so they stay on the ground however long the run.
                var home = -body.Transform.Position with { Y = 0f };
                body.AddForce(Vector3.Normalize(home + new Vector3(0.1f, 0f, 0.1f)) * 2f + Vector3.UnitY * 4f, ForceMode.VelocityChange);
            }
        }
        _engine.Tick(DT);
    }
}
