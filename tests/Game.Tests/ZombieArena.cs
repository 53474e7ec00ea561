using System.Numerics;
using Platform.Core;
using Platform.Injection;
using Platform.Physics;
using Platform.UI;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// A session scene with the stage's progress, a HUD bar, a car standing in for the player, a floor
/// and a stage root carrying the zombie counter; zombies and killers are added by the tests.
/// </summary>
internal sealed class ZombieArena
{
    public const float STEP = 0.02f;

    public SessionScene Session = null!;
    public Container Container = null!;
    public ProgressHandler Progress = null!;
    public UIProgress Bar = null!;
    public PlayerHolder Holder = null!;
    public Car Car = null!;
    public Entity Stage = null!;
    /// <summary>The floor of an arena without a stage file (tagged "Wall", like the arenas the zombie tests were written for).</summary>
    public Entity? Ground;

    public GameController Controller => Session.Controller;
    public ZombieProgressHandler Counter => Stage.GetComponent<ZombieProgressHandler>()!;

    /// <summary>With <paramref name="stageFile"/>, a real stage from that file text brought to life the way the game does it.</summary>
    public static ZombieArena Load(TestWorld world, string? stageFile = null)
    {
        var arena = new ZombieArena();
        arena.Session = SessionScene.Load(world, c =>
        {
            arena.Container = c;
            // As in the main scene: what spawns zombies injects them.
            c.Bind(c);
            c.Bind(arena.Progress = new Entity("Progress").AddComponent<ProgressHandler>());
            c.Bind(new Entity("Death").AddComponent<DeathHandler>());
            arena.Bar = UIProgress.Create(Ui.Canvas("HUD").Transform);
        });

        // Only its Player is read here; the rest of it builds real cars.
        var holder = new Entity("Player holder");
        holder.SetActive(false);
        arena.Container.Bind(arena.Holder = holder.AddComponent<PlayerHolder>());
        arena.Car = arena.Container.Instantiate(new Prefab("Car", e => e.AddComponent<Car>())).GetComponent<Car>()!;
        arena.Holder.Player = arena.Car.Transform;

        if (stageFile is null)
        {
            var ground = arena.Ground = new Entity("Ground") { Tag = "Wall" };
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(200f, 1f, 200f);
            box.Center = new Vector3(0f, -0.5f, 0f);
            arena.Stage = arena.Container.Instantiate(new Prefab("Stage", root => StageZombies.Populate(root)));
        }
        else
        {
            arena.Stage = arena.Container.Instantiate(StageFactory.Build(StageLoader.Parse(stageFile, "test"), StageZombies.Populate));
        }
        world.Frame(STEP);
        return arena;
    }

    /// <summary>A zombie under the stage; one that does not walk stays where it is put (its walk still plays).</summary>
    public Zombie AddZombie(Vector3 at, string name = "Zombie", bool walks = true)
    {
        var zombie = Container.Instantiate(new Prefab(name, root => ZombieAssembler.Assemble(root, new ZombieAssembler.Look())), Stage.Transform, at)
            .GetComponent<Zombie>()!;
        zombie.GetComponent<Platform.Animation.Animator>()!.ApplyRootMotion = walks;
        return zombie;
    }

    /// <summary>A body on the killer layer, like the car and the trailer.</summary>
    public static Rigidbody Killer(Vector3 at, Vector3 size, string name = "Killer")
    {
        var e = new Entity(name) { Layer = Layers.Get(ZombieDeathHandler.KILLER_LAYER) };
        e.Transform.Position = at;
        e.AddComponent<BoxCollider>().Size = size;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = 40f;
        rb.UseGravity = false;
        return rb;
    }
}
