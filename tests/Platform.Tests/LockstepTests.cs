/*
 * Pins down what a lockstep TestWorld does with work whose timing could vary: scene preparation,
 * template loading and physics events. Slow work is imitated with sleeps longer than a frame, and
 * thread ids recorded inside the callbacks show where that work ran. The scene test also covers
 * the ordinary mode, where a gate keeps the worker busy until the main thread has run several
 * frames.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Core;
using Platform.Physics;
using TestSupport;

namespace Platform.Tests;

/// <summary>
/// A lockstep engine (fixed-step runs) never lets a frame pass while a load is pending, and
/// hands over what the physics finds in an order that does not change from run to run.
/// </summary>
public sealed class LockstepTests
{
    /// <summary>
    /// With a gate, Prepare blocks until the test releases it, which suits a worker thread. In a
    /// lockstep run Prepare is on the main thread, the one that would have to open the gate, so
    /// null is passed and Prepare sleeps instead.
    /// </summary>
    private sealed class SlowScene(SemaphoreSlim? gate) : SceneDefinition
    {
        public readonly SemaphoreSlim Started = new(0);
        /// <summary>
        /// Managed thread ids are positive, so -1 matches no thread while Prepare has not run.
        /// </summary>
        public int PrepareThread = -1;
        public override string Name => "Road";

        public override void Prepare(Action<float> reportProgress)
        {
            PrepareThread = Environment.CurrentManagedThreadId;
            Started.Release();
            // The time limit keeps a failed test from leaving the worker blocked for good.
            if (gate is not null) gate.Wait(TimeSpan.FromSeconds(10));
            // Longer than any frame: a worker would still be busy when the next frame starts.
            else Thread.Sleep(200);
        }

        public override void Build(Scene scene) => new Entity("Road.root");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Scene_preparation_holds_no_frame_back_in_a_lockstep_run_and_stays_on_a_worker_otherwise(bool lockstep)
    {
        using var world = new TestWorld(lockstep);
        using var gate = new SemaphoreSlim(0);
        var def = new SlowScene(lockstep ? null : gate);
        world.Engine.Scenes.BuildList.Add(def);
        float activatedAt = -1f;

        var op = world.Engine.Scenes.LoadSceneAsync(0);
        op.Completed += _ => activatedAt = Time.Now;
        if (!lockstep)
        {
            // The main thread goes on while the worker is busy.
            Assert.True(def.Started.Wait(TimeSpan.FromSeconds(10)));
            // The gate is still shut, so these frames show that the world advances while the load
            // is unfinished.
            world.Frames(3);
            Assert.False(op.IsDone);
            gate.Release();
            // Waiting for the worker here makes sure that the next frame finds the preparation
            // done; without it the activation could slip to a later frame.
            op.Preparing!.Wait();
            world.Frame();
            Assert.True(op.IsDone);
            Assert.NotEqual(Environment.CurrentManagedThreadId, def.PrepareThread);
            return;
        }

        world.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(Environment.CurrentManagedThreadId, def.PrepareThread);
        // Game time has moved by one default frame, although Prepare slept for 0.2 s of real time.
        Assert.Equal(1f / 60f, activatedAt, 6);
        Assert.NotNull(world.Engine.Scenes.GetSceneByName("Road"));
    }

    [Fact]
    public void In_a_lockstep_run_templates_started_together_are_all_built_on_the_next_frame_in_the_order_they_started()
    {
        using var world = new TestWorld(lockstep: true);
        Directory.CreateDirectory(Path.Combine(world.DataDir, "stages"));
        // The relative "stages/..." references are resolved against this path, so it is set before
        // the first load starts.
        App.AssetsPath = world.DataDir;
        File.WriteAllText(Path.Combine(world.DataDir, "stages", "slow.txt"), "1");
        File.WriteAllText(Path.Combine(world.DataDir, "stages", "quick.txt"), "2");
        var finished = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();

        // Starts one load whose result carries its file name and content: "slow" containing "1"
        // becomes "slow1". Subscribing after LoadAsync returns misses nothing, because a load
        // completes no earlier than the next frame.
        TemplateLoad Load(string file, int sleep)
        {
            var load = TemplateLoader.LoadAsync(new AssetReference($"stages/{file}.txt"),
                text =>
                {
                    threads.Add(Environment.CurrentManagedThreadId);
                    Thread.Sleep(sleep);
                    return text;
                },
                parsed => new Prefab(file + parsed, _ => { }));
            load.Completed += l => finished.Add(l.Result!.Name);
            return load;
        }

        // The slower load starts first, so completion by speed would give quick2, slow1 and fail
        // the order check.
        var slow = Load("slow", 200);
        var quick = Load("quick", 0);
        // Built at a frame start, as in any run.
        Assert.False(slow.IsDone || quick.IsDone);

        world.Frame();
        Assert.True(slow.IsDone && quick.IsDone);
        Assert.Equal(new[] { "slow1", "quick2" }, finished);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_a_lockstep_run_events_of_one_step_come_in_the_order_the_colliders_were_made(bool triggers)
    {
        using var world = new TestWorld(lockstep: true);
        // One wide slab lands flat on a row of pads at the same moment.
        var slab = PhysicsTestKit.Box(new Vector3(0f, 1.2f, 0f), new Vector3(14f, 0.5f, 2f), name: "Slab");
        var log = slab.Entity.AddComponent<ContactLog>();
        var names = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            // Centres run from x = -6 for pad 0 to x = 6 for pad 6, two units apart.
            var pad = PhysicsTestKit.StaticBox(new Vector3(-6f + 2f * i, 0f, 0f), new Vector3(1.5f, 1f, 1.5f), $"Pad{i}");
            pad.GetComponent<BoxCollider>()!.IsTrigger = triggers;
            names.Add(pad.Name);
        }

        // Steps one at a time and stops once there are as many events as pads. The limit of 120
        // steps ends the loop if events are missing, and the comparison below then fails.
        for (int i = 0; i < 120 && log.Events.Count < names.Count; i++) world.Steps(1);

        string kind = triggers ? "trigger-enter " : "enter ";
        // The names were gathered in creation order, which is the order expected of the events.
        // Events beyond the first seven are ignored.
        Assert.Equal(names.Select(n => kind + n), log.Events.Take(names.Count));
    }
}
