/*
 * Puts engines side by side and checks which one the static views answer for. An engine becomes
 * current when it is made, so the one made last is read until a MakeCurrent scope is opened, and
 * leaving the scope brings the former one back. The order in which the worlds and entities are
 * created therefore decides what a test expects. Ticker and FrameClock record from inside Update,
 * which shows whose frame ran and what Time read there.
 */
using Platform.Core;
using Platform.UI;
using TestSupport;

namespace Platform.Tests;

/// <summary>
/// Every engine keeps its own state, and the static views (App, Rng, Layers, Log, Time) read the
/// engine of the code running: two games side by side never see each other.
/// </summary>
public class EngineContextTests
{
    private sealed class Ticker : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Two_engines_keep_their_own_facts_draws_layers_log_and_clock()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        // An entity joins the engine that is current, here b, so a's frames must not update this
        // ticker.
        var ticker = new Entity("ticker").AddComponent<Ticker>();
        Assert.Same(b.Engine, ticker.Entity.Engine);

        using (a.Engine.MakeCurrent())
        {
            Rng.Seed(1);
            Assert.Equal(1, Layers.Get("Car"));
            App.Quit(3);
            Log.Info("[Test] said in a");
            Assert.Equal(a.DataDir, App.DataPath);
        }
        using (b.Engine.MakeCurrent())
        {
            Rng.Seed(2);
            Assert.Equal(1, Layers.Get("Zombie"));
            Log.Info("[Test] said in b");
        }

        // Reference generators with the seeds given to a and b. The draw in b falls between two
        // draws in a, so a's second value matches only if b's draw left a's sequence alone.
        var one = new RandomGenerator(1);
        var two = new RandomGenerator(2);
        using (a.Engine.MakeCurrent()) Assert.Equal(one.NextUInt(), Rng.NextUInt());
        using (b.Engine.MakeCurrent()) Assert.Equal(two.NextUInt(), Rng.NextUInt());
        // Layer numbers are handed out on first request: a gave 1 to "Car", so "Zombie" gets 2
        // here although b gave it 1.
        using (a.Engine.MakeCurrent()) Assert.Equal((one.NextUInt(), 2), (Rng.NextUInt(), Layers.Get("Zombie")));

        Assert.Equal((true, 3), (a.Engine.App.QuitRequested, a.Engine.App.ExitCode));
        Assert.Equal((false, 0), (b.Engine.App.QuitRequested, b.Engine.App.ExitCode));
        Assert.Equal(new[] { "[Test] said in a" }, a.Log.Lines.Select(l => l.Message));
        Assert.Equal(new[] { "[Test] said in b" }, b.Log.Lines.Select(l => l.Message));
        Assert.Equal(b.DataDir, App.DataPath);

        // Each frame runs in its own engine, whichever was made last.
        a.Frames(3);
        // Uneven frame counts, 3 and 1, tell the clocks apart: a shared clock would read 4.
        b.Frame();
        Assert.Equal((3, 1), (a.Engine.Clock.FrameCount, b.Engine.Clock.FrameCount));
        Assert.Equal(1, ticker.Updates);
        using (a.Engine.MakeCurrent()) Assert.Equal(3, Time.FrameCount);
        Assert.Equal(1, Time.FrameCount);
    }

    private sealed class FrameClock : Component
    {
        public readonly List<int> Seen = new();
        protected internal override void Update() => Seen.Add(Time.FrameCount);
    }

    [Fact]
    public void A_frame_reads_its_own_engine_whichever_engine_is_current_where_it_is_ticked()
    {
        using var a = new TestWorld();
        // Made before b, so the component belongs to a although b is current when a is ticked.
        var clock = new Entity("clock").AddComponent<FrameClock>();
        using var b = new TestWorld();

        // No MakeCurrent scope here: Tick itself has to switch to a and hand back to b. The count
        // has already advanced when Update runs, so the two ticks record 1 and 2, while b stays at
        // 0.
        a.Engine.Tick(1f / 60f);
        a.Engine.Tick(1f / 60f);

        Assert.Equal(new[] { 1, 2 }, clock.Seen);
        Assert.Same(b.Engine, Engine.Current);
        Assert.Equal(0, Time.FrameCount);
    }

    [Fact]
    public void A_new_engine_starts_from_its_creator_s_facts_seed_and_log_but_not_its_quit()
    {
        using var world = new TestWorld();
        world.Engine.App.AssetsPath = Path.Combine(world.DataDir, "content");
        world.Engine.App.Version = "9.9.9";
        Layers.Get("Car");
        Rng.Seed(42);
        App.Quit();
        // Subscribed on the creator's engine; the count stays 0 if shutting the new engine down
        // does not reach these handlers.
        int quitHandlers = 0;
        App.Quitting += () => quitHandlers++;

        var next = new Engine();
        Assert.Same(next, Engine.Current);
        Assert.Equal((world.DataDir, Path.Combine(world.DataDir, "content"), "9.9.9"),
            (next.App.DataPath, next.App.AssetsPath, next.App.Version));
        Assert.False(next.App.QuitRequested);
        // Nothing was drawn after seeding with 42, so the new engine's first draw must equal the
        // first draw of a fresh generator with that seed.
        Assert.Equal(new RandomGenerator(42).NextUInt(), Rng.NextUInt());
        Assert.Equal(1, Layers.Get("Zombie")); // a fresh table
        Log.Info("[Test] heard by the creator's sinks");
        Assert.Contains(world.Log.Lines, l => l.Message == "[Test] heard by the creator's sinks");

        next.Shutdown();
        Assert.Equal(0, quitHandlers);
        Assert.True(world.Engine.App.IsPlaying);
        // Settings made in the new engine stay there.
        next.App.DataPath = "elsewhere";
        Assert.Equal(world.DataDir, world.Engine.App.DataPath);
    }

    [Fact]
    public void Work_handed_to_a_worker_runs_in_the_engine_that_handed_it_and_a_bare_thread_has_none()
    {
        using var world = new TestWorld();
        Assert.Same(world.Engine, Task.Run(() => Engine.Current).Result);
        Assert.Same(world.Engine, world.Engine.RunInBackground(() => Engine.Current).Result);

        // Like the physics library's own workers: no engine flows to them.
        var seen = new TaskCompletionSource<bool>();
        // Unlike Task.Run, this call does not pass on the caller's execution context, so the
        // callback finds no current engine. The completion source carries the answer back, and
        // reading Result waits for it.
        ThreadPool.UnsafeQueueUserWorkItem(_ => seen.SetResult(Engine.HasCurrent), null);
        Assert.False(seen.Task.Result);
    }

    [Fact]
    public void Default_icons_and_fonts_belong_to_one_engine()
    {
        using var a = new TestWorld();
        var aIcons = SpriteSet.Default;
        var aFont = UiFont.Bold;
        // One added icon marks a's set: it counts 1 where b's own default set counts 0.
        aIcons.Add(new ShapeIcon());
        using var b = new TestWorld();

        Assert.Equal(0, SpriteSet.Default.Count);
        Assert.NotSame(aFont, UiFont.Bold);
        // Back in a, the same font and the marked set return, so defaults are kept per engine and
        // not rebuilt on a switch.
        using (a.Engine.MakeCurrent()) Assert.Equal((1, aFont), (SpriteSet.Default.Count, UiFont.Bold));
    }
}
