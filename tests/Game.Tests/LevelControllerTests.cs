/*
 * Tests how LevelController loads, shows, preloads and drops stages while loads run on other
 * threads. The Stages helper supplies the controller's template source and writes requests and
 * events to one trace, so the tests compare the order of both. Selection goes through the
 * session's Levels, and Until and UntilIdle step frames until the background work has come
 * through. Gates hold back chosen stages, which makes the races between a selection and a running
 * load repeatable.
 */
using Platform.Assets;
using Platform.Core;
using TestSupport;

namespace Game.Tests;

public class LevelControllerTests
{
    /// <summary>
    /// Catalogue order: a0 and a1 form the first level, b0 and b1 the second, and after b1 play
    /// comes round to a0.
    /// </summary>
    private static readonly string[] s_stages = ["a0", "a1", "b0", "b1"];

    /// <summary>
    /// Stage files in a private assets folder, read off the main thread like any template. A stage
    /// can be held back until its gate opens; every request and every stage event goes to the trace.
    /// </summary>
    private sealed class Stages : IDisposable
    {
        private readonly AssetsFolder _folder;
        /// <summary>
        /// Filled and looked up by the test's thread; a loading thread sees just the gate that its
        /// own load was given.
        /// </summary>
        private readonly Dictionary<string, ManualResetEventSlim> _gates = new();
        /// <summary>
        /// Kept in a field because the event is static: Dispose must remove the same delegate, or a
        /// later test would still write to this trace.
        /// </summary>
        private readonly Action _first;

        public readonly List<string> Trace = new();
        public SessionScene Session = null!;
        public LevelController Controller = null!;

        public Stages(TestWorld world, params string[] missing)
        {
            _folder = new AssetsFolder(Path.Combine(world.DataDir, "assets"));
            // A missing stage stays in the catalogue but gets no file, so its load fails.
            foreach (var id in s_stages.Except(missing)) _folder.Write($"stages/{id}.json", "{}");
            _first = () => Trace.Add("first");
            LevelController.FirstLevelLoaded += _first;
        }

        /// <summary>
        /// Call it before the stage is requested: Load looks the gate up once, so a gate made later
        /// does not hold a load already under way.
        /// </summary>
        public ManualResetEventSlim Gate(string id) => _gates[id] = new ManualResetEventSlim(false);

        public TemplateLoad Load(AssetReference reference)
        {
            var id = Path.GetFileNameWithoutExtension(reference.Path);
            Trace.Add("load " + id);
            var gate = _gates.GetValueOrDefault(id);
            return TemplateLoader.LoadAsync(reference, text =>
            {
                // Runs on the loading thread, so frames go on while it waits. After 10 seconds it
                // gives up and the load continues, so a gate left shut can't hang the run.
                gate?.Wait(TimeSpan.FromSeconds(10));
                return text;
            }, _ => new Prefab(id, root => root.AddComponent<LevelInfo>()));
        }

        public string? Live => Controller.CurrentLevel?.Entity.Name;

        public void Dispose()
        {
            LevelController.FirstLevelLoaded -= _first;
            // Opens the gates before the folder goes, so that no loading thread is left waiting in
            // it.
            foreach (var gate in _gates.Values) gate.Set();
            _folder.Dispose();
        }
    }

    /// <summary>The session scene with a level controller on the stage files; its first frame has not run.</summary>
    private static Stages Load(TestWorld world, params string[] missing)
    {
        var stages = new Stages(world, missing);
        // The scene is loaded without its first frame, which leaves time to listen for
        // LevelChanged and to make gates before the first request.
        stages.Session = SessionScene.Load(world, c =>
        {
            c.Bind(c);
            stages.Controller = new Entity("Stages").AddComponent<LevelController>();
            stages.Controller.TemplateSource = stages.Load;
            c.Bind(stages.Controller);
        }, frame: false);
        stages.Controller.LevelChanged += l => stages.Trace.Add("changed " + l.Entity.Name);
        return stages;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, giving the loading threads time.</summary>
    private static void Until(TestWorld world, Func<bool> done)
    {
        // The limit of 20 seconds is longer than a gate's 10. The condition is checked first, so
        // no frame runs if it already holds.
        for (var until = DateTime.UtcNow.AddSeconds(20); !done() && DateTime.UtcNow < until;)
        {
            world.Frame();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "the loads did not end");
    }

    /// <summary>
    /// The shown stage alone is not enough: the preload of the next one may still be running and
    /// would add to the trace later.
    /// </summary>
    private static void UntilIdle(TestWorld world, Stages stages, string live) =>
        Until(world, () => stages.Live == live && !stages.Controller.IsLoading);

    /// <summary>
    /// Counts the stages that exist in the scene, not the one the controller calls current, so a
    /// replaced stage that was not removed shows up here.
    /// </summary>
    private static string[] LiveStages() => Engine.FindObjectsByType<LevelInfo>().Select(l => l.Entity.Name).ToArray();

    [Fact]
    public void The_first_start_loads_and_shows_the_stage_announces_it_once_then_preloads_the_next()
    {
        using var world = new TestWorld();
        using var stages = Load(world);

        UntilIdle(world, stages, "a0");

        Assert.Equal(new[] { "load a0", "changed a0", "first", "load a1" }, stages.Trace);
        Assert.NotNull(stages.Session.Levels.Next.LevelObject);
    }

    [Fact]
    public void A_loaded_stage_is_shown_at_once_and_only_a_missing_next_stage_is_preloaded()
    {
        using var world = new TestWorld();
        using var stages = Load(world);
        UntilIdle(world, stages, "a0");
        stages.Trace.Clear();

        stages.Session.Levels.LoadNext();
        // No frame has run since the call: the preloaded a1 is shown within LoadNext itself, and
        // just b0 is requested.
        Assert.Equal(new[] { "changed a1", "load b0" }, stages.Trace);
        Assert.Equal("a1", stages.Live);
        Until(world, () => !stages.Controller.IsLoading);
        Assert.Equal(new[] { "a1" }, LiveStages());

        stages.Trace.Clear();
        stages.Session.Levels.LoadPrev();
        world.Frame();
        // The template of a0 was kept, and a1, now the next, is loaded too, so going back requests
        // nothing.
        Assert.Equal(new[] { "changed a0" }, stages.Trace);
        Assert.Equal(new[] { "a0" }, LiveStages());
    }

    [Fact]
    public void Only_the_shown_stage_and_its_neighbours_keep_their_templates_and_a_dropped_one_loads_again()
    {
        using var world = new TestWorld();
        using var stages = Load(world);
        UntilIdle(world, stages, "a0");
        // Lists ids in catalogue order, not by distance from the shown stage: at b1 the neighbours
        // are b0 and, round the end, a0, which gives a0, b0, b1.
        string[] Held() => stages.Session.Levels.Levels.SelectMany(p => p.Levels)
            .Where(l => l.LevelObject is not null).Select(l => l.Id).ToArray();

        foreach (var (live, held) in new[] { ("a1", new[] { "a0", "a1", "b0" }), ("b0", new[] { "a1", "b0", "b1" }),
                     ("b1", new[] { "a0", "b0", "b1" }) })
        {
            stages.Session.Levels.LoadNext();
            UntilIdle(world, stages, live);
            Assert.Equal(held, Held());
        }

        // Round again: the first stage was kept as the one after the last and shows at once; the
        // second was dropped and is loaded again as the next.
        stages.Trace.Clear();
        stages.Session.Levels.LoadNext();
        UntilIdle(world, stages, "a0");
        stages.Session.Levels.LoadNext();
        UntilIdle(world, stages, "a1");
        Assert.Equal(new[] { "changed a0", "load a1", "changed a1", "load b0" }, stages.Trace);
        Assert.Equal(new[] { "a1" }, LiveStages());
    }

    [Theory]
    [InlineData("a0")] // the first stage is still loading
    [InlineData("a1")] // the selected stage is being preloaded
    public void A_stage_selected_while_a_load_runs_is_shown_when_it_can_be(string held)
    {
        using var world = new TestWorld();
        using var stages = Load(world);
        var gate = stages.Gate(held);
        world.Frames(3);
        Assert.True(stages.Controller.IsLoading);

        stages.Session.Levels.LoadNext();
        world.Frames(3);
        gate.Set();
        UntilIdle(world, stages, "a1");

        // Whether a0 was shown on the way is left open; what counts is that the last change is to
        // the selected stage.
        Assert.Equal("changed a1", stages.Trace.Last(t => t.StartsWith("changed")));
        world.Frame();
        Assert.Equal(new[] { "a1" }, LiveStages());
        // Even with a selection during the first load, the first stage is announced once.
        Assert.Single(stages.Trace, "first");
    }

    [Fact]
    public void A_stage_shown_at_once_is_not_replaced_by_an_earlier_choice_that_was_still_loading()
    {
        using var world = new TestWorld();
        using var stages = Load(world);
        // Both gates are made before the first frame: a0 is held so that a1 can be chosen during
        // its load, and a1 so that it is still loading when b0 is chosen.
        var a0 = stages.Gate("a0");
        var a1 = stages.Gate("a1");
        world.Frames(3);
        stages.Session.Levels.LoadNext();
        a0.Set();
        // a1 is on its way; b0 was preloaded meanwhile, so choosing it shows it at once.
        Until(world, () => stages.Trace.Contains("load a1") && stages.Session.Levels.Levels[1].Levels[0].LevelObject is not null);
        stages.Session.Levels.LoadNext();
        Assert.Equal("b0", stages.Live);

        // The load of a1 ends after b0 is shown; its late result must not take b0's place.
        a1.Set();
        Until(world, () => !stages.Controller.IsLoading && stages.Trace.Contains("load b1"));
        world.Frames(3);

        Assert.Equal("changed b0", stages.Trace.Last(t => t.StartsWith("changed")));
        Assert.Equal(new[] { "b0" }, LiveStages());
        // The late end of a1 must not set off a second preload of b1 either.
        Assert.Single(stages.Trace, "load b1");
    }

    [Fact]
    public void A_stage_that_fails_to_load_is_reported_once_and_play_goes_on_with_the_next()
    {
        using var world = new TestWorld();
        using var stages = Load(world, missing: "a1");
        UntilIdle(world, stages, "a0");
        stages.Trace.Clear();

        // a1 failed as the preload; the move passes it over to the stage after it.
        stages.Session.Levels.LoadNext();
        UntilIdle(world, stages, "b0");
        Assert.Equal(new[] { "changed b0", "load b1" }, stages.Trace);
        // The position moves with the skip: one LoadNext from a0 lands on level 1 stage 0, past
        // a1.
        Assert.Equal((1, 0), (stages.Session.Levels.CurrentLevelNum, stages.Session.Levels.CurrentStageNum));

        // Round the catalogue again: a1 is not tried a second time.
        stages.Session.Levels.LoadNext();
        // Two moves lead from b0 over b1 to a0, and the next one has to pass a1 again.
        stages.Session.Levels.LoadNext();
        UntilIdle(world, stages, "a0");
        stages.Session.Levels.LoadNext();
        UntilIdle(world, stages, "b0");
        world.Frame();

        Assert.Equal(new[] { "b0" }, LiveStages());
        // One error for the whole run. The trace was cleared after the failed preload, so a load
        // a1 in it now would be a second try.
        var error = Assert.Single(world.Log.Errors);
        Assert.Contains("a1.json", error);
        Assert.DoesNotContain("load a1", stages.Trace);
    }
}
