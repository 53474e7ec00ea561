using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Input;
using Platform.Physics;
using Platform.Prefs;

namespace Bench;

/// <summary>
/// Simulation cost of a full stage: the real main scene with the first stage's walls and props,
/// the car and its trailer driving in circles under a held, steering pointer. Headless: physics,
/// updates, tasks and tweens, no drawing.
/// </summary>
[MemoryDiagnoser]
public class StageBenchmarks
{
    private const int FRAMES = 60;
    private Engine _engine = null!;
    private HeadlessBackend _screen = null!;
    private string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ClearSinks();
        _data = Path.Combine(Path.GetTempPath(), "uh-bench-" + Guid.NewGuid().ToString("N"));
        App.DataPath = _data;
        App.AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        _engine = EngineSystems.InstallAll(new Engine());
        Prefs.Open(_data);
        _screen = new HeadlessBackend(540, 960);
        _screen.Attach(_engine);
        _engine.Scenes.BuildList.Add(new MainScene());
        _engine.Scenes.LoadScene(0);
        for (int i = 0; i < 30; i++) _engine.Tick(1f / 60f);
        Engine.FindAnyObjectByType<GameController>()!.OnRunClick();
        // Hold the pointer right of where it went down: a steady right turn.
        _screen.PointerPress(new Vector2(200f, 700f));
        _engine.Tick(1f / 60f);
        _screen.PointerMove(new Vector2(330f, 700f));
        for (int i = 0; i < 60; i++) _engine.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Shutdown();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark(Description = "stage frame: physics + updates (car, trailer, walls, props)", OperationsPerInvoke = FRAMES)]
    public void Frame()
    {
        for (int i = 0; i < FRAMES; i++)
        {
            // A wreck is rebuilt at the spawn point and driven again, as a second chance would.
            var death = Engine.FindAnyObjectByType<DeathHandler>()!;
            if (death.IsDead)
            {
                Engine.FindAnyObjectByType<PlayerHolder>()!.Reload();
                Engine.FindAnyObjectByType<GameController>()!.OnRunClick();
            }
            _engine.Tick(1f / 60f);
        }
    }

    /// <summary>How many static colliders the stage has, for the record.</summary>
    public static int StaticColliders(Engine engine) => PhysicsWorld.Of(engine).StaticColliderCount;
}
