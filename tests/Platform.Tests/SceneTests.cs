/*
 * Checks how build-list scenes load in the background, get prepared ahead and are unloaded by
 * name, on an engine stepped by hand frame by frame. A gated TestScene signals Reported from its
 * Prepare, which runs off the test thread, then blocks on Gate until the test releases it. That
 * handshake lets a test inspect a half-finished load without sleeping. Async activation and
 * unloading take effect during a frame, so the assertions sit on either side of the Frame calls.
 */
using Platform.Core;
using TestSupport;

namespace Platform.Tests;

public class SceneTests
{
    private sealed class Marker : Component
    {
        public bool StartedOnce;
        protected internal override void Start() => StartedOnce = true;
    }

    private sealed class TestScene(string name, bool gated = false) : SceneDefinition
    {
        public readonly SemaphoreSlim Reported = new(0), Gate = new(0);
        public int Prepared;
        public override string Name => name;

        public override void Prepare(Action<float> reportProgress)
        {
            Interlocked.Increment(ref Prepared);
            if (!gated) return;
            // Reporting comes before the release, so a test that gets past Reported knows the 0.5
            // has been handed over. The time limit on Gate lets Prepare end even when a failed
            // test never releases it.
            reportProgress(0.5f);
            Reported.Release();
            Gate.Wait(TimeSpan.FromSeconds(10));
        }

        public override void Build(Scene scene)
        {
            new Entity($"{name}.keep").AddComponent<Marker>();
            new Entity($"{name}.other", new Entity($"{name}.root").Transform).AddComponent<Marker>();
        }
    }

    [Fact]
    public void An_async_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        using var world = new TestWorld();
        var def = new TestScene("Road", gated: true);
        world.Engine.Scenes.BuildList.Add(new TestScene("Boot"));
        world.Engine.Scenes.BuildList.Add(def);

        var op = world.Engine.Scenes.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        int completions = 0;
        op.Completed += o => { completions++; Assert.Same(op, o); };
        Assert.True(def.Reported.Wait(TimeSpan.FromSeconds(10)));
        world.Frame();
        // Preparation fills the first 0.9 of the bar: 0.5 reported × 0.9 = 0.45.
        Assert.Equal(0.45f, op.Progress, 3);

        def.Gate.Release();
        op.Preparing!.Wait();
        world.Frames(3);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.True(op.KeepWaiting);
        Assert.Null(world.Engine.Scenes.GetSceneByName("Road"));

        op.AllowSceneActivation = true;
        world.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completions);
        Assert.Equal("Road", op.Scene!.Name);
        Assert.Equal(1, op.Scene.BuildIndex);
        Assert.All(Engine.FindObjectsByType<Marker>(), m => Assert.True(m.StartedOnce));
        Assert.Equal(2, Engine.FindObjectsByType<Marker>().Count);
    }

    [Fact]
    public void A_preparation_started_ahead_is_taken_over_by_the_load_and_runs_once()
    {
        using var world = new TestWorld();
        var def = new TestScene("Road", gated: true);
        world.Engine.Scenes.BuildList.Add(new TestScene("Boot"));
        world.Engine.Scenes.BuildList.Add(def);

        world.Engine.Scenes.PrepareAhead(1);
        // The repeated request must not start a second run; the Prepared count of 1 below depends
        // on it.
        world.Engine.Scenes.PrepareAhead(1);
        Assert.True(def.Reported.Wait(TimeSpan.FromSeconds(10)));
        // Not asked for yet: nothing is activated, however many frames pass.
        def.Gate.Release();
        world.Frames(3);
        Assert.Null(world.Engine.Scenes.GetSceneByName("Road"));

        var op = world.Engine.Scenes.LoadSceneAsync(1);
        op.Preparing!.Wait();
        // The last report of the run started ahead carries over to the new operation. Prepare
        // never reports 1, so this stays at 0.5.
        Assert.Equal(0.5f, op.PrepareProgress);
        world.Frame();
        Assert.True(op.IsDone);
        Assert.Equal("Road", op.Scene!.Name);
        Assert.Equal(1, def.Prepared);

        // A later load of the same scene prepares it again.
        var again = world.Engine.Scenes.LoadSceneAsync(1);
        // The first run used up the earlier release, so this run needs its own. The semaphore
        // holds the count if Prepare has not reached Gate yet.
        def.Gate.Release();
        again.Preparing!.Wait();
        Assert.Equal(2, def.Prepared);
    }

    [Fact]
    public void Unloading_by_name_destroys_the_scene_but_not_what_was_kept_across_loads()
    {
        using var world = new TestWorld();
        var scenes = world.Engine.Scenes;
        scenes.BuildList.Add(new TestScene("Garage"));
        var garage = scenes.LoadScene(0);
        Assert.Same(garage, scenes.ActiveScene);
        var keep = garage.Roots.Single(r => r.Name == "Garage.keep");
        var root = garage.Roots.Single(r => r.Name == "Garage.root");
        var child = root.Transform.Children.Single().Entity;
        EngineObject.DontDestroyOnLoad(keep.GetComponent<Marker>()!);

        var done = scenes.UnloadScene("Garage");
        Assert.NotNull(done);
        Assert.True(done.KeepWaiting);
        // Destruction waits for the frame. The locals are never reassigned, so the null checks
        // after it rely on a destroyed object comparing equal to null.
        Assert.False(root == null);
        world.Frame();

        Assert.False(done.KeepWaiting);
        Assert.False(garage.IsLoaded);
        Assert.Null(scenes.GetSceneByName("Garage"));
        Assert.True(root == null && child == null);
        Assert.False(keep == null);
        Assert.Equal(SceneManager.DontDestroyOnLoadName, keep.Scene.Name);
        Assert.NotSame(garage, scenes.ActiveScene);

        // No loaded scene has that name any more, so the result is null plus one warning, not
        // something to wait on.
        Assert.Null(scenes.UnloadScene("Garage"));
        Assert.Single(world.Log.Warnings);
    }
}
